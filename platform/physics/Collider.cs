using System.Numerics;
using Native = nkast.Aether.Physics2D.Dynamics;

namespace Rushline.Platform;

public enum ColliderShape { Box, Circle }

/// <summary>
/// A box or circle on an object, solid or a trigger zone. It becomes part of the nearest body on its object
/// or an ancestor, so a child collider moves with its parent; with no body above it, it is static and follows
/// its object when code moves it. Sizes are in world units before the object's scale.
/// </summary>
/// <remarks>
/// Solid boxes that are static are built as closed chain outlines rather than polygons: a box sliding along
/// two of them placed end to end meets one smooth surface, where two polygons would catch it on the seam.
/// </remarks>
public sealed class Collider : Component
{
    internal PhysicsWorld? World;
    internal Native.Fixture? Fixture;
    internal Native.Body? OwnStatic;
    internal Body? Owner;
    internal ColliderBuild? Built;
    internal long Id;
    internal Vector3 LastPose;
    internal bool Dirty = true;
    internal long SeenStructure = -1;
    internal Vector3 SeenPosition, SeenScale;
    internal float SeenRotation;

    public ColliderShape Shape { get; set; } = ColliderShape.Box;
    public Vector2 Size { get; set; } = Vector2.One;
    public float Radius { get; set; } = 0.5f;
    public Vector2 Offset { get; set; }
    public bool IsTrigger { get; set; }
    public float Friction { get; set; } = 0.2f;
    public float Bounciness { get; set; }

    /// <summary>The body this collider is part of, or null when it is static on its own.</summary>
    public Body? AttachedBody => Owner;

    /// <summary>True while the collider is in the simulation.</summary>
    public bool IsSimulated => Fixture is not null;

    internal override void OnAttached(Scene scene) => scene.Physics.Register(this);
    internal override void OnDetached(Scene scene) => scene.Physics.Unregister(this);
    internal override void OnActiveChanged(bool activeInHierarchy)
    {
        Dirty = true;
        World?.StructureChanged();
    }
}

/// <summary>Everything a collider's fixture was built from; a change of any of it rebuilds the fixture.</summary>
internal readonly record struct ColliderBuild(
    Body? Owner, BodyType OwnerType, Vector2 Position, float Rotation, Vector2 Scale,
    ColliderShape Shape, Vector2 Size, float Radius, Vector2 Offset, bool IsTrigger, float Friction, float Bounciness);
