using Busway.Engine.Hosting;

namespace Busway.Desktop;

/// <summary>The windowed game.</summary>
public static class DesktopApp
{
    public static int Run(Options options, IGameDefinition game, TextWriter output, TextWriter error)
    {
        error.WriteLine("busway: the desktop window is not built yet; run with --headless");
        return CommandLine.ExitFailure;
    }
}
