using System.Text.Json;
using Busway.Engine.Storage;
using Busway.Game;

namespace Busway.Desktop.Tests;

/// <summary>
/// The example script in docs/scripts runs as a user would run it, through the command line and the headless
/// runner, and its trace shows a whole mission's timeline from the outside.
/// </summary>
[Collection("GameState")]
public class MissionScriptTests
{
    private const double Frame = 1.0 / 60.0;
    // The trace keeps four decimals of game time.
    private const double Eps = 1e-3;

    private sealed record Ev(long Frame, double Game, string Kind, JsonElement Data)
    {
        public string? Object => Data.TryGetProperty("object", out var o) ? o.GetString() : null;
        public JsonElement Value => Data.GetProperty("value");
        public override string ToString() => Data.GetRawText();
    }

    private static string Docs(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Busway.slnx")))
                return Path.Combine(dir.FullName, "docs", relative);
        throw new DirectoryNotFoundException("the solution folder is not above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void The_mission_2_script_drives_from_the_main_menu_to_the_level_complete_panel()
    {
        using var dir = new TempDir();
        // Mission 2 is locked on a fresh store; the script's header says to start from mission 1 done.
        Directory.CreateDirectory(dir.Path("data"));
        dir.Write(Path.Combine("data", SettingsStore.FileName), "{\"unlock\": 2}");
        // A seed of its own, so the run meets the same traffic every time (other seeds are driven in the game's tests).
        var (options, exit, _, parseErr) = CommandLineTests.Parse(
            "--headless", "--seed", "6", "--script", Docs(Path.Combine("scripts", "mission2.txt")), "--trace", dir.Path("trace.jsonl"), "--data-dir", dir.Path("data"));
        Assert.True(options != null && exit == CommandLine.ExitOk, parseErr);

        var error = new StringWriter();
        int code = HeadlessRunner.Run(options, new BuswayGame(), new StringWriter(), error);
        Assert.True(code == CommandLine.ExitOk, error.ToString());
        // A run that goes right says nothing on stderr.
        Assert.Equal("", error.ToString());

        var trace = File.ReadAllLines(dir.Path("trace.jsonl")).Select(l => JsonDocument.Parse(l).RootElement)
            .Select(e => new Ev(e.GetProperty("frame").GetInt64(), e.GetProperty("game").GetDouble(), e.GetProperty("ev").GetString()!, e))
            .ToList();
        // The level set-up's per-frame step stops until its look-up at 0.1 s has found the bus, as it is written to:
        // the trace has that stop, the terminal does not.
        Assert.Contains(trace, e => e.Kind == "stop" && e.Data.GetProperty("step").GetString()!.StartsWith("managelevel.Update", StringComparison.Ordinal));
        Assert.Equal(["mainmenu", "selection_scene", "playarea 2", "scene 1"],
            trace.Where(e => e.Kind == "scene").Select(e => e.Data.GetProperty("name").GetString()));
        long play = trace.Single(e => e.Kind == "scene" && e.Data.GetProperty("name").GetString() == "scene 1").Frame;
        var events = trace.Where(e => e.Frame >= play).ToList();
        Ev First(Func<Ev, bool> match, string what) =>
            events.FirstOrDefault(match) ?? throw new Xunit.Sdk.XunitException($"no {what} in the play scene's trace");
        void At(double expected, Ev e, string what) =>
            Assert.True(e.Game >= expected - Eps && e.Game <= expected + Frame + Eps, $"{what}: expected at {expected:F4}, was {e.Game:F4} ({e})");

        // Pick-up: the sign goes as the bus arrives; the bus is held from 1 s to 15.3 s after that.
        var pickup = First(e => e.Kind == "active" && e.Object == "pickup stop sign" && !e.Value.GetBoolean(), "pick-up arrival");
        var bus = events.Where(e => e.Kind == "kinematic" && e.Object == "bus").ToList();
        Assert.Equal([true, false, true, false], bus.Select(e => e.Value.GetBoolean()));
        At(pickup.Game + 1, bus[0], "frozen at the pick-up");
        At(pickup.Game + 15.3, bus[1], "released at the pick-up");
        Assert.InRange(bus[1].Game - bus[0].Game, 14.3 - Frame - Eps, 14.3 + Frame + Eps);

        // Drop-off: the ring goes as the bus arrives; 7.2 s later the scene is silent and the counter reads 0.
        var drop = First(e => e.Kind == "active" && e.Object == "drop stop ring" && !e.Value.GetBoolean(), "drop-off arrival");
        Assert.True(drop.Game > bus[1].Game);
        At(drop.Game + 7.2, bus[3], "released at the drop-off");
        var silence = First(e => e.Kind == "volume" && e.Game > drop.Game, "volume change after the drop-off");
        Assert.Equal(0, silence.Value.GetDouble());
        At(drop.Game + 7.2, silence, "silence");
        var zero = First(e => e.Kind == "text" && e.Object == "enemyleft" && e.Value.GetString() == "Enemy 0", "counter at 0");
        // The counter's text catches up with the count on the next frame.
        Assert.InRange(zero.Game - drop.Game, 7.2 - Eps, 7.2 + 2 * Frame + Eps);
        Assert.Equal("Enemy 10", events.Last(e => e.Kind == "text" && e.Object == "enemyleft" && e.Frame < zero.Frame).Value.GetString());

        // Level end: the chime at once, the records and the progress saved, and five seconds on the panel with game time stopped.
        var chime = Assert.Single(events, e => e.Kind == "sound" && e.Data.GetProperty("emitter").GetString() == "level end");
        Assert.Equal("chime", chime.Data.GetProperty("clip").GetString());
        Assert.Equal(zero.Frame, chime.Frame);
        var stores = trace.Where(e => e.Kind == "store").Select(e => e.Data.GetProperty("key").GetString()).ToList();
        Assert.Equal(["best.2", "stars.2", "unlock"], stores);
        Assert.Equal(3, trace.Last(e => e.Kind == "store").Value.GetInt32());
        var panel = Assert.Single(events, e => e.Kind == "active" && e.Object == "levelcomplete");
        Assert.True(panel.Value.GetBoolean());
        At(zero.Game + 5, panel, "level-complete panel");
        var frozen = Assert.Single(events, e => e.Kind == "timescale");
        Assert.Equal(0, frozen.Value.GetDouble());
        Assert.Equal(panel.Frame, frozen.Frame);

        Assert.Contains("\"unlock\": 3", File.ReadAllText(dir.Path(Path.Combine("data", SettingsStore.FileName))));
    }
}
