using System.Numerics;
using Rushline.Game;
using Rushline.Platform;
using Rushline.Platform.Headless;

namespace Rushline.Tests.Game;

/// <summary>
/// A level on real physics: a dynamic runner (mass 1, fixed rotation, frictionless 0.8 × 0.95 box) on one
/// long ground box whose top is y = 0, under a gravity of 25, with pickups, hazards, pads and a finish zone
/// placed along the way. The runner meets them only by moving; nothing is delivered by hand.
/// </summary>
public sealed class Track
{
    public const float Gravity = 25f;
    public static readonly Vector2 RunnerSize = new(0.8f, 0.95f);
    /// <summary>The runner's centre when it stands on the ground (Aether keeps a skin of about 1.5 cm).</summary>
    public const float RestY = 0.475f;

    private readonly List<Action<Scene, GameObject>> _placed = new();

    /// <summary>Tuning of the runner and which panels, labels and finish the level has.</summary>
    public RunnerSetup Setup { get; init; } = new() { Labels = false };

    /// <summary>The design's jump force; other values show how the tuning meets the refill rule.</summary>
    public float JumpForc { get; init; } = 550f;

    /// <summary>Where the runner starts, on the ground.</summary>
    public float StartX { get; init; }

    /// <summary>A trigger zone tagged for the runner's power-up handler ("candy", "reddush", ...).</summary>
    public Track PowerUp(string name, string tag, float x, float y = RestY, float size = 0.6f) => Place((s, _) =>
    {
        var go = s.CreateObject(name);
        go.Tag = tag;
        go.Transform.Position = new Vector3(x, y, 0f);
        go.AddComponent(new Collider { Size = new Vector2(size, size), IsTrigger = true });
    });

    public Track Coin(string name, float x, float y = RestY, Template? effect = null, float distance = 6f, float speed = 12f, float magnettime = 8f) => Place((s, _) =>
    {
        var go = s.CreateObject(name);
        go.Transform.Position = new Vector3(x, y, 0f);
        go.AddComponent(new Collider { Shape = ColliderShape.Circle, Radius = 0.35f, IsTrigger = true });
        go.AddComponent(new gold
        {
            distance = distance, speed = speed, magnettime = magnettime, starmagnettime = 8f,
            goldpartical = effect ?? Fixtures.Effect("coinfx"),
        });
    });

    public Track Key(string name, float x, float y = RestY, Template? effect = null) => Place((s, _) =>
    {
        var go = s.CreateObject(name);
        go.Transform.Position = new Vector3(x, y, 0f);
        go.AddComponent(new Collider { Size = new Vector2(0.6f, 0.6f), IsTrigger = true });
        go.AddComponent(new key { keyeffect = effect ?? Fixtures.Effect("keyfx") });
    });

    /// <summary>A solid block standing on the ground, its left face at <paramref name="x"/>.</summary>
    public Track Block(string name, string tag, float x, float width = 1f, float height = 1f, bool vanishesOnRevival = false) => Place((s, _) =>
        SolidBlock(s, name, tag, x, width, height, vanishesOnRevival));

    /// <summary>A low bounce pad on the ground, its left face at <paramref name="x"/>.</summary>
    public Track Pad(string name, float x, float width = 1f, float height = 0.2f) => Place((s, _) =>
    {
        var go = SolidBlock(s, name, "bleujump", x, width, height, vanishesOnRevival: false);
        go.AddComponent(new Animator { Controller = Controller("bleujump") });
        go.AddComponent<bleujump>();
    });

    /// <summary>The level's finish zone, six units tall, its left face at <paramref name="x"/>.</summary>
    public Track Finish(float x) => Place((s, player) =>
    {
        var win = Fixtures.Panel(s, "winmenu");
        var go = s.CreateObject("finish");
        go.Transform.Position = new Vector3(x + 0.5f, 3f, 0f);
        go.AddComponent(new Collider { Size = new Vector2(1f, 6f), IsTrigger = true });
        go.AddComponent(new end { wingamemenuUI = win, player = player, controlcanvas = s.Find("controls"), stars = Fixtures.Effect("star") });
    });

    public Track Place(Action<Scene, GameObject> build)
    {
        _placed.Add(build);
        return this;
    }

    /// <summary>Builds the level as scene 3 (scene 0 is an empty menu) and steps until the runner stands on the ground.</summary>
    public HeadlessHost Start(IPreferences? prefs = null, float frameTime = 1f / 60f)
    {
        var lib = new CodeSceneLibrary()
            .Add(0, "menu", s => Fixtures.Sounds(s))
            .Add(3, "level 1", Build);
        var host = new HeadlessHost(lib, new RushlineGame(), prefs, Fixtures.DataDirectory) { FrameTime = frameTime }.Start(3);
        host.Step();
        if (!host.RunUntil(() => host.Kobu().rb!.Velocity.Y == 0f && host.Kobu().dublejump == Setup.NmrJumps, maxFrames: 30))
            throw new InvalidOperationException("The runner did not come to rest on the ground.");
        return host;
    }

