using Rushline.Platform;

namespace Rushline.App;

/// <summary>Wires the game's data, store and hosts together for the program.</summary>
internal static class GameData
{
    public static IGame Game => new Rushline.Game.RushlineGame();

    public static ISceneLibrary Scenes(string dataDir) => new CodeSceneLibrary();

    public static IPreferences OpenStore() => new MemoryPreferences();

    public static int Validate(string dataDir, TextWriter output)
    {
        output.WriteLine("No scene data to validate yet.");
        return 0;
    }

    public static int RunDesktop(Options options, string dataDir)
    {
        Console.Error.WriteLine("The window host is not built yet; use --headless.");
        return 1;
    }
}
