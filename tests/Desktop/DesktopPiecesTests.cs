using System.Numerics;
using Rushline.Platform;
using Rushline.Platform.Desktop;
using Rushline.Platform.Headless;
using Xunit;

namespace Rushline.Tests.Desktop;

/// <summary>The window host's pure parts: letterbox mapping, sprite order, the player's settings file, reachability.</summary>
public class DesktopPiecesTests
{
    [Theory]
    [InlineData(1280, 720, 1f, 0f, 0f)]
    [InlineData(1920, 1080, 1.5f, 0f, 0f)]
    [InlineData(640, 360, 0.5f, 0f, 0f)]
    [InlineData(1280, 1024, 1f, 0f, 152f)]
    [InlineData(2560, 720, 1f, 640f, 0f)]
    [InlineData(1000, 1000, 0.78125f, 0f, 218.75f)]
    public void Letterbox_fits_the_virtual_screen_centred_with_bars(int w, int h, float scale, float ox, float oy)
    {
        var box = Letterbox.Fit(w, h);
        Assert.Equal(scale, box.Scale, 4);
        Assert.Equal(ox, box.OffsetX, 3);
        Assert.Equal(oy, box.OffsetY, 3);
        // The virtual screen's corners land on the window inside the bars, and map back exactly.
        var corner = box.ToWindow(new Vector2(Screen.Width, Screen.Height));
        Assert.Equal(w - ox, corner.X, 2);
        Assert.Equal(h - oy, corner.Y, 2);
        var p = new Vector2(333, 444);
        Assert.Equal(p.X, box.ToVirtual(box.ToWindow(p)).X, 3);
        Assert.Equal(p.Y, box.ToVirtual(box.ToWindow(p)).Y, 3);
    }

    [Fact]
    public void Clicks_on_the_bars_fall_outside_the_virtual_screen()
    {
        var box = Letterbox.Fit(1280, 1024);
        Assert.False(Letterbox.OnScreen(box.ToVirtual(new Vector2(640, 100))));
        Assert.True(Letterbox.OnScreen(box.ToVirtual(new Vector2(640, 160))));
        Assert.Equal(new Vector2(640, 360), box.ToVirtual(new Vector2(640, 512)));
        Assert.Equal(1f, Letterbox.Fit(0, 0).Scale);
    }

    [Fact]
    public void Sprites_draw_by_layer_then_order_then_scene_order_and_hidden_ones_not_at_all()
    {
        var lib = new CodeSceneLibrary().Add(0, "sprites", s =>
        {
            void Add(string name, string layer, int order) =>
                s.CreateObject(name).AddComponent(new SpriteRenderer { Image = name, SortingLayer = layer, Order = order });
            Add("player", "Player", 0);
            Add("sky", "Background", 5);
            Add("coin-b", "Pickups", 1);
            Add("coin-a", "Pickups", 1);
            Add("coin-front", "Pickups", 2);
            Add("coin-back", "Pickups", -3);
            Add("odd-layer", "NoSuchLayer", 0);
            Add("ground", "Default", 0);
            Add("hidden", "Foreground", 0);
            s.Find("hidden")!.SetActive(false);
        });
        var host = new HeadlessHost(lib).Start(0);
        var list = new List<SpriteRenderer>();
        DrawOrder.Sprites(host.Scene, list);
        Assert.Equal(["sky", "odd-layer", "ground", "coin-back", "coin-b", "coin-a", "coin-front", "player"], list.Select(r => r.Image));
    }

