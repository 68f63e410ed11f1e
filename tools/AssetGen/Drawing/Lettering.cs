using System.Numerics;
using static Rushline.AssetGen.Drawing.Geometry;

namespace Rushline.AssetGen.Drawing;

/// <summary>
/// A chunky round-stroked alphabet of the digits and the letters the title needs. Each glyph is a few
/// centre lines in a box one unit tall; the stroke's round caps give the rounded look.
/// </summary>
public static class Lettering
{
    private const float GlyphWidth = 0.62f;

    private static readonly Dictionary<char, Vector2[][]> Glyphs = new()
    {
        ['0'] = [[.. Arc(.31f, .31f, .31f, 180, 360, 12), .. Arc(.31f, .69f, .31f, 0, 180, 12), V(0, .31f)]],
        ['1'] = [[V(.1f, .2f), V(.34f, 0), V(.34f, 1)]],
        ['2'] = [[.. Arc(.31f, .3f, .3f, 190, 380, 14), V(0, 1), V(.62f, 1)]],
        ['3'] = [Arc(.3f, .26f, .26f, 200, 450, 14), Arc(.3f, .74f, .27f, 270, 520, 14)],
        ['4'] = [[V(.46f, 1), V(.46f, 0), V(0, .68f), V(.62f, .68f)]],
        ['5'] = [[V(.58f, 0), V(.08f, 0), V(.06f, .44f), .. Arc(.3f, .68f, .31f, 232, 520, 16)]],
        ['6'] = [[.. Arc(.31f, .69f, .31f, 0, 360, 20)], [V(.02f, .64f), V(.42f, 0)]],
        ['7'] = [[V(0, 0), V(.62f, 0), V(.2f, 1)]],
        ['8'] = [[.. Arc(.31f, .25f, .24f, 0, 360, 18)], [.. Arc(.31f, .72f, .28f, 0, 360, 18)]],
        ['9'] = [[.. Arc(.31f, .31f, .31f, 0, 360, 20)], [V(.6f, .36f), V(.2f, 1)]],
        ['R'] = [[V(0, 1), V(0, 0), V(.3f, 0), .. Arc(.3f, .26f, .26f, 270, 450, 10), V(0, .52f)], [V(.26f, .52f), V(.62f, 1)]],
        ['U'] = [[V(0, 0), .. Arc(.31f, .69f, .31f, 180, 0, 14), V(.62f, 0)]],
        ['S'] = [[.. Arc(.31f, .26f, .26f, 335, 90, 14), .. Arc(.31f, .76f, .24f, 270, 515, 14)]],
        ['H'] = [[V(0, 0), V(0, 1)], [V(.62f, 0), V(.62f, 1)], [V(0, .5f), V(.62f, .5f)]],
        ['L'] = [[V(0, 0), V(0, 1), V(.58f, 1)]],
        ['I'] = [[V(0, 0), V(0, 1)]],
        ['N'] = [[V(0, 1), V(0, 0), V(.62f, 1), V(.62f, 0)]],
        ['E'] = [[V(.6f, 0), V(0, 0), V(0, 1), V(.6f, 1)], [V(0, .5f), V(.48f, .5f)]],
        ['X'] = [[V(.06f, .3f), V(.56f, .9f)], [V(.56f, .3f), V(.06f, .9f)]],
    };

    private static float Advance(char c) => c == 'I' ? 0 : c == '1' ? .34f : GlyphWidth;

    /// <summary>The text as one shape; (x, y) is the top-left of the inked box, caps included.</summary>
    public static Shape Text(string text, float x, float y, float height, float stroke, float gap)
    {
        var parts = new List<Shape>();
        float pen = x + stroke / 2;
        float top = y + stroke / 2;
        float h = height - stroke;
        foreach (char ch in text)
        {
            if (!Glyphs.TryGetValue(ch, out var strokes)) throw new ArgumentException($"No glyph for '{ch}'.");
            foreach (var line in strokes)
                parts.Add(new Polyline(stroke, line.Select(p => new Vector2(pen + p.X * h, top + p.Y * h)).ToArray()));
            pen += Advance(ch) * h + gap + stroke;
        }
        return Shape.Union(parts);
    }

    /// <summary>The text with its inked box centred on (cx, cy).</summary>
    public static Shape Centred(string text, float cx, float cy, float height, float stroke, float gap)
    {
        var shape = Text(text, 0, 0, height, stroke, gap);
        var b = shape.Bounds;
        return shape.Move(cx - (b.X0 + b.X1) / 2, cy - (b.Y0 + b.Y1) / 2);
    }

    /// <summary>Width of the drawn text, caps included.</summary>
    public static float Measure(string text, float height, float stroke, float gap)
    {
        float h = height - stroke, w = 0;
        for (int i = 0; i < text.Length; i++) w += Advance(text[i]) * h + (i > 0 ? gap + stroke : 0);
        return w + stroke;
    }
}
