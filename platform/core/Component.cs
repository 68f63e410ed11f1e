namespace Rushline.Platform;

/// <summary>
/// Anything attached to a <see cref="GameObject"/>: engine parts (sprite, body, collider, animator, UI)
/// and the game's behaviours. Engine parts register themselves with their scene's systems when attached.
/// </summary>
public abstract class Component
{
    public GameObject GameObject { get; internal set; } = null!;
    public Transform Transform => GameObject.Transform;
    public bool IsDestroyed { get; internal set; }

    /// <summary>Called once the component is attached to an object that belongs to a scene.</summary>
    internal virtual void OnAttached(Scene scene) { }

    /// <summary>Called when the component or its object is destroyed (deferred, end of frame) or the scene is unloaded.</summary>
    internal virtual void OnDetached(Scene scene) { }

    /// <summary>Called when the object's effective shown state may have changed.</summary>
    internal virtual void OnActiveChanged(bool activeInHierarchy) { }
}
