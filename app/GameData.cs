using Rushline.Platform;

namespace Rushline.App;

/// <summary>Wires the game's data, store and hosts together for the program. Each concern has its own file.</summary>
internal static partial class GameData
{
    public static IGame Game => new Rushline.Game.RushlineGame();
}
