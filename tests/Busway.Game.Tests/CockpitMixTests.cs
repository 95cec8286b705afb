using Busway.Engine.Audio;
using Busway.Game.Content;
using Busway.Game.vehicle;
using Xunit.Abstractions;

namespace Busway.Game.Tests;

/// <summary>
/// The mix of real drives as --wav writes it: headroom, the diesel's voice on a small speaker, the end of a drive
/// and the clicks that change scenes heard, cuts without clicks of their own, and thunder you can place.
/// </summary>
public sealed class CockpitMixTests(ITestOutputHelper output)
{
    private static List<TraceEvent> Sounds(PlaythroughRun run, string clip, long from = 0) =>
        run.Events(from).Where(e => e.Ev == "sound" && e.Field("clip") == clip).ToList();

    public static TheoryData<int, string> Drives() => new() { { 2, "clear" }, { 3, "night" }, { 15, "rain" } };

    [Theory]
    [MemberData(nameof(Drives))]
    public void A_whole_drive_never_reaches_full_scale_and_its_end_is_heard_over_the_drop_offs_silence(int mission, string weather)
    {
        using var run = new PlaythroughRun(savedUnlock: 15, sound: true);
        run.LoadMission(mission, weather);
        run.DriveToLevelComplete();
        // The panel's way out: its click is heard whole, though the drive is silenced and its scene goes.
        long menu = run.Frame + 1;
        run.Click("Gotomainmenu");
        run.Host.RunFor(0.5);
        var sound = run.Sound();

        float peak = sound.Samples.Max(Math.Abs);
        int bent = sound.Samples.Count(v => Math.Abs(v) > AudioMixer.LimitKnee);
        output.WriteLine($"mission {mission} ({weather}): peak {20 * Math.Log10(peak):F2} dBFS, {bent} of {sound.Samples.Length} samples bent by the limiter");
        Assert.True(peak < 1f, $"mission {mission}: a sample at full scale");
        // The headroom is the mix's own: the limiter only rounds off a rare pile-up.
        Assert.True(bent < sound.Samples.Length / 10_000, $"mission {mission}: {bent} samples over the limiter's knee");

        // The drop-off silences the drive, then the doors close and the mission-complete chime plays.
        var mute = run.Events().Last(e => e.Ev == "volume" && e.Number == 0);
        var chime = Sounds(run, "chime").Single(e => e.Field("emitter") == "level end");
        var doors = Sounds(run, "doors").Last();
        Assert.InRange(chime.Frame - mute.Frame, 0, 2);
        Assert.InRange(doors.Frame - mute.Frame, 0, 2);
        double end = Recording.Rms(sound.Seconds(chime.Frame, 1.5));
        output.WriteLine($"mission {mission}: the end's 1.5 s at {20 * Math.Log10(end):F1} dBFS RMS");
        Assert.True(end > 0.03, $"the end of the drive is silent ({end:F4} RMS)");
        // ...and nothing of the drive itself: the engine and the rain stay silenced from the mute to the panel.
        Assert.True(Recording.Rms(sound.Frames(chime.Frame + 150, run.Events().First(e => e.Object == "levelcomplete" && e.Value).Frame)) < 1e-4);

        AssertClickWhole(sound, menu, "the level-complete panel's MENU");
    }

    /// <summary>The click's whole energy in the frames from <paramref name="frame"/>, with nothing else to hear.</summary>
    private static void AssertClickWhole(Recording sound, long frame, string what)
    {
        var click = Clips.Click.Samples;
        double whole = click.Sum(v => (double)v * v) * 0.6 * 0.6;
        var heard = sound.Seconds(frame, 0.1);
        double got = 0;
        foreach (var v in heard) got += (double)v * v;
        Assert.True(got > 0.9 * whole && got < 1.1 * whole, $"{what}: the click played {got / whole:P0} of its energy");
    }