    /// <summary>Populates a scene with the level, for a scene library of the test's own.</summary>
    public void Build(Scene s)
    {
        s.Physics.Gravity = new Vector2(0f, -Gravity);
        Fixtures.Sounds(s);
        var ground = s.CreateObject("ground");
        ground.Tag = "Ground";
        ground.Transform.Position = new Vector3(490f, -0.5f, 0f);
        ground.AddComponent(new Collider { Size = new Vector2(1000f, 1f) });

        var controls = Fixtures.Panel(s, "controls");
        var safme = Fixtures.Panel(s, "safme");
        var gameover = Fixtures.Panel(s, "gameover");

        var player = s.CreateObject("kobu");
        player.Tag = "Player";
        // Dropped from a hair above the ground, so it settles in a step or two.
        player.Transform.Position = new Vector3(StartX, RestY + 0.02f, 0f);
        player.AddComponent(new Body { Type = BodyType.Dynamic, Mass = 1f, FixedRotation = true });
        player.AddComponent(new Collider { Size = RunnerSize, Friction = 0f });
        player.AddComponent(new SpriteRenderer { Image = "kobu_run_0" });
        player.AddComponent(new Animator { Controller = Controller("kobu") });
        player.AddComponent(new kobu
        {
            dirX = Setup.DirX, jumpforc = JumpForc, downforc = 700f, nmrjumps = Setup.NmrJumps,
            dushtime = Setup.DushTime, stardushtime = Setup.StarDushTime, dirxdush = 14f,
            detherfffect = Fixtures.Effect("deathfx"), jumpeffect = Fixtures.Effect("jumpfx"),
            dusheffect = Fixtures.Effect("dashfx"), bleueffect = Fixtures.Effect("bluefx"),
            gameovermenu = gameover, controlpanel = controls, safme = safme, yes = Setup.Yes, chalenge = Setup.Chalenge,
        });

        if (Setup.Labels)
        {
            Fixtures.Label<scorescripte>(s, "score");
            Fixtures.Label<goldText>(s, "runcoins");
            Fixtures.Label<goldmenu>(s, "coins");
            Fixtures.Label<keyText>(s, "keys");
        }
        if (Setup.Manager)
        {
            s.CreateObject("manager").AddComponent(new scenemanager
            {
                Kobu = player, surviveeffect = Fixtures.Effect("survivefx"),
                pausemenuUI = Fixtures.Panel(s, "pausemenu"), menuobject = Fixtures.Panel(s, "hud"), chalengepanu = Fixtures.Panel(s, "nolevels"),
            });
        }
        foreach (var place in _placed) place(s, player);
    }

    private static readonly Dictionary<string, AnimatorController> Controllers = new();

    /// <summary>The game's own controller file from data/animations, read once per test run.</summary>
    public static AnimatorController Controller(string name)
    {
        lock (Controllers)
        {
            if (!Controllers.TryGetValue(name, out var c))
                Controllers[name] = c = AnimatorController.Load(Path.Combine(HeadlessHost.DefaultDataDirectory(), "animations", name + ".json"));
            return c;
        }
    }

    private static GameObject SolidBlock(Scene s, string name, string tag, float x, float width, float height, bool vanishesOnRevival)
    {
        var go = s.CreateObject(name);
        go.Tag = tag;
        go.Transform.Position = new Vector3(x + width / 2f, height / 2f, 0f);
        go.AddComponent(new Collider { Size = new Vector2(width, height) });
        if (vanishesOnRevival) go.AddComponent<destroy>();
        return go;
    }
}

/// <summary>Reads and drives of the runner on a <see cref="Track"/>.</summary>
public static class TrackDriving
{
    public static GameObject Runner(this HeadlessHost host) => host.Get("kobu");

    public static Vector2 RunnerVelocity(this HeadlessHost host) => host.Kobu().rb!.Velocity;

    public static Vector3 RunnerPosition(this HeadlessHost host) => host.Runner().Transform.Position;

    /// <summary>Presses the button for the next frame and steps that frame.</summary>
    public static void Tap(this HeadlessHost host, string button)
    {
        host.Press(button);
        host.Step();
    }

    /// <summary>Steps until the condition holds; fails the test with <paramref name="what"/> when it never does.</summary>
    public static void StepUntil(this HeadlessHost host, Func<bool> condition, string what, int maxFrames = 60 * 30)
    {
        if (!host.RunUntil(condition, maxFrames))
            throw new Xunit.Sdk.XunitException($"{what} did not happen within {maxFrames} frames (runner at {host.RunnerPosition()}, velocity {host.RunnerVelocity()}).");
    }

    /// <summary>True while the runner is on the ground: standing on it and not moving up or down.</summary>
    public static bool OnGround(this HeadlessHost host) =>
        host.RunnerVelocity().Y == 0f && MathF.Abs(host.RunnerPosition().Y - Track.RestY) < 0.05f;
}