    [Fact]
    public void A_sprite_its_clip_blinks_off_leaves_the_draw_list_and_comes_back_in_its_place()
    {
        var blink = AnimatorController.Parse("""
        {
          "clips": { "blink": { "loop": true, "length": 0.2,
                                "tracks": [ { "path": "shield", "property": "visible", "keys": [[0, true], [0.1, false]] } ] } },
          "states": { "blink": "blink" }
        }
        """, "blink.json");
        var lib = new CodeSceneLibrary().Add(0, "blink", s =>
        {
            var player = s.CreateObject("player");
            player.AddComponent(new SpriteRenderer { Image = "player", SortingLayer = "Player" });
            player.AddComponent(new Animator { Controller = blink });
            var shield = s.CreateObject("shield");
            shield.Transform.SetParent(player.Transform);
            shield.AddComponent(new SpriteRenderer { Image = "shield", SortingLayer = "Player", Order = 1 });
            s.CreateObject("coin").AddComponent(new SpriteRenderer { Image = "coin", SortingLayer = "Player", Order = 2 });
        });
        var host = new HeadlessHost(lib).Start(0);
        var list = new List<SpriteRenderer>();
        string[] Drawn() { DrawOrder.Sprites(host.Scene, list); return list.Select(r => r.Image).ToArray(); }

        host.Step(1);
        Assert.Equal(["player", "shield", "coin"], Drawn());
        host.StepSeconds(0.1f);
        Assert.False(host.Get<SpriteRenderer>("shield").Visible);
        Assert.Equal(["player", "coin"], Drawn());
        host.StepSeconds(0.1f);
        Assert.Equal(["player", "shield", "coin"], Drawn());
    }

    [Fact]
    public void Player_settings_survive_a_save_and_load()
    {
        string path = Path.Combine(ChildRun.NewTempDirectory("user-settings"), "nested", UserSettings.FileName);
        var log = new Log();
        new UserSettings { Volume = 0.3f, Muted = true, Fullscreen = true, WindowWidth = 1600, WindowHeight = 900 }.Save(path, log);
        var back = UserSettings.Load(path, log);

        Assert.Equal((0.3f, true, true, 1600, 900), (back.Volume, back.Muted, back.Fullscreen, back.WindowWidth, back.WindowHeight));
        Assert.Equal(0f, back.EffectiveVolume);
        Assert.Empty(log.Lines);
        Assert.False(File.Exists(path + ".tmp"));
    }

    [Theory]
    [InlineData("{ not json", 1f, 1280, true)]
    [InlineData("[1, 2]", 1f, 1280, true)]
    [InlineData("{ \"volume\": 7, \"windowWidth\": 10, \"windowHeight\": 5 }", 1f, UserSettings.MinWidth, false)]
    [InlineData("{ \"volume\": -2, \"muted\": false }", 0f, 1280, false)]
    public void A_broken_or_odd_settings_file_gives_sane_values_and_names_the_file(string text, float volume, int width, bool reported)
    {
        string path = Path.Combine(ChildRun.NewTempDirectory("user-settings"), UserSettings.FileName);
        File.WriteAllText(path, text);
        var log = new Log();
        var s = UserSettings.Load(path, log);

        Assert.Equal(volume, s.Volume);
        Assert.Equal(width, s.WindowWidth);
        Assert.True(s.WindowHeight >= UserSettings.MinHeight);
        if (reported) Assert.Contains(path, Assert.Single(log.Lines));
        else Assert.Empty(log.Lines);
    }

    [Theory]
    [InlineData("reachable", false, NetworkReachability.ReachableViaLocalAreaNetwork)]
    [InlineData("Unreachable", true, NetworkReachability.NotReachable)]
    [InlineData("auto", true, NetworkReachability.ReachableViaLocalAreaNetwork)]
    [InlineData("auto", false, NetworkReachability.NotReachable)]
    [InlineData("sometimes", false, NetworkReachability.NotReachable)]
    public void Network_setting_forces_the_answer_and_auto_asks_the_interfaces(string mode, bool anyUp, NetworkReachability expected)
    {
        Assert.Equal(expected, new SystemNetwork(mode, () => anyUp).Reachability);
    }

    [Fact]
    public void An_unknown_network_setting_is_reported_with_its_file()
    {
        var log = new Log();
        _ = new SystemNetwork(new Settings { Network = "sometimes", Source = "/x/settings.json" }, log);
        Assert.Contains("/x/settings.json", Assert.Single(log.Lines));
    }
}
