using Busway.Desktop.Rendering;
using Busway.Engine.Hosting;
using Busway.Engine.Storage;
using Busway.Game;
using static Raylib_cs.Raylib;

namespace Busway.Desktop.Tests;

/// <summary>
/// The garage's paint reaches every bus, as the chase camera shows the bus at the start of its drive, drawn by the
/// real renderer: painted blue in the garage, the bus's back shows far more blue and far less red on screen than
/// when it is left in the red every fresh menu visit gives, whichever bus the mission uses. (Glass, lamps and the
/// road are the same in both drives, with the same seed; only the paint differs, so a bus the paint never reached
/// shows no difference at all, and a few per cent of the view is a clear one whatever light and shadow fall on it.)
/// </summary>
[Collection("GameState")]
public sealed class PaintViewTests
{
    private const int Width = 640, Height = 360;

    /// <summary>From the main menu through the garage, where the right arrow is pressed <paramref name="presses"/> times, to the drive.</summary>
    private static string ThroughTheGarage(int mission, int presses) => $"""
        wait 6.1
        click carrearchose
        click carrearmode
        wait 6.1
        click mission{mission}
        wait 6.1
        click BUSSselection
        wait 6.1
        {string.Concat(Enumerable.Repeat("click changetruck1\n", presses))}
        click clear
        wait 1
        click start
        wait 2
        """;

    [DisplayTheory]
    [InlineData(1)] // the coach
    [InlineData(2)] // the city bus
    [InlineData(3)] // the articulated bus
    [InlineData(4)] // the minibus
    public void The_bus_of_each_mission_drives_in_the_garages_paint(int mission)
    {
        var (blueOfBlue, redOfBlue) = Shares(mission, presses: 2);
        var (blueOfRed, redOfRed) = Shares(mission, presses: 0);
        Assert.True(blueOfBlue - blueOfRed > 0.03, $"mission {mission}: painting it blue turns only {blueOfBlue - blueOfRed:P1} more of the bus's back blue");
        Assert.True(redOfRed - redOfBlue > 0.03, $"mission {mission}: painting it red turns only {redOfRed - redOfBlue:P1} more of the bus's back red");
    }

    /// <summary>The shares of clearly blue and clearly red pixels where the chase view shows the bus's back.</summary>
    private static unsafe (double Blue, double Red) Shares(int mission, int presses)
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir.Path("data"));
        dir.Write(Path.Combine("data", SettingsStore.FileName), "{\"unlock\": 5}");
        using var host = new GameHost(new BuswayGame(), new HostOptions { DataDirectory = dir.Path("data"), Seed = 23, DiagnosticsOutput = TextWriter.Null });
        host.Context.ListenerVolume = 0f;
        host.Start("mainmenu");
        var script = new ScriptRunner(ScriptRunner.Parse(ThroughTheGarage(mission, presses), host.Commands), host.Commands);
        host.Driver = script;
        for (int frame = 0; !script.Finished; frame++)
        {
            Assert.True(frame < 60 * 120, "the script did not finish");
            host.Step();
        }
        Assert.True(script.Failure == null, script.Failure);
        var scene = host.Context.Scenes.Current!;
        var rgba = ScenePicture.Read(scene, Width, Height);
        // The middle of the screen, where the chase camera frames the whole bus (its roof and back, clear of the
        // HUD), not the sky above it nor the speedometer below.
        int n = 0, blue = 0, red = 0;
        for (int y = (int)(Height * 0.3); y < (int)(Height * 0.7); y++)
            for (int x = (int)(Width * 0.42); x < (int)(Width * 0.58); x++, n++)
            {
                int i = (y * Width + x) * 4;
                int r = rgba[i], g = rgba[i + 1], b = rgba[i + 2];
                if (b > r + 40 && b > g + 15) blue++;
                if (r > g + 60 && r > b + 40) red++;
            }
        return (blue / (double)n, red / (double)n);
    }
}
