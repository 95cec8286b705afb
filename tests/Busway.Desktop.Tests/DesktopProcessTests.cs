namespace Busway.Desktop.Tests;

/// <summary>The real program, started as a player would start it.</summary>
public sealed class DesktopProcessTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("busway-desktop-test");

    public void Dispose() => _dir.Delete(recursive: true);

    [DisplayFact]
    public void The_window_draws_the_menu_and_a_script_shot_saves_it()
    {
        var png = Path.Combine(_dir.FullName, "shots", "menu.png");
        var script = Path.Combine(_dir.FullName, "s.txt");
        // Past the six-second cover, so the menu's buttons are on screen.
        File.WriteAllText(script, $"wait 0.5\nshot \"{Path.Combine(_dir.FullName, "cover.png")}\"\nwait 6.5\nshot \"{png}\"\n");

        var r = GameProcess.Run(["--script", script, "--data-dir", _dir.FullName, "--mute"]);

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        foreach (var path in new[] { png, Path.Combine(_dir.FullName, "cover.png") })
        {
            Assert.True(File.Exists(path), $"no screenshot at {path}\n{r.Stdout}\n{r.Stderr}");
            var image = PngImage.Read(path);
            Assert.Equal((1280, 720), (image.Width, image.Height));
            // Text with smooth edges, buttons and their outlines give many colours; a blank frame gives one.
            Assert.True(image.DistinctColours() > 20, $"{path} looks blank: {image.DistinctColours()} colours");
        }
        // The menu is not the cover: the play button's face colour is on screen only after it.
        var menu = PngImage.Read(png);
        var centre = menu[410, 300];
        Assert.True(centre.R > 200 && centre.G > 150 && centre.B < 80, $"expected the yellow play button of the menu column, found {centre}");
    }

    // Unset, empty, a Wayland display alone, or naming a display no server answers on: a window would kill the
    // process natively (exit 139).
    [Theory]
    [InlineData(null, null, "busway: no display: set DISPLAY or run with --headless")]
    [InlineData("", null, "busway: no display: set DISPLAY or run with --headless")]
    [InlineData(null, "wayland-0", "busway: " + Display.WaylandOnlyMessage)]
    [InlineData(":87", null, "busway: cannot open display :87: no X server answers there; start one, or run with --headless")]
    [InlineData(":87", "wayland-0", "busway: cannot open display :87: no X server answers there; start one, or run with --headless")]
    public void Without_a_display_that_answers_the_program_says_so_in_one_line_and_exits_1(string? display, string? wayland, string line)
    {
        Assert.False(File.Exists("/tmp/.X11-unix/X87"), "a server runs on :87 here; the dead-display case needs another number");
        var r = GameProcess.Run([], env =>
        {
            if (display == null) env.Remove("DISPLAY");
            else env["DISPLAY"] = display;
            if (wayland == null) env.Remove("WAYLAND_DISPLAY");
            else env["WAYLAND_DISPLAY"] = wayland;
        }, timeoutSeconds: 60);

        Assert.Equal(1, r.ExitCode);
        Assert.Equal("", r.Stdout);
        Assert.Equal([line], r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')));
    }

    // A server that answers but offers no OpenGL: the window library crashed the process there (exit 139).
    [XvfbFact]
    public void A_display_without_opengl_says_so_in_one_line_and_exits_1()
    {
        using var server = new XServer("-extension", "GLX");
        var r = GameProcess.Run(["--data-dir", _dir.FullName, "--seconds", "1"], env =>
        {
            env["DISPLAY"] = server.Display;
            env.Remove("WAYLAND_DISPLAY");
        }, timeoutSeconds: 60);

        Assert.True(r.ExitCode == 1, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        Assert.Equal([$"busway: display {server.Display} has no OpenGL for a window (its X server lacks GLX); run with --headless"],
            r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void A_headless_run_passes_over_the_screenshot_command()
    {
        var script = Path.Combine(_dir.FullName, "s.txt");
        var png = Path.Combine(_dir.FullName, "never.png");
        File.WriteAllText(script, $"wait 0.1\nshot \"{png}\"\nwait 0.1\n");

        var r = GameProcess.Run(["--headless", "--script", script, "--data-dir", _dir.FullName], env => env.Remove("DISPLAY"), timeoutSeconds: 60);

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        Assert.Contains("screenshot", r.Stdout);
        Assert.False(File.Exists(png));
    }
}
