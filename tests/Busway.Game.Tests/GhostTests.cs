using System.Numerics;
using Busway.Engine.Physics;
using Busway.Engine.Rendering;
using Busway.Engine.Ui;
using Busway.Game.flow;
using Busway.Game.mission;
using Busway.Game.vehicle;

namespace Busway.Game.Tests;

/// <summary>
/// The ghost of a mission's best drive: kept as best-N.txt by a new best only, driven again beside the player's bus
/// on the drive's own clock, touched by nothing, with the splits at the stops, and raced at once from the results.
/// </summary>
public sealed class GhostTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("busway-ghost-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static GhostTrack Track(int ms, int mission = 2, bool articulated = false, int poses = 3) =>
        new(mission, 1, ms, 10.5, 40.25, articulated, Enumerable.Range(0, poses).Select(i => new GhostPose(i / 60.0,
            new Vector3(i, 0.5f, -i * 2f), Quaternion.CreateFromYawPitchRoll(i * 0.1f, 0, 0),
            articulated ? new Vector3(0, 0, -6f) : Vector3.Zero, articulated ? Quaternion.CreateFromYawPitchRoll(-i * 0.05f, 0, 0) : Quaternion.Identity)).ToList());

    [Fact]
    public void A_track_reads_back_as_it_was_written_to_a_tenth_of_a_millimetre()
    {
        foreach (var articulated in new[] { false, true })
        {
            var track = Track(61_234, articulated: articulated, poses: 50);
            var back = GhostTrack.Parse(track.Format(), out var problem);
            Assert.True(back != null, problem);
            Assert.Equal((track.Mission, track.Bus, track.Milliseconds, track.Pickup, track.Dropoff, track.Articulated, track.Poses.Count),
                (back.Mission, back.Bus, back.Milliseconds, back.Pickup, back.Dropoff, back.Articulated, back.Poses.Count));
            for (int i = 0; i < track.Poses.Count; i++)
            {
                Assert.InRange(Vector3.Distance(track.Poses[i].Position, back.Poses[i].Position), 0, 1e-4f);
                Assert.InRange(Vector3.Distance(track.Poses[i].RearPosition, back.Poses[i].RearPosition), 0, 1e-4f);
                Assert.InRange(MathF.Abs(Quaternion.Dot(track.Poses[i].Rotation, back.Poses[i].Rotation)), 1 - 1e-5f, 1 + 1e-5f);
                Assert.Equal(track.Poses[i].Time, back.Poses[i].Time, 6);
            }
        }
    }

    /// <summary>Ways a best-N.txt is damaged: each is refused with its reason, never read as a shorter or other drive.</summary>
    public static TheoryData<string, Func<string, string>> Damage => new()
    {
        { "cut short", t => t[..(t.Length / 2)] },
        { "cut at a line's end", t => t[..(t.IndexOf("\np ", t.IndexOf("\np ", StringComparison.Ordinal) + 1, StringComparison.Ordinal) + 1)] },
        { "without its last line", t => t[..(t.LastIndexOf("end ", StringComparison.Ordinal))] },
        { "a pose edited", t => t.Replace("p 0.016667 1.0000", "p 0.016667 9.0000", StringComparison.Ordinal) },
        { "two poses swapped", t => Swap(t) },
        { "the time edited", t => t.Replace(" 61234 ", " 1234 ", StringComparison.Ordinal) },
        { "empty", _ => "" },
        { "not a track", _ => "{\"unlock\": 3}\n" },
    };

    private static string Swap(string text)
    {
        var lines = text.Split('\n').ToList();
        int a = lines.FindIndex(l => l.StartsWith("p ", StringComparison.Ordinal));
        (lines[a], lines[a + 1]) = (lines[a + 1], lines[a]);
        return string.Join('\n', lines);
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_track_is_refused_with_its_reason(string how, Func<string, string> damage)
    {
        var text = damage(Track(61_234, poses: 20).Format());
        Assert.Null(GhostTrack.Parse(text, out var problem));
        Assert.False(string.IsNullOrEmpty(problem), how);
    }

    [Fact]
    public void A_better_time_replaces_the_best_drive_and_a_slower_or_equal_one_does_not()
    {
        var path = Path.Combine(_dir, GhostTrack.FileName(2));
        var diagnostics = new Engine.Diagnostics();
        var store = new Engine.Storage.SettingsStore(_dir, diagnostics);
        // Each drive in turn, and the time the file holds after it.
        foreach (var (ms, written, kept) in new[] { (60_000, true, 60_000), (70_000, false, 60_000), (60_000, false, 60_000), (50_000, true, 50_000) })
        {
            Assert.Equal(written, GhostFiles.Write(store, Track(ms)));
            Assert.Equal(kept, GhostFiles.Read(path, 2, diagnostics)!.Milliseconds);
        }
        Assert.Empty(diagnostics.Warnings);
        // The folder holds the track and the lock it was written under, nothing half-written.
        Assert.Equal([GhostTrack.FileName(2), "settings.lock"], Directory.GetFiles(_dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void The_ghost_drives_the_best_drive_to_the_frame_untouched_and_race_ghost_races_it()
    {
        using var run = new PlaythroughRun(savedUnlock: 2);
        run.LoadMission(2, "clear");
        // The first drive's bus, frame by frame on the mission clock: what the ghost must drive next.
        var best = new Dictionary<long, (Vector3, Quaternion)>();
        var scene = run.Host.Scene!;
        var recorder = scene.FindObjectOfType<GhostRecorder>()!;
        Assert.Null(scene.FindObjectOfType<GhostBus>()!.Track);
        run.DriveToLevelComplete(eachFrame: () =>
        {
            if (run.Host.Scene!.FindWithTag("bus") is { } bus)
                best[Tick(run.Context.Time - recorder.StartTime)] = (bus.Transform.Position, bus.Transform.Rotation);
        });
        var first = scene.FindObjectOfType<MissionClock>()!;
        double firstPickup = recorder.Pickup!.Value, firstDropoff = first.Seconds!.Value;
        Assert.True(first.Result!.NewBest);
        var saved = GhostFiles.Read(Path.Combine(Path.GetDirectoryName(run.Context.Settings.FilePath!)!, GhostTrack.FileName(2)), 2, run.Context.Diagnostics)!;
        Assert.Equal(first.Result.Milliseconds, saved.Milliseconds);
        Assert.True(run.IsReachable("raceghost"), "no RACE GHOST after a new best");

        // RACE GHOST: the same mission at once, with the drive just finished as its ghost.
        run.Click("raceghost");
        run.StepUntilScene(SceneNames.Play);
        run.Host.Step();
        scene = run.Host.Scene!;
        var ghost = scene.FindObjectOfType<GhostBus>()!;
        recorder = scene.FindObjectOfType<GhostRecorder>()!;
        Assert.Equal(2, sceneManager.level);
        Assert.Equal(saved.Milliseconds, ghost.Track!.Milliseconds);

        int compared = 0;
        var shown = new List<string>();
        run.DriveToLevelComplete(driver: DriverProfile.Novice, maxFrames: PlaythroughRun.MaxNoviceFrames, eachFrame: () =>
        {
            if (run.Host.Scene!.Find("ghost split time")?.GetComponent<UiText>() is { } split && (shown.Count == 0 || shown[^1] != split.Text)) shown.Add(split.Text);
            if (ghost.Body is not { } body) return;
            long tick = Tick(run.Context.Time - recorder.StartTime);
            if (best.TryGetValue(tick, out var was) && tick <= best.Keys.Max())
            {
                Assert.InRange(Vector3.Distance(was.Item1, body.Transform.Position), 0, 1e-3f);
                Assert.InRange(MathF.Abs(Quaternion.Dot(was.Item2, body.Transform.Rotation)), 1 - 1e-5f, 1 + 1e-5f);
                compared++;
            }
            if (ghost.CameraDistance() <= GhostBus.NearMetres) Assert.InRange(ghost.Alpha, 0, GhostBus.NearAlpha);
        });
        Assert.True(compared > best.Count * 9 / 10, $"the ghost was compared in {compared} of the best drive's {best.Count} frames");

        // A picture only: no body, no collider, no tag anywhere in the ghost.
        var parts = new List<Engine.Objects.Component>();
        ghost.Body!.GetComponentsInChildren(parts);
        Assert.All(parts, c => Assert.True(c is MeshRenderer, $"the ghost carries a {c.GetType().Name}"));
        // Nor is it in the trace: the drive's trace is the same with a ghost or without, as its replay's is.
        Assert.DoesNotContain(run.Events(0), e => e.Object is { } o && o.StartsWith("ghost", StringComparison.Ordinal));

        // The splits: this drive's moments less the best drive's, as the HUD showed them.
        var second = scene.FindObjectOfType<MissionClock>()!;
        // (The file keeps its moments to the microsecond.)
        Assert.Equal(2, ghost.Splits.Count);
        Assert.Equal(recorder.Pickup!.Value - firstPickup, ghost.Splits[0], 5);
        Assert.Equal(second.Seconds!.Value - firstDropoff, ghost.Splits[1], 5);
        Assert.Equal([GhostBus.Format(ghost.Splits[0]), GhostBus.Format(ghost.Splits[1])], shown);
        // The novice is slower: no new best, so the best drive is kept and there is nothing to race at once.
        Assert.False(second.Result!.NewBest);
        Assert.False(run.IsShown("raceghost"));
    }

    [Fact]
    public void A_damaged_best_drive_is_told_in_one_line_and_the_drive_goes_on_to_replace_it()
    {
        using var run = new PlaythroughRun(savedUnlock: 2);
        var path = Path.Combine(Path.GetDirectoryName(run.Context.Settings.FilePath!)!, GhostTrack.FileName(2));
        var text = Track(61_234, poses: 20).Format();
        File.WriteAllText(path, text[..(text.Length / 2)]);
        run.LoadMission(2, "clear");
        Assert.Null(run.Host.Scene!.FindObjectOfType<GhostBus>()!.Track);
        run.DriveToLevelComplete();

        var warnings = run.Context.Diagnostics.Warnings.Where(w => w.Contains(GhostTrack.FileName(2), StringComparison.Ordinal)).ToList();
        Assert.Single(warnings);
        Assert.Contains("damaged", warnings[0]);
        Assert.True(run.Host.Scene!.FindObjectOfType<MissionClock>()!.Result!.NewBest);
        Assert.NotNull(GhostTrack.Parse(File.ReadAllText(path), out _));
    }

    [Theory]
    [InlineData(-3.24, "-3.2 s")]
    [InlineData(1.5, "+1.5 s")]
    [InlineData(0.04, "\u00b10.0 s")]
    [InlineData(-0.05, "-0.1 s")]
    [InlineData(125.0, "+125.0 s")]
    public void A_split_reads_ahead_as_minus_and_behind_as_plus(double seconds, string text) => Assert.Equal(text, GhostBus.Format(seconds));

    // Frames of 1/60 s: the same frame of two drives on the mission clock is the same tick.
    private static long Tick(double seconds) => (long)Math.Round(seconds * 60);
}
