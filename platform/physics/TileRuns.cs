namespace Rushline.Platform;

/// <summary>A rectangle of whole tiles in grid coordinates: its first column and row and its size in tiles.</summary>
public readonly record struct TileRect(int X, int Y, int Width, int Height);

/// <summary>
/// Merges solid tiles into as few rectangles as rows allow, for ground colliders. Each run of tiles in a row
/// becomes one rectangle, and runs with the same extent in neighbouring rows join, so a flat stretch of ground
/// has no seams inside it. Rows may count up or down; the merge does not care.
/// </summary>
public static class TileRuns
{
    public static IReadOnlyList<TileRect> Merge(IEnumerable<(int X, int Y)> tiles)
    {
        var rows = new SortedDictionary<int, SortedSet<int>>();
        foreach (var (x, y) in tiles)
        {
            if (!rows.TryGetValue(y, out var row)) rows[y] = row = new SortedSet<int>();
            row.Add(x);
        }
        var result = new List<TileRect>();
        // Open rectangles keyed by their column extent, waiting for the next row to extend them.
        var open = new Dictionary<(int X, int W), int>();
        int? lastRow = null;
        foreach (var (y, row) in rows)
        {
            var runs = new List<(int X, int W)>();
            int start = int.MinValue, prev = int.MinValue;
            foreach (var x in row)
            {
                if (start == int.MinValue) start = x;
                else if (x != prev + 1) { runs.Add((start, prev - start + 1)); start = x; }
                prev = x;
            }
            if (start != int.MinValue) runs.Add((start, prev - start + 1));

            var next = new Dictionary<(int X, int W), int>();
            foreach (var run in runs)
                next[run] = lastRow == y - 1 && open.Remove(run, out int fromRow) ? fromRow : y;
            foreach (var ((x, w), fromRow) in open) result.Add(new TileRect(x, fromRow, w, lastRow!.Value - fromRow + 1));
            open = next;
            lastRow = y;
        }
        foreach (var ((x, w), fromRow) in open) result.Add(new TileRect(x, fromRow, w, lastRow!.Value - fromRow + 1));
        result.Sort((a, b) => a.Y != b.Y ? a.Y.CompareTo(b.Y) : a.X.CompareTo(b.X));
        return result;
    }
}
