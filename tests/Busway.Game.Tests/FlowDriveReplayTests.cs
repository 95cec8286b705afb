using Busway.Engine.Input;
using Busway.Engine.Storage;
using Busway.Engine.Ui;
using Busway.Game.flow;

namespace Busway.Game.Tests;

/// <summary>
/// REPLAY on the level-complete panel: the drive just finished plays again from its start in the view the player
/// picked, with nothing saved meanwhile, under the player's replay controls, until Esc, pad B or RESULTS (or the end
/// of the drive) brings the panel back as it was.
/// </summary>
public sealed class FlowDriveReplayTests
{
    public enum End { Key, Click, Pad, DriveOver }

    [Theory]
    [InlineData(End.Key, false)]
    [InlineData(End.Click, true)]
    [InlineData(End.Pad, false)]
    [InlineData(End.DriveOver, true)]
    public void Replay_plays_the_drive_again_and_ends_on_the_way_back_leaving_progress_untouched(End end, bool orbit)
    {
        using var run = new PlaythroughRun(savedUnlock: 2);
        run.LoadMission(2, "rain");
        long driveStart = run.Frame;
        // Driven as a player would, so that every act is on the drive's tape: the start pressed, the autopilot on.
        var commands = run.Host.Commands;
        var script = new Engine.Hosting.ScriptRunner(Engine.Hosting.ScriptRunner.Parse(
            "wait 1\nclick start\nwait 0.6\nkey Up 0.5\nautopilot on\nwait-active levelcomplete 150", commands), commands);
        run.Host.Driver = script;
        while (!script.Finished) run.Host.Step();
        Assert.Null(script.Failure);
        run.Host.Driver = null;
        long driveFrames = run.Frame - driveStart;
        var file = run.Context.Settings.FilePath!;
        var saved = File.ReadAllBytes(file);
        var time = Text(run, "levelcomplete time");
        var best = Text(run, "levelcomplete best");
        // The kept drive is a script that passes every check of its own drive line.
        var kept = Path.Combine(Path.GetDirectoryName(file)!, LastDrive.FileName);
        Assert.StartsWith("drive \"scene 1\" 2 rain ", Engine.Hosting.ScriptRunner.Parse(File.ReadAllText(kept), commands).First(l => l.Command == "drive").Text);

        if (orbit) run.Click("replayview");
        Assert.Equal(orbit ? "VIEW: ORBIT" : "VIEW: CHASE", Text(run, "replayview label"));
        run.Click("replay");
        long replayStart = run.Frame;
        run.Host.RunFor(3);
        // A new drive of the same mission, under the banner, seen through the chosen camera, with game time running.
        Assert.Equal(SceneNames.Play, run.SceneName);
        Assert.NotNull(run.Host.Scene!.Find("replay banner"));
        Assert.NotNull(run.Host.Scene.Find(orbit ? "replay orbitcam" : "replay chasecam"));
        Assert.Null(run.Host.Scene.Find(orbit ? "replay chasecam" : "replay orbitcam"));
        Assert.Null(run.Host.Scene.Find("levelcomplete"));
        Assert.Equal(1f, run.Context.TimeScale);
        // The drive's own press of START ENGINE was played from the tape.
        Assert.Null(run.Host.Scene.Find("start"));

        // What is not a replay control reaches nothing: the drive plays on, its start key, a tap on the view and the
        // pad's horn button all ignored.
        long played = run.Context.Tapes.Played;
        Press(run, Key.Enter);
        Tap(run, new System.Numerics.Vector2(640, 360));
        Press(run, GamepadButton.RightThumb);
        Assert.NotNull(run.Host.Scene.Find("replay banner"));
        Assert.Equal(played + 4, run.Context.Tapes.Played);
        switch (end)
        {
            case End.Key:
                Press(run, Key.Escape);
                break;
            case End.Click:
                Tap(run, ButtonPoint(run, "replay results"));
                break;
            case End.Pad:
                Press(run, GamepadButton.East);
                break;
            case End.DriveOver:
                // Played to its end, the replay takes as many frames as the drive did to its panel.
                while (run.Host.Scene.Find("levelcomplete") == null && run.Frame - replayStart < driveFrames + 10) run.Host.Step();
                Assert.Equal(driveFrames, run.Frame - replayStart + 1);
                // Frame by frame it is the same drive on the same game clock, seen through a camera of its own, saving nothing.
                static bool Drive(TraceEvent e) => e.Ev is not ("view" or "timescale" or "store") && e.Object?.StartsWith("replay", StringComparison.Ordinal) != true;
                static string Line(TraceEvent e, long from) => $"{e.Frame - from} {e.Game:F4} {e.Ev} {e.Data.GetRawText()[(e.Data.GetRawText().IndexOf("\"ev\"", StringComparison.Ordinal))..]}";
                var first = run.Events(driveStart + 1).Where(e => e.Frame < replayStart - 1 && Drive(e)).Select(e => Line(e, driveStart)).ToList();
                var again = run.Events(replayStart + 1).Where(Drive).Select(e => Line(e, replayStart)).ToList();
                Assert.Equal(first.Take(again.Count), again);
                break;
        }
        run.Host.Step();
        run.Host.Step();

        // The panel is back over the stilled drive, as it was; the press that ended the replay pressed nothing on it.
        Assert.Equal(SceneNames.Play, run.SceneName);
        Assert.NotNull(run.Host.Scene.Find("levelcomplete"));
        Assert.Null(run.Host.Scene.Find("replay banner"));
        Assert.Equal(0f, run.Context.TimeScale);
        Assert.Equal((time, best), (Text(run, "levelcomplete time"), Text(run, "levelcomplete best")));
        Assert.Equal((2, 0), (sceneManager.level, mission.levelndscript.totalenemy));
        Assert.False(run.Context.Settings.IsHeld);
        // Nothing was saved from the press of REPLAY on.
        Assert.Equal(saved, File.ReadAllBytes(file));
        Assert.DoesNotContain(run.Events(replayStart), e => e.Ev == "store");
        Assert.Equal(3, run.Context.Settings.GetInt(GameState.UnlockKey));
        Assert.Empty(run.Context.Diagnostics.Faults);
    }

    [Fact]
    public void A_replay_shows_the_drive_not_its_controls_and_passes_a_pause_with_a_one_second_mark()
    {
        using var run = new PlaythroughRun(savedUnlock: 2);
        run.LoadMission(2, "clear");
        var commands = run.Host.Commands;
        // A pause of five seconds on the way.
        var script = new Engine.Hosting.ScriptRunner(Engine.Hosting.ScriptRunner.Parse(
            "wait 1\nclick start\nwait 0.6\nautopilot on\nwait 3\nclick pause\nwait 5\nclick resume\nwait-active levelcomplete 150", commands), commands);
        run.Host.Driver = script;
        while (!script.Finished) run.Host.Step();
        Assert.Null(script.Failure);
        run.Host.Driver = null;
        var time = Text(run, "levelcomplete time");

        run.Click("replay");
        run.Host.Step();
        var scene = run.Host.Scene!;
        var menu = scene.FindAnyByName("pausemenu")!.GetComponent<Canvas>()!;
        var dashboard = scene.FindWithTag("bus")!.GetComponent<Engine.Vehicles.VehicleController>()!.Dashboard!.GetComponent<Canvas>()!;
        var wheel = scene.FindAnyByName("control change Button")!.GetComponent<UiRect>()!;
        // HORN, LIGHTS, CAM, MAP, the pause button and the indicators: the drive's buttons beside the dashboard.
        var buttons = new[] { "horn", "headlights", "camchange", "minimap button", "pause", "indicator left", "indicator right" }
            .Select(n => scene.FindAnyByName(n)!.GetComponent<UiRect>()!).ToList();
        // Frames as a window shows them: the ones a replay passes over first, then one drawn.
        int shown = 0, shownPaused = 0, ran = 0;
        bool marked = false;
        while (scene.Find("levelcomplete") == null && shown < 10_000)
        {
            ran += run.Host.SkipAhead();
            run.Host.Step();
            ran++;
            shown++;
            if (scene.Find("replay banner") == null) continue;
            Assert.True(dashboard.Veiled && wheel.Veiled, $"the driving controls show at shown frame {shown}");
            Assert.All(buttons, b => Assert.True(b.Veiled, $"'{b.Name}' shows at shown frame {shown}"));
            if (menu.IsActiveAndEnabled)
            {
                Assert.True(menu.Veiled, $"the pause menu shows at shown frame {shown}");
                shownPaused++;
                marked |= scene.Find("replay paused") != null;
            }
            else Assert.Null(scene.Find("replay paused"));
        }
        // The five seconds of the pause took a second to watch, and every one of the drive's frames was run.
        Assert.True(marked, "no PAUSED mark");
        Assert.InRange(shownPaused, 55, 65);
        Assert.InRange(ran - shown, 4 * 60 - 5, 4 * 60 + 5);
        run.Host.Step();
        Assert.Equal(time, Text(run, "levelcomplete time"));
        Assert.False(menu.Veiled);
        Assert.All(buttons, b => Assert.False(b.Veiled, $"'{b.Name}' stays hidden on the results"));
        Assert.Empty(run.Context.Diagnostics.Faults);
    }

    // The values a drive can start from, the ones nothing chose yet included (a drive started straight from the
    // command line, without the menus), are all the game writes; each passes.
    [Theory]
    [InlineData("drive \"scene 1\" 0 - 0 career off off 5 0")]
    [InlineData("drive \"scene 1\" 1 clear 1 career off off -3 0")]
    [InlineData("drive NewDemo 15 night 3 free on on 2147483647 90000")]
    public void Every_drive_line_the_game_can_write_is_taken(string line)
    {
        using var run = new PlaythroughRun();
        Assert.Single(Engine.Hosting.ScriptRunner.Parse(line, run.Host.Commands));
    }

    public enum By { Key, Pad, Click }

    /// <summary>Each replay control, as a player reaches it: its key, its pad button, its button on the banner.</summary>
    private static readonly Dictionary<string, (Key Key, GamepadButton Pad, string Button)> Controls = new()
    {
        ["pause"] = (Key.Space, GamepadButton.South, "replay pause"),
        ["slower"] = (Key.Minus, GamepadButton.LeftShoulder, "replay slower"),
        ["faster"] = (Key.Equal, GamepadButton.RightShoulder, "replay faster"),
        ["step"] = (Key.Right, GamepadButton.DpadRight, "replay step"),
        ["restart"] = (Key.R, GamepadButton.DpadLeft, "replay restart"),
        ["pick-up"] = (Key.Digit1, GamepadButton.DpadUp, "replay pickup"),
        ["drop-off"] = (Key.Digit2, GamepadButton.DpadDown, "replay dropoff"),
    };

    [Theory]
    [InlineData(By.Key)]
    [InlineData(By.Pad)]
    [InlineData(By.Click)]
    public void Each_replay_control_paces_the_tape_and_the_replayed_drive_stays_the_drive(By by)
    {
        using var run = new PlaythroughRun(savedUnlock: 2);
        run.LoadMission(2, "clear");
        long driveStart = run.Frame;
        var commands = run.Host.Commands;
        var script = new Engine.Hosting.ScriptRunner(Engine.Hosting.ScriptRunner.Parse(
            "wait 1\nclick start\nwait 0.6\nautopilot on\nwait-active levelcomplete 150", commands), commands);
        run.Host.Driver = script;
        while (!script.Finished) run.Host.Step();
        Assert.Null(script.Failure);
        run.Host.Driver = null;
        var tape = LastDrive.Tape!;
        // The drive noted where the pick-up took the bus and where the drop-off began.
        Assert.True(tape.PickUpFrame is > 60 && tape.DropOffFrame > tape.PickUpFrame, $"marks {tape.PickUpFrame} {tape.DropOffFrame}");
        run.Click("replay");
        long replayStart = run.Frame;
        run.Host.RunFor(2);
        var tapes = run.Context.Tapes;
        void Do(string control)
        {
            var (key, pad, button) = Controls[control];
            switch (by)
            {
                case By.Key: Press(run, key); break;
                case By.Pad: Press(run, pad); break;
                case By.Click: Tap(run, ButtonPoint(run, button)); break;
            }
        }
        // How many of the tape's frames this many shown frames ran.
        long Ran(int shown)
        {
            long from = tapes.Played;
            for (int i = 0; i < shown; i++) run.Host.Step();
            return tapes.Played - from;
        }
        string Speed() => Text(run, "replay speed");

        // Paused: shown frames go by, the drive's clock and frames stand.
        Do("pause");
        Assert.True(tapes.Paused);
        Assert.Equal("PLAY", Text(run, "replay pause label"));
        long frame = run.Frame;
        double game = run.Context.Clock.GameTime;
        Assert.Equal(0, Ran(10));
        Assert.Equal((frame, game), (run.Frame, run.Context.Clock.GameTime));
        // A step runs exactly one frame of the drive, and the replay stays paused on it.
        long at = tapes.Played;
        Do("step");
        Assert.Equal(at + 1, tapes.Played);
        Assert.Equal(0, Ran(5));
        Do("step");
        Assert.Equal(at + 2, tapes.Played);
        Do("pause");
        Assert.False(tapes.Paused);
        // Speeds: x1, x2, x4 (the fastest), then down to x0.25 (the slowest).
        Assert.Equal(("x1", 4L), (Speed(), Ran(4)));
        Do("faster");
        Assert.Equal(("x2", 8L), (Speed(), Ran(4)));
        Do("faster");
        Assert.Equal(("x4", 16L), (Speed(), Ran(4)));
        Do("faster");
        Assert.Equal(("x4", 16L), (Speed(), Ran(4)));
        Do("slower");
        Do("slower");
        Do("slower");
        Assert.Equal(("x0.5", 2L), (Speed(), Ran(4)));
        Do("slower");
        Assert.Equal(("x0.25", 2L), (Speed(), Ran(8)));
        Do("slower");
        Assert.Equal(("x0.25", 2L), (Speed(), Ran(8)));

        // The jumps, paused so that the replay stands on the frame it lands on: ahead to the drop-off, back to the
        // pick-up (the drive played again from its start, unseen), and back to the start.
        Do("pause");
        void Land(long mark, string camera)
        {
            for (int i = 0; i < 400 && tapes.Played < mark; i++) run.Host.Step();
            Assert.Equal(mark, tapes.Played);
            Assert.Equal(0, Ran(3));
            Assert.True(run.Host.Scene!.Find(camera) != null, $"{camera} is off at its mark");
            Assert.NotNull(run.Host.Scene.Find("replay banner"));
        }
        Do("drop-off");
        Land(tape.DropOffFrame!.Value, "finishcam");
        Do("pick-up");
        Land(tape.PickUpFrame!.Value, "animcan");
        Do("restart");
        long restarted = run.Frame;
        Assert.Equal(1, tapes.Played);
        Assert.Equal(0, Ran(3));
        Assert.True(tapes.Paused);

        // Played from the restart at x4 to its end, frame for frame it is the drive again.
        Do("faster");
        Do("faster");
        Do("faster");
        Do("faster");
        Assert.Equal("x4", Speed());
        Do("pause");
        for (int i = 0; i < PlaythroughRun.MaxDriveFrames && run.Host.Scene!.Find("levelcomplete") == null; i++) run.Host.Step();
        Assert.NotNull(run.Host.Scene!.Find("levelcomplete"));
        static bool Drive(TraceEvent e) => e.Ev is not ("view" or "timescale" or "store" or "click") && e.Object?.StartsWith("replay", StringComparison.Ordinal) != true;
        static string Line(TraceEvent e, long from) => $"{e.Frame - from} {e.Game:F4} {e.Ev} {e.Data.GetRawText()[(e.Data.GetRawText().IndexOf("\"ev\"", StringComparison.Ordinal))..]}";
        var first = run.Events(driveStart + 1).Where(e => e.Frame < replayStart - 1 && Drive(e)).Select(e => Line(e, driveStart)).ToList();
        var again = run.Events(restarted + 1).Where(Drive).Select(e => Line(e, restarted)).ToList();
        Assert.True(again.Count > 100, $"only {again.Count} events replayed");
        Assert.Equal(first.Take(again.Count), again);
        Assert.Equal(3, run.Context.Settings.GetInt(GameState.UnlockKey));
        Assert.Empty(run.Context.Diagnostics.Faults);
    }

    /// <summary>A key pressed for one shown frame and let go.</summary>
    private static void Press(PlaythroughRun run, Key key)
    {
        run.Context.Input.SetKey(key, true);
        run.Host.Step();
        run.Context.Input.SetKey(key, false);
    }

    private static void Press(PlaythroughRun run, GamepadButton button)
    {
        run.Context.Input.GamepadConnected = true;
        run.Context.Input.SetGamepadButton(button, true);
        run.Host.Step();
        run.Context.Input.SetGamepadButton(button, false);
    }

    /// <summary>A tap of the pointer here: down for one shown frame, up in the next.</summary>
    private static void Tap(PlaythroughRun run, System.Numerics.Vector2 at)
    {
        run.Context.Input.PointerPosition = at;
        run.Context.Input.PointerDown = true;
        run.Host.Step();
        run.Context.Input.PointerDown = false;
        run.Host.Step();
    }

    /// <summary>The middle of a replay button the player can see and reach with the pointer.</summary>
    private static System.Numerics.Vector2 ButtonPoint(PlaythroughRun run, string name)
    {
        var screen = run.Context.Input.ScreenSize;
        var button = run.Context.Ui.FindShownControl(run.Host.Scene!, name);
        Assert.NotNull(button);
        Assert.Null(run.Context.Ui.Obstruction(run.Host.Scene!, button!, screen));
        return UiSystem.PressPoint(button!, screen);
    }

    private static string Text(PlaythroughRun run, string name) => run.Host.Scene!.Find(name)!.GetComponent<UiText>()!.Text;
}
