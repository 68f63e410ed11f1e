namespace Rushline.Platform.Desktop;

/// <summary>The order the window draws a scene's sprites in: sorting layer, then order, then scene order.</summary>
public static class DrawOrder
{
    /// <summary>Shown sprites, back to front. Fills <paramref name="into"/> to spare a list per frame.</summary>
    public static void Sprites(Scene scene, List<SpriteRenderer> into)
    {
        into.Clear();
        foreach (var r in scene.SpriteRenderers)
            if (r.Visible && !r.IsDestroyed && r.GameObject.ActiveInHierarchy) into.Add(r);
        // Stable, so renderers on the same layer and order keep scene order.
        var keyed = new List<(int Layer, int Order, int Index, SpriteRenderer R)>(into.Count);
        for (int i = 0; i < into.Count; i++) keyed.Add((SortingLayers.IndexOf(into[i].SortingLayer), into[i].Order, i, into[i]));
        keyed.Sort(static (a, b) => a.Layer != b.Layer ? a.Layer.CompareTo(b.Layer) : a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Index.CompareTo(b.Index));
        into.Clear();
        foreach (var k in keyed) into.Add(k.R);
    }
}
