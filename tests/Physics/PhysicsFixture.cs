using System.Numerics;
using Rushline.Platform;
using Rushline.Platform.Headless;

namespace Rushline.Tests.Physics;

/// <summary>Small scenes built in code: ground strips, a runner-like box, zones, and listeners that record.</summary>
internal static class PhysicsFixture
{
    public static HeadlessHost Host(Action<Scene> build, float frameTime = Clock.FixedDeltaTime)
    {
        var lib = new CodeSceneLibrary().Add(0, "physics", build).Add(1, "other", _ => { });
        return new HeadlessHost(lib) { FrameTime = frameTime }.Start(0);
    }

    /// <summary>A static ground strip whose top edge is at <paramref name="top"/>, from x0 to x0 + width.</summary>
    public static GameObject Ground(Scene s, float x0, float width, float top = 0f, float height = 1f, string name = "ground")
    {
        var go = s.CreateObject(name);
        go.Tag = "Ground";
        go.Transform.Position = new Vector3(x0 + width / 2f, top - height / 2f, 0);
        go.AddComponent(new Collider { Size = new Vector2(width, height), Friction = 0.2f });
        return go;
    }

    /// <summary>The runner's physical make-up: dynamic, mass 1, fixed rotation, a frictionless box about one unit tall.</summary>
    public static Body Runner(Scene s, Vector2 position, ColliderShape shape = ColliderShape.Box, string name = "runner")
    {
        var go = s.CreateObject(name);
        go.Tag = "Player";
        go.Transform.Position = new Vector3(position, 0);
        var body = go.AddComponent(new Body { Type = BodyType.Dynamic, Mass = 1f, FixedRotation = true });
        go.AddComponent(new Collider { Shape = shape, Size = new Vector2(0.8f, 1f), Radius = 0.5f, Friction = 0f });
        return body;
    }

    public static GameObject Zone(Scene s, Vector2 center, Vector2 size, string name = "zone")
    {
        var go = s.CreateObject(name);
        go.Transform.Position = new Vector3(center, 0);
        go.AddComponent(new Collider { Size = size, IsTrigger = true });
        return go;
    }

    /// <summary>Top of a collider resting on a surface: Aether keeps a skin of about 1.5 cm between shapes.</summary>
    public const float RestTolerance = 0.03f;
}

/// <summary>Records every contact and trigger entry its object receives, as "kind:other".</summary>
internal sealed class Listener : Behaviour, IContactListener, ITriggerListener
{
    public readonly List<string> Seen = new();
    public Action<Listener, GameObject>? OnAnyDo;
    public void OnContact(GameObject other)
    {
        Seen.Add("contact:" + other.Name);
        OnAnyDo?.Invoke(this, other);
    }
    public void OnTriggerEnter(GameObject other)
    {
        Seen.Add("trigger:" + other.Name);
        OnAnyDo?.Invoke(this, other);
    }

    public void DestroyObject(GameObject go) => Destroy(go);
    public void LoadScene(int index) => Scenes.Load(index);
    public GameObject? SpawnCopy(Template t, Vector3 at) => Spawn(t, at);
}

/// <summary>Drives a body like the runner does: each physics step it keeps the vertical speed and sets the horizontal one.</summary>
internal sealed class Driver : Behaviour, IPhysicsStep
{
    public float Speed;
    public Body Body = null!;
    public readonly List<float> Vy = new();
    public readonly List<float> X = new();
    public void FixedUpdate()
    {
        var v = Body.Velocity;
        Vy.Add(v.Y);
        X.Add(Transform.Position.X);
        Body.Velocity = new Vector2(Speed, v.Y);
    }
}
