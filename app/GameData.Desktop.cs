namespace Rushline.App;

internal static partial class GameData
{
    public static int RunDesktop(Options options, string dataDir)
    {
        Console.Error.WriteLine("The window host is not built yet; use --headless.");
        return 1;
    }
}
