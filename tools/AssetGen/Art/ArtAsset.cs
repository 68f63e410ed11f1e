using Rushline.AssetGen.Drawing;

namespace Rushline.AssetGen.Art;

/// <summary>One image the game loads by <see cref="Name"/> from data/art/NAME.png.</summary>
public sealed record ArtAsset(string Name, int Width, int Height, string Purpose, Action<Canvas> Draw)
{
    public Canvas Render()
    {
        var c = new Canvas(Width, Height);
        Draw(c);
        return c;
    }
}
