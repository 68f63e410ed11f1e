namespace Rushline.Platform;

/// <summary>An animation controller on an object. Placeholder until the animation system lands.</summary>
public sealed class Animator : Component
{
    internal override void OnAttached(Scene scene) => scene.Animators.Add(this);
    internal override void OnDetached(Scene scene) => scene.Animators.Remove(this);

    public void SetTrigger(string name) { }
    public void SetBool(string name, bool value) { }
    public bool GetBool(string name) => false;
    internal void Advance(float scaledDelta, float unscaledDelta) { }
}
