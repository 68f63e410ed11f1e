using Rushline.Platform;

namespace Rushline.App;

internal static partial class GameData
{
    /// <summary>The player's saved progress, in the user's data folder (RUSHLINE_DATA_DIR overrides it).</summary>
    public static IPreferences OpenStore(Log log) => new FilePreferenceStore(UserPaths.DataDirectory(), log);
}
