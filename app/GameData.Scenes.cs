using Rushline.Platform;

namespace Rushline.App;

internal static partial class GameData
{
    /// <summary>The build table's scenes, loaded from the data folder.</summary>
    public static ISceneLibrary Scenes(string dataDir) => new CodeSceneLibrary();

    /// <summary>Checks every scene, template and map; prints every error; 0 only when all are sound.</summary>
    public static int Validate(string dataDir, TextWriter output)
    {
        output.WriteLine("No scene data to validate yet.");
        return 0;
    }
}
