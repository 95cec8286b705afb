using Busway.Desktop.Rendering;
using Busway.Engine.Hosting;
using Busway.Engine.Objects;
using Busway.Engine.Storage;
using Busway.Game;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Busway.Desktop.Tests;

/// <summary>
/// The weathers as the chase camera shows them in the real play scene, drawn by the real renderer: the headlights
/// light the road ahead by night and hardly show by day, and at a flash of lightning the town brightens with a bolt
/// in its sky.
/// </summary>
[Collection("GameState")]
public sealed class NightViewTests
{
    private const int Width = 640, Height = 360;

    /// <summary>From the main menu to a standing bus a few seconds after its engine started.</summary>
    private static string ToTheStart(int mission, string weather) => $"""
        wait 6.1
        click carrearchose
        click carrearmode
        wait 6.1
        click mission{mission}
        wait 6.1
        click {weather}
        wait 1
        click start
        wait 4
        """;

    [DisplayTheory]
    [InlineData(1)]
    [InlineData(2)]
    public void Headlights_light_the_road_ahead_at_night_and_hardly_show_by_day(int mission)
    {
        var (nightOff, nightOn) = LightsOffAndOn(mission, "night");
        var (dayOff, dayOn) = LightsOffAndOn(mission, "clear");
        // The road ahead of the bus, over its roof, in the middle of the view.
        var ahead = new Region(0.38, 0.28, 0.62, 0.42);
        double night = nightOn.Mean(ahead) - nightOff.Mean(ahead);
        double day = dayOn.Mean(ahead) - dayOff.Mean(ahead);
        Assert.True(night > 0.06, $"mission {mission}: the lights raise the road ahead at night by only {night:0.000}");
        Assert.True(Math.Abs(day) < night / 3, $"mission {mission}: by day the lights change the road ahead by {day:0.000}, against {night:0.000} at night");
    }

    [DisplayFact]
    public void At_a_flash_the_town_brightens_with_a_bolt_in_its_sky()
    {
        using var run = new Run(ToTheStart(2, "rain"));
        var before = run.Picture();
        run.Do("wait-shown lightning 20\nwait 0.05");
        var flash = run.Picture();
        var whole = new Region(0, 0, 1, 1);
        Assert.True(flash.Mean(whole) > before.Mean(whole) + 0.08, $"the flash brightens the view from {before.Mean(whole):0.000} to {flash.Mean(whole):0.000}");
        var sky = new Region(0.05, 0, 0.95, 0.4);
        Assert.Equal(0, before.BoltPixels(sky));
        Assert.True(flash.BoltPixels(sky) >= 12, $"only {flash.BoltPixels(sky)} pixels of a bolt in the sky over the town");
    }

    private static (Picture Off, Picture On) LightsOffAndOn(int mission, string weather)
    {
        using var run = new Run(ToTheStart(mission, weather));
        var off = run.Picture();
        run.Do("click headlights\nwait 0.5");
        return (off, run.Picture());
    }

    /// <summary>A part of the view, as fractions of its width and height from the top left.</summary>
    private readonly record struct Region(double Left, double Top, double Right, double Bottom);

    /// <summary>One drawn view, read back top row first.</summary>
    private sealed class Picture(byte[] rgba)
    {
        private double Luma(int x, int y)
        {
            int i = (y * Width + x) * 4;
            return (0.2126 * rgba[i] + 0.7152 * rgba[i + 1] + 0.0722 * rgba[i + 2]) / 255.0;
        }

        /// <summary>The pixel's weakest channel: white light is strong in all three, a lamp's warm glow is not.</summary>
        private double Least(int x, int y)
        {
            int i = (y * Width + x) * 4;
            return Math.Min(rgba[i], Math.Min(rgba[i + 1], rgba[i + 2])) / 255.0;
        }

        public double Mean(Region r)
        {
            double sum = 0;
            int n = 0;
            for (int y = (int)(r.Top * Height); y < (int)(r.Bottom * Height); y++)
                for (int x = (int)(r.Left * Width); x < (int)(r.Right * Width); x++, n++) sum += Luma(x, y);
            return sum / Math.Max(1, n);
        }

        /// <summary>
        /// Pixels of a bolt's white-hot core: near white, and standing out from the sky a few pixels to either side,
        /// which a surface lit white by the flash does not.
        /// </summary>
        public int BoltPixels(Region r)
        {
            int n = 0;
            const int side = 4;
            for (int y = (int)(r.Top * Height); y < (int)(r.Bottom * Height); y++)
                for (int x = Math.Max(side, (int)(r.Left * Width)); x < Math.Min(Width - side, (int)(r.Right * Width)); x++)
                {
                    double v = Luma(x, y);
                    if (Least(x, y) > 0.9 && v - Luma(x - side, y) > 0.12 && v - Luma(x + side, y) > 0.12) n++;
                }
            return n;
        }
    }

    /// <summary>The game on the headless host, driven by script lines; its 3D view drawn in the test window.</summary>
    private sealed class Run : IDisposable
    {
        private readonly TempDir _dir = new();
        private readonly GameHost _host;

        public Run(string script)
        {
            Directory.CreateDirectory(_dir.Path("data"));
            _dir.Write(Path.Combine("data", SettingsStore.FileName), "{\"unlock\": 5}");
            _host = new GameHost(new BuswayGame(), new HostOptions { DataDirectory = _dir.Path("data"), Seed = 23, DiagnosticsOutput = TextWriter.Null });
            _host.Context.ListenerVolume = 0f;
            _host.Start("mainmenu");
            Do(script);
        }

        /// <summary>Carries out the lines as a player would, frame by frame, and fails with the line that could not be.</summary>
        public void Do(string lines)
        {
            var script = new ScriptRunner(ScriptRunner.Parse(lines, _host.Commands), _host.Commands);
            _host.Driver = script;
            for (int frame = 0; !script.Finished; frame++)
            {
                Assert.True(frame < 60 * 120, "the script did not finish");
                _host.Step();
            }
            Assert.True(script.Failure == null, script.Failure);
        }

        public unsafe Picture Picture()
        {
            var scene = _host.Context.Scenes.Current;
            Assert.True(scene != null && scene.Name == "scene 1", $"not in the play scene but in {scene?.Name}");
            var rgba = ScenePicture.Read(scene!, Width, Height);
            return new Picture(rgba);
        }

        public void Dispose()
        {
            _host.Dispose();
            _dir.Dispose();
        }
    }
}
