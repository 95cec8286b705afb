namespace Busway.Desktop.Tests;

/// <summary>--version answers and ends there: no window, no game, whatever else is on the line.</summary>
public sealed class VersionTests
{
    [Theory]
    [InlineData("--version")]
    [InlineData("--headless --version")]
    [InlineData("--version --scene mainmenu")]
    public void Version_prints_the_version_and_exits_0_without_starting_the_game(string line)
    {
        var args = line.Split(' ');
        // No display: had the game started, it would have said so and exited 1.
        var r = GameProcess.Run(args, env => { env.Remove("DISPLAY"); env.Remove("WAYLAND_DISPLAY"); }, timeoutSeconds: 60);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        Assert.Matches(@"^busway \d+\.\d+\.\d+\r?\n$", r.Stdout);
        Assert.Equal("", r.Stderr);
        Assert.Equal(CommandLine.Version, r.Stdout.Trim()["busway ".Length..]);
    }
}
