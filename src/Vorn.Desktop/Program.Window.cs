namespace Vorn.Desktop;

using Vorn.Engine.Core;

public static partial class Cli
{
    // The window arrives with the desktop renderer; until then a window run says so.
    private static partial int RunWindow(EngineContext ctx, string sceneName, GameArgs a, (int W, int H) size, Func<bool> finished)
    {
        Console.Error.WriteLine("vorn: the window is not built yet; use --headless");
        return 2;
    }
}
