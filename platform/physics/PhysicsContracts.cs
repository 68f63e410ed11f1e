using System.Numerics;

namespace Rushline.Platform;

public enum BodyType { Static, Kinematic, Dynamic }

/// <summary>A physics body on an object. The object's placement follows the body after each step.</summary>
public sealed class Body : Component
{
    public BodyType Type { get; set; } = BodyType.Dynamic;
    public float Mass { get; set; } = 1f;
    public float GravityScale { get; set; } = 1f;
    public bool FixedRotation { get; set; } = true;

    public Vector2 Velocity { get; set; }

    /// <summary>Continuous force: acts during the next physics step (Δv = F / m × 0.02 s), then is cleared.</summary>
    public void AddForce(Vector2 force) { }
}

public enum ColliderShape { Box, Circle }

/// <summary>A box or circle on an object, solid or a trigger zone. Without a body of its own it is static.</summary>
public sealed class Collider : Component
{
    public ColliderShape Shape { get; set; } = ColliderShape.Box;
    public Vector2 Size { get; set; } = Vector2.One;
    public float Radius { get; set; } = 0.5f;
    public Vector2 Offset { get; set; }
    public bool IsTrigger { get; set; }
    public float Friction { get; set; } = 0.2f;
    public float Bounciness { get; set; }
}

public enum PhysicsEventKind { Contact, Trigger }

/// <summary>A contact that began, or an entry into a trigger zone (A is the zone's object for triggers).</summary>
public readonly record struct PhysicsEvent(PhysicsEventKind Kind, GameObject A, GameObject B);

/// <summary>The scene's physics world. Placeholder until the physics backend lands.</summary>
public sealed class PhysicsWorld : IDisposable
{
    internal PhysicsWorld(Scene scene) { }
    public Vector2 Gravity { get; set; } = new(0, -25f);
    /// <summary>How far the frame is between two physics steps (0-1), for drawing.</summary>
    public float Interpolation { get; internal set; }
    internal void Step(float dt, List<PhysicsEvent> events) { }
    public void Dispose() { }
}
