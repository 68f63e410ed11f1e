using System.Numerics;
using Rushline.Platform;
using Rushline.Platform.Headless;
using Xunit;

namespace Rushline.Tests.Physics;

/// <summary>World y points up in metres; the screen's pixels count down from the top-left of 1280 × 720.</summary>
public class WorldToScreenTests
{
    private static Camera Camera(float x, float y, float size)
    {
        Camera? cam = null;
        var lib = new CodeSceneLibrary().Add(0, "cam", s =>
        {
            var go = s.CreateObject("camera");
            go.Transform.Position = new Vector3(x, y, -10);
            cam = go.AddComponent(new Camera { OrthographicSize = size });
        });
        new HeadlessHost(lib).Start(0);
        return cam!;
    }

    [Theory]
    [InlineData(0f, 0f, 5.625f, 0f, 0f, 640f, 360f)]      // the camera's point is the screen's centre
    [InlineData(0f, 0f, 5.625f, 1f, 1f, 704f, 296f)]      // 64 pixels a metre; up in the world is up the screen
    [InlineData(0f, 0f, 5.625f, -10f, -5.625f, 0f, 720f)] // bottom-left corner of the view
    [InlineData(100f, -3f, 5.625f, 100f, 2.625f, 640f, 0f)]
    [InlineData(0f, 0f, 11.25f, 2f, 0f, 704f, 360f)]      // twice the view, half the pixels a metre
    public void World_points_map_to_screen_pixels_and_back(float camX, float camY, float size, float wx, float wy, float sx, float sy)
    {
        var cam = Camera(camX, camY, size);
        var screen = cam.WorldToScreen(new Vector3(wx, wy, 0));
        Assert.Equal(sx, screen.X, 3);
        Assert.Equal(sy, screen.Y, 3);
        var back = cam.ScreenToWorld(new Vector3(screen, 4f));
        Assert.Equal(wx, back.X, 3);
        Assert.Equal(wy, back.Y, 3);
        Assert.Equal(4f, back.Z);
    }
}
