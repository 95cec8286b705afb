using Busway.Desktop.Rendering;
using Busway.Engine.Hosting;
using Busway.Engine.Storage;
using Busway.Game;
using static Raylib_cs.Raylib;

namespace Busway.Desktop.Tests;

/// <summary>
/// The garage's paint reaches every bus, as the chase camera shows the bus at the start of its drive, drawn by the
/// real renderer: painted blue in the garage, the bus's back is blue on screen, whichever bus the mission uses;
/// left in the red every fresh menu visit gives, it shows no blue there.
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
        double blue = BlueShare(mission, presses: 2);
        double red = BlueShare(mission, presses: 0);
        Assert.True(blue > 0.08, $"mission {mission}: painted blue, only {blue:P1} of the bus's back is blue");
        Assert.True(red < 0.03, $"mission {mission}: painted red, {red:P1} of the bus's back is blue");
    }

    /// <summary>The share of clearly blue pixels where the chase view shows the bus's back.</summary>
    private static unsafe double BlueShare(int mission, int presses)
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
        byte[] rgba = [];
        WindowThread.Run(Width, Height, () =>
        {
            using var renderer = new RaylibRenderer();
            for (int i = 0; i < 2; i++)
            {
                BeginDrawing();
                renderer.Draw(scene, Width, Height);
                if (i == 1)
                {
                    var image = LoadImageFromScreen();
                    rgba = new ReadOnlySpan<byte>(image.Data, Width * Height * 4).ToArray();
                    UnloadImage(image);
                }
                EndDrawing();
            }
        });
        // The middle of the lower half: the bus's back under the chase camera, not the sky.
        int n = 0, blue = 0;
        for (int y = (int)(Height * 0.5); y < (int)(Height * 0.85); y++)
            for (int x = (int)(Width * 0.42); x < (int)(Width * 0.58); x++, n++)
            {
                int i = (y * Width + x) * 4;
                int r = rgba[i], g = rgba[i + 1], b = rgba[i + 2];
                if (b > r + 40 && b > g + 15) blue++;
            }
        return blue / (double)n;
    }
}
