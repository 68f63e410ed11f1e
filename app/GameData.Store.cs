using Rushline.Platform;

namespace Rushline.App;

internal static partial class GameData
{
    /// <summary>The player's saved progress.</summary>
    public static IPreferences OpenStore() => new MemoryPreferences();
}