    [Fact]
    public void A_click_that_changes_the_scene_is_heard_whole()
    {
        using var run = new PlaythroughRun(savedUnlock: 2, sound: true);
        var clicks = new List<(string, long)>();
        run.Host.Start("mainmenu");
        run.Host.RunFor(6.1);
        run.Click("carrearchose");
        foreach (var (button, wait) in new[] { ("carrearmode", 6.1), ("mission2", 6.1), ("clear", 0.5) })
        {
            clicks.Add((button, run.Frame + 1));
            run.Click(button);
            run.Host.RunFor(wait);
        }
        Assert.Equal("scene 1", run.SceneName);
        var sound = run.Sound();
        foreach (var (button, frame) in clicks) AssertClickWhole(sound, frame, button);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void At_cruise_each_bus_clatters_in_the_band_a_small_speaker_plays_at_its_own_firing_rate(int mission)
    {
        using var d = new VehicleHandlingTests.Drive(mission, sound: true);
        d.Reset();
        var note = d.Controller.GetComponent<enginesound>()!;
        // Idle, then a steady 40 km/h held on the throttle.
        long idle = d.Run.Frame;
        d.Run.Host.RunFor(2);
        float idlePitch = note.audio!.Pitch;
        while (d.Speed < 38f) { d.Controller.Throttle = 1f; d.Step(); }
        for (int i = 0; i < 240; i++)
        {
            d.Controller.Throttle = Math.Clamp(0.3f + (40f - d.Speed) * 0.2f, 0f, 1f);
            d.Step();
        }
        long cruise = d.Run.Frame;
        var cruisePitch = new List<float>();
        for (int i = 0; i < 120; i++)
        {
            d.Controller.Throttle = Math.Clamp(0.3f + (40f - d.Speed) * 0.2f, 0f, 1f);
            d.Step();
            cruisePitch.Add(note.audio.Pitch);
        }
        var sound = d.Run.Sound();
        var steady = sound.Frames(cruise, d.Run.Frame);
        double share = Recording.BandEnergy(steady, 500, 3000) / Recording.BandEnergy(steady, 20, 22050);
        // The loop fires 36 times a second as made; the playback rate is the revs.
        double Period(float pitch) => 44100 / (36.0 * pitch);
        float pitchAtCruise = cruisePitch.Average();
        int atIdle = Recording.PulsePeriod(sound.Frames(idle + 30, idle + 110), (int)(Period(idlePitch) * 0.6), (int)(Period(idlePitch) * 1.4));
        int atCruise = Recording.PulsePeriod(steady, (int)(Period(pitchAtCruise) * 0.6), (int)(Period(pitchAtCruise) * 1.4));
        output.WriteLine($"mission {mission}: 0.5-3 kHz share at 40 km/h {share:P1}; firing every {atIdle} samples at idle (pitch {idlePitch:F2}), {atCruise} at cruise (pitch {pitchAtCruise:F2})");
        Assert.True(share >= 0.1, $"{share:P1} of the engine's energy in 0.5-3 kHz");
        Assert.InRange(atIdle, Period(idlePitch) * 0.96, Period(idlePitch) * 1.04);
        Assert.InRange(atCruise, Period(pitchAtCruise) * 0.96, Period(pitchAtCruise) * 1.04);
    }

    [Fact]
    public void The_indicators_tick_peaks_at_least_10_dB_under_the_horn()
    {
        using var d = new VehicleHandlingTests.Drive(2, sound: true);
        var run = d.Run;
        // Only the two are to be heard: the engine's emitters are held silent.
        var engine = d.Controller.GetComponent<enginesound>()!;
        engine.audio!.Muted = engine.clatteraudio!.Muted = true;
        run.Context.Ui.ClickSound = null;
        d.Reset();
        // The start clip's idle has died away.
        run.Host.RunFor(2);
        long ticks = run.Frame + 1;
        run.Click("indicator left");
        run.Host.RunFor(1.5);
        run.Click("indicator left");
        run.Host.RunFor(0.5);
        long horn = run.Frame + 1;
        run.Click("horn");
        run.Host.RunFor(1.5);
        var sound = run.Sound();
        float Peak(ReadOnlySpan<float> s) { float p = 0; foreach (var v in s) p = Math.Max(p, Math.Abs(v)); return p; }
        float tick = Peak(sound.Seconds(ticks, 1.5)), blast = Peak(sound.Seconds(horn, 1.5));
        double under = 20 * Math.Log10(blast / tick);
        output.WriteLine($"tick {20 * Math.Log10(tick):F1} dBFS, horn {20 * Math.Log10(blast):F1} dBFS: {under:F1} dB under");
        Assert.True(tick > 0.01f, "no tick heard");
        Assert.True(under >= 10, $"the tick peaks only {under:F1} dB under the horn");
    }

    [Fact]
    public void A_pause_a_resume_and_sound_off_step_no_further_than_the_sound_around_them()
    {
        using var d = new VehicleHandlingTests.Drive(2, sound: true);
        var run = d.Run;
        // The buttons' own click is a sound of its own; without it, what is heard at a cut is the cut.
        run.Context.Ui.ClickSound = null;
        d.Reset();
        run.Click("indicator left");
        d.Controller.Throttle = 0.6f;
        run.Host.RunFor(2);
        var cuts = new List<(string, long)>();
        foreach (var (what, act) in new (string, Action)[]
                 {
                     ("pause", () => run.Click("pause")), ("resume", () => run.Click("resume")),
                     ("sound off", () => { run.Context.Player.SoundOn = false; run.Host.Step(); }),
                 })
        {
            cuts.Add((what, run.Frame + 1));
            act();
            run.Host.RunFor(1.5);
        }
        var sound = run.Sound();
        foreach (var (what, at) in cuts)
        {
            float cut = Recording.LargestStep(sound.Frames(at - 1, at + 2));
            float around = Math.Max(Recording.LargestStep(sound.Frames(at - 61, at - 1)), Recording.LargestStep(sound.Frames(at + 2, at + 62)));
            output.WriteLine($"{what}: largest step {cut:F4} at the cut, {around:F4} in the second around it");
            Assert.True(around > 0.01, $"{what}: nothing heard around it");
            Assert.True(cut <= around, $"{what}: a step of {cut:F4} at the cut, the sound's own at most {around:F4}");
        }
    }

    [Fact]
    public void Close_thunder_cracks_with_its_flash_and_far_thunder_rumbles_in_later()
    {
        using var d = new VehicleHandlingTests.Drive(2, sound: true, weather: "rain");
        d.Run.Host.RunFor(70);
        var sound = d.Run.Sound();
        var strikes = d.Run.Events().Where(e => e.Ev == "sound" && e.Field("clip").StartsWith("thunder", StringComparison.Ordinal)).ToList();
        // Each judged alone: the strike before it five seconds or more away, its own sound whole in the recording.
        var alone = strikes.Where((e, i) => (i == 0 || e.Frame - strikes[i - 1].Frame > 300) && e.Frame + 300 < d.Run.Frame).ToList();
        var close = alone.First(e => e.Field("clip") == "thunder");
        var far = alone.First(e => e.Field("clip") == "thunder far");

        double PerSample(ReadOnlySpan<float> s, double lo, double hi) => Recording.BandEnergy(s, lo, hi) / s.Length;
        double rainHigh = PerSample(sound.Frames(close.Frame - 60, close.Frame - 1), 1500, 22050);
        double crack = PerSample(sound.Seconds(close.Frame, 0.15), 1500, 22050);
        double farHigh = PerSample(sound.Seconds(far.Frame, 0.15), 1500, 22050);
        double farLowAtFlash = PerSample(sound.Seconds(far.Frame, 1.2), 20, 200);
        double farLowLater = PerSample(sound.Seconds(far.Frame + (long)(Clips.FarThunderDelay * 60), 1.5), 20, 200);
        output.WriteLine($"above 1.5 kHz: crack {crack / rainHigh:F1}x the rain's, far flash {farHigh / rainHigh:F1}x; below 200 Hz far thunder {farLowLater / farLowAtFlash:F1}x louder after {Clips.FarThunderDelay} s");
        Assert.True(crack > 2 * rainHigh, $"the crack is {crack / rainHigh:F2}x the rain above 1.5 kHz");
        Assert.True(farHigh < 1.5 * rainHigh, $"far thunder is {farHigh / rainHigh:F2}x the rain above 1.5 kHz at its flash");
        Assert.True(farLowLater > 4 * farLowAtFlash, $"far thunder's rumble is {farLowLater / farLowAtFlash:F2}x what it was at the flash");
    }
}
