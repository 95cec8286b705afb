using Busway.Engine.Hosting;
using Busway.Engine.Storage;
using Busway.Game.flow;
using CsCheck;

namespace Busway.Game.Tests;

/// <summary>
/// A run's input written down as it happens, and played back: the recording of a run gives the same trace, frame
/// for frame, and recording the replay writes the same recording again.
/// </summary>
public sealed class FlowReplayTests
{
    /// <summary>One run of the whole game from the main menu: its trace and, if asked, its recording.</summary>
    private sealed record Run(string Trace, IReadOnlyList<string> Recording, int Exit);

    private static Run Play(string script, string savedSettings, bool record = true, int maxFrames = 30_000)
    {
        var dir = Directory.CreateTempSubdirectory("busway-replay-").FullName;
        try
        {
            var data = Path.Combine(dir, "data");
            Directory.CreateDirectory(data);
            File.WriteAllText(Path.Combine(data, SettingsStore.FileName), savedSettings);
            var trace = Path.Combine(dir, "trace.jsonl");
            var recorder = record ? new InputRecorder() : null;
            int exit;
            using (var host = new GameHost(new BuswayGame(), new HostOptions { DataDirectory = data, TracePath = trace, Seed = 3 }))
            {
                var runner = new ScriptRunner(ScriptRunner.Parse(script, host.Commands), host.Commands);
                host.Driver = runner;
                host.Recorder = recorder;
                host.Start(SceneNames.MainMenu);
                // As the headless runner ends a run: when asked to quit, or a frame after the script is done.
                bool ended = false;
                for (int i = 0; i < maxFrames; i++)
                {
                    host.Step();
                    if (runner.Failure != null || host.QuitRequested) break;
                    if (runner.Finished)
                    {
                        if (ended) break;
                        ended = true;
                    }
                }
                exit = runner.Failure != null ? 3 : 0;
                Assert.True(runner.Failure == null, runner.Failure);
            }
            return new Run(File.ReadAllText(trace), recorder?.Lines ?? [], exit);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    // Mission 2 from the main menu, driven by hand a while: the keys and the on-screen pedal, the steering buttons
    // and a stick, a pause and its resume, then the autopilot to the level-complete panel.
    private const string Drive = """
        wait 6.1
        click carrearchose
        click carrearmode
        wait 6.1
        click mission2
        wait 6.1
        click clear
        wait 1
        click start
        wait 0.6
        key Up 1.5
        press accelerator
        key Left 0.4
        wait 0.5
        release accelerator
        press "steer right"
        wait 0.3
        release "steer right"
        pad-connected on
        pad-axis LeftX -0.55
        pad-axis RightTrigger 0.7
        wait 0.7
        pad-axis LeftX 0
        pad-axis RightTrigger 0
        key Down 1
        key P 0.1
        wait 2
        key Escape 0.05
        wait 0.5
        drag 300 600 40 0
        autopilot on
        wait 2
        autopilot off
        wait 0.5
        autopilot on
        wait-active levelcomplete 150
        wait 1
        """;

    [Fact]
    public void A_recorded_drive_with_steering_pedals_a_pause_and_the_autopilot_replays_to_the_same_trace()
    {
        const string saved = "{\"unlock\": 2}";
        var original = Play(Drive, saved);
        var recording = string.Join("\n", original.Recording);
        // It holds what the player did, each in its own words.
        foreach (var act in new[] { "key-down Up", "key-up Up", "key-down Left", "press-at ", "release-at ", "pad-axis LeftX -0.55",
                                    "pad-axis RightTrigger 0.7", "key-down P", "key-down Escape", "pointer-down 300 600", "autopilot on", "autopilot off" })
            Assert.Contains(act, recording);
        // The drive paused and resumed, and reached the panel.
        Assert.Contains("\"object\":\"pausemenu\",\"value\":true", original.Trace);
        Assert.Contains("\"object\":\"pausemenu\",\"value\":false", original.Trace);
        Assert.Contains("\"object\":\"levelcomplete\",\"value\":true", original.Trace);

        var replay = Play(recording, saved);
        Assert.Equal(original.Trace.Split('\n'), replay.Trace.Split('\n'));
        Assert.Equal(original.Recording, replay.Recording);
    }

    private static Gen<string> Pick(params string[] choices) => Gen.Int[0, choices.Length - 1].Select(i => choices[i]);

    /// <summary>A few frames of raw input, as a player's devices write them.</summary>
    private static readonly Gen<string> Act = Gen.OneOf(
        Gen.Int[0, 40].Select(n => $"frames {n}"),
        Pick("Up", "Down", "Left", "Right", "Enter", "Escape", "Space", "P", "C").SelectMany(k => Gen.Bool.Select(d => $"key-{(d ? "down" : "up")} {k}")),
        Gen.Select(Gen.Int[0, 1279], Gen.Int[0, 719], (x, y) => $"pointer-move {x} {y}"),
        Gen.Select(Gen.Int[0, 1279], Gen.Int[0, 719], Gen.Bool, (x, y, d) => $"pointer-{(d ? "down" : "up")} {x} {y}"),
        Pick("South", "East", "DpadDown", "DpadUp", "Start").SelectMany(b => Gen.Bool.Select(d => $"pad-{(d ? "down" : "up")} {b}")),
        Gen.Int[-10, 10].Select(v => $"pad-axis LeftY {v / 10f}"),
        Gen.Int[-2, 2].Select(v => $"scroll {v}"));

    [Fact]
    public void Any_input_in_the_menus_replays_to_the_same_trace_and_records_the_same_again()
    {
        // The menus open behind a six-second cover; the acts start as it lifts. A failing case prints its script:
        // save it and play it with --script to see the two runs part.
        Gen.Select(Act.List[1, 40], acts => "frames 370\n" + string.Join("\n", acts))
            .Sample(script =>
            {
                var original = Play(script, "{\"unlock\": 5}");
                var replay = Play(string.Join("\n", original.Recording), "{\"unlock\": 5}");
                return original.Trace == replay.Trace && original.Recording.SequenceEqual(replay.Recording);
            }, iter: 25, threads: 1, print: s => s);
    }
}
