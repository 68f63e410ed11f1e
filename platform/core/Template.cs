namespace Rushline.Platform;

/// <summary>
/// A spawnable object description. Each spawn builds a fresh copy into the scene, so copies never share state.
/// </summary>
public sealed class Template
{
    private readonly Func<Scene, GameObject> _build;

    public Template(string name, Func<Scene, GameObject> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    /// <summary>Builds the copy detached; the scene registers it as a root afterwards.</summary>
    internal GameObject Build(Scene scene) => _build(scene);

    public override string ToString() => $"template {Name}";
}
