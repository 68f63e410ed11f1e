using System.Reflection;
using Rushline.Platform;

namespace Rushline.Game;

/// <summary>The game's entry points for the engine.</summary>
public sealed class RushlineGame : IGame
{
    public IReadOnlyList<Assembly> Assemblies { get; } = [typeof(RushlineGame).Assembly];

    public void OnApplicationStart(Engine engine) { }
}
