namespace Rushline.Platform;

/// <summary>
/// An animation controller on an object: named parameters, states playing clips, transitions.
/// Placeholder until the animation system lands; the public surface below is the contract.
/// </summary>
public sealed class Animator : Component
{
    /// <summary>The controller definition, shared by every object that uses it.</summary>
    public AnimatorController? Controller { get; set; }

    internal override void OnAttached(Scene scene) => scene.Animators.Add(this);
    internal override void OnDetached(Scene scene) => scene.Animators.Remove(this);

    public void SetTrigger(string name) { }
    public void SetBool(string name, bool value) { }
    public bool GetBool(string name) => false;
    public string CurrentState => "";
    internal void Advance(float scaledDelta, float unscaledDelta) { }
}

/// <summary>A controller definition loaded from data/animations/NAME.json. Placeholder contract.</summary>
public sealed class AnimatorController
{
    public string Name { get; init; } = "";

    /// <summary>Every method name that the controller's clips call as animation events.</summary>
    public IReadOnlyCollection<string> EventMethods { get; init; } = [];

    /// <summary>Loads and validates a controller file; throws <see cref="SceneLoadException"/> naming file, line and field.</summary>
    public static AnimatorController Load(string path) => throw new SceneLoadException($"{path}: animation controllers are not supported yet.");
}
