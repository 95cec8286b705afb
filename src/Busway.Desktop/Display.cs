namespace Busway.Desktop;

/// <summary>Whether a window can be opened at all: without a display, opening one kills the process natively.</summary>
public static class Display
{
    public const string MissingMessage = "no display: set DISPLAY or run with --headless";

    public static bool Available(Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        return !string.IsNullOrEmpty(env("DISPLAY")) || !string.IsNullOrEmpty(env("WAYLAND_DISPLAY"));
    }
}
