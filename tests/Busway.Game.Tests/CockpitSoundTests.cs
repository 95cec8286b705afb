/*
 * Drives the bus in the play scene and checks its sounds from two sides: the trace events, which
 * tell what was started, when, how loud and by which emitter, and the rendered mix, which tells
 * what can be heard. Most tests take a started drive, note the current frame, act through clicks
 * or the controller, and then count only the events from that frame on. The frame mark must be
 * taken before the act under test, or its first sound is missed.
 */
using System.Numerics;
using Busway.Engine.Hosting;
using Busway.Engine.Physics;
using Busway.Game.Content;
using Busway.Game.Scenes;
using Busway.Game.vehicle;

namespace Busway.Game.Tests;

/// <summary>
/// The drive's sounds in the real play scene, each where it belongs (the doors are checked in every mission's
/// playthrough), and each silenced by the pause and by Sound OFF as everything in the mix is.
/// </summary>
public sealed class CockpitSoundTests
{
    private static VehicleHandlingTests.Drive Started(int mission = 2) => new(mission);

    /// <summary>
    /// The clip filter applies to "sound" events alone. For another kind, such as "pitch", the clip
    /// is ignored and the caller has to narrow the list by emitter itself.
    /// </summary>
    private static List<TraceEvent> Own(PlaythroughRun run, string ev, string clip, long from) =>
        run.Events(from).Where(e => e.Ev == ev && (ev != "sound" || e.Field("clip") == clip)).ToList();

    /// <summary>Loudness of the next tenth of a second of the mix.</summary>
    private static double Rms(PlaythroughRun run)
    {
        var block = new float[4410];
        run.Context.Mixer.Render(block);
        // Squares cannot cancel out, so the result is exactly 0 only when every sample is 0. The
        // silence checks rely on that and compare without a tolerance.
        return Math.Sqrt(block.Average(v => (double)v * v));
    }

    [Fact]
    public void The_engine_note_starts_as_the_engine_catches_and_climbs_with_the_revs_through_each_gear()
    {
        using var d = Started(4);
        var run = d.Run;
        run.Host.RunFor(0.5);
        var bus = d.Controller.GameObject;
        // Searched from frame 0, because the start may already have been pressed while the drive
        // was being set up.
        var pressed = Assert.Single(Own(run, "sound", "engine start", 0));
        var engine = Assert.Single(Own(run, "sound", "engine", 0));
        Assert.Equal("taxi2", engine.Field("emitter"));
        Assert.InRange(engine.Game - pressed.Game, enginesound.CatchDelay - 0.02, enginesound.CatchDelay + 0.05);
        d.Reset();

        // Full throttle to 60 on open ground: within a gear the note only rises; a change up drops it.
        long from = run.Frame;
        var controller = d.Controller;
        var note = bus.GetComponent<enginesound>()!;
        controller.Throttle = 1f;
        var seen = new List<(int Gear, float Pitch)>();
        while (controller.SpeedKmh < 60f)
        {
            run.Host.Step();
            seen.Add((note.Gear, note.audio!.Pitch));
            // Ends a drive that never gets there: 1800 steps, 30 seconds at 60 steps a second.
            Assert.True(seen.Count < 60 * 30, "never reached 60 km/h");
        }
        Assert.True(note.Gear >= 2, $"still in gear {note.Gear} at 60 km/h");
        // A step is compared only when the gear is the same as one step and 30 steps before, which
        // leaves out the half second after a change while the note may still be falling. With a
        // change at step 100, checking resumes at step 130.
        for (int i = 1; i < seen.Count; i++)
            if (seen[i].Gear == seen[i - 1].Gear && seen[Math.Max(0, i - 30)].Gear == seen[i].Gear)
                Assert.True(seen[i].Pitch >= seen[i - 1].Pitch - 1e-4f, $"the note fell within gear {seen[i].Gear} at step {i}");
        var pitches = Own(run, "pitch", "", from).Where(e => e.Field("emitter") == "taxi2").Select(e => e.Number).ToList();
        Assert.True(pitches.Count >= 6, $"{pitches.Count} pitch events");
        // At least one event lower than the one before it: the drop of a change up.
        Assert.Contains(pitches.Zip(pitches.Skip(1)), p => p.Second < p.First);
        Assert.InRange(pitches.Max(), BusHandling.Mini.ShiftPitch * 0.8, BusHandling.Mini.ShiftPitch * 1.06);
        // Each event is a step of at least 5 % from the one before.
        foreach (var (a, b) in pitches.Zip(pitches.Skip(1))) Assert.True(Math.Abs(b - a) >= 0.05 * a - 1e-3, $"{a} -> {b}");
    }

    [Fact]
    public void The_start_clip_runs_on_after_the_start_button_has_gone_until_the_engine_note_takes_over()
    {
        using var run = new PlaythroughRun();
        run.LoadMission(2, "clear");
        run.Host.RunFor(1);
        run.Click("start");
        // The button is switched off half a second after the press; the engine note comes at 1.1 s.
        run.Host.RunFor(0.75);
        // The button must be gone first, or the loudness check would prove nothing. The tenth of a
        // second measured next still ends before the engine note is due.
        Assert.Null(run.Host.Scene!.Find("start"));
        Assert.True(Rms(run) > 0.01, "the engine died with the start button");
    }

    public static TheoryData<string> Silencers() => new() { "pause", "sound off", "volume 0" };

    [Theory]
    [MemberData(nameof(Silencers))]
    public void The_engine_and_the_indicator_are_heard_and_the_pause_and_the_sound_settings_silence_them(string how)
    {
        using var d = Started();
        var run = d.Run;
        run.Click("indicator left");
        run.Host.RunFor(0.5);
        // The sound has to be there beforehand, or the silence below would pass for a drive that
        // never made any.
        Assert.True(Rms(run) > 0.01, "the drive is silent");
        long from = run.Frame;
        switch (how)
        {
            case "pause": run.Click("pause"); break;
            case "sound off": run.Context.Player.SoundOn = false; break;
            default: run.Context.Player.VolumePercent = 0; break;
        }
        run.Host.RunFor(0.1);
        Assert.Equal(0, Rms(run));
        // Measured again later, so that a sound started after the silencing is caught too.
        run.Host.RunFor(1.5);
        Assert.Equal(0, Rms(run));
        // Paused, the relay stands still with its lamp; otherwise it goes on ticking, unheard.
        int ticks = Own(run, "sound", "indicator", from).Count;
        // The window runs from about 0.5 s to 2.1 s after the indicator came on. Ticks at 0.7,
        // 1.1, 1.4 and 1.8 fall inside it and the one at 2.1 lies on its edge, hence 4 or 5.
        if (how == "pause") Assert.Equal(0, ticks);
        else Assert.InRange(ticks, 4, 5);
    }

    [Fact]
    public void The_indicator_ticks_on_each_flash_and_softer_as_it_goes_dark_until_it_is_switched_off()
    {
        using var d = Started();
        var run = d.Run;
        long from = run.Frame;
        run.Click("indicator right");
        // Stops just short of the seventh tick, due at 2.1 s.
        run.Host.RunFor(2.05);
        var ticks = Own(run, "sound", "indicator", from);
        // Lit 0.4 s of every 0.7 s: a tick at 0, 0.4, 0.7, 1.1, 1.4, 1.8.
        Assert.Equal(6, ticks.Count);
        Assert.All(ticks, t => Assert.Equal(BusLamps.IndicatorRight, t.Field("emitter")));
        Assert.Equal([1, 0.6, 1, 0.6, 1, 0.6], ticks.Select(t => Math.Round(t.Data.GetProperty("scale").GetDouble(), 2)));
        double[] at = [0, 0.4, 0.7, 1.1, 1.4, 1.8];
        for (int i = 0; i < at.Length; i++) Assert.InRange(ticks[i].Game - ticks[0].Game, at[i] - 0.02, at[i] + 0.02);

        run.Click("indicator right");
        long off = run.Frame;
        run.Host.RunFor(2);
        // Starts one frame on, so a tick in the frame of the click itself does not count.
        Assert.Empty(Own(run, "sound", "indicator", off + 1));
    }

    [Fact]
    public void The_air_brakes_let_go_each_time_the_bus_comes_to_rest_and_not_while_it_stands()
    {
        using var d = Started();
        var run = d.Run;
        d.Reset();
        long from = run.Frame;
        run.Host.RunFor(3);
        Assert.Empty(Own(run, "sound", "brakes", from));
        for (int stop = 0; stop < 2; stop++)
        {
            d.Controller.Throttle = 1f;
            while (d.Speed < 20f) d.Step();
            d.Controller.Throttle = 0f;
            d.Controller.Brake = 1f;
            while (d.Speed > 0f) d.Step();
            // Let go before the held brake turns into reverse.
            d.Controller.Brake = 0f;
            d.Step();
            var brakes = Own(run, "sound", "brakes", from);
            // The start frame is not moved between stops, so the count adds up: 1 after the first,
            // 2 after the second.
            Assert.Equal(stop + 1, brakes.Count);
            Assert.Equal("bus", brakes[^1].Field("emitter"));
            run.Host.RunFor(2);
        }
        // Counted again after the last two seconds at rest, where a repeated hiss would show.
        Assert.Equal(2, Own(run, "sound", "brakes", from).Count);
    }

    [Fact]
    public void A_knock_is_heard_when_the_bus_strikes_something_louder_the_harder_and_not_for_a_nudge()
    {
        using var d = Started();
        var run = d.Run;
        // A wall across the open ground, put where the bus has just got up to speed as it reaches it.
        var wall = run.Host.Scene!.CreateObject("test wall");
        wall.AddComponent<BoxCollider>().Size = new Vector3(20f, 3f, 1f);
        float nose = d.Controller.GameObject.FindChild(BusHull.Name)!.GetComponent<BoxCollider>()!.Size.Z / 2f;

        // Drives at the wall at the given speed and returns the loudness scale of the knock, or 0
        // when there was none.
        double Hit(float kmh)
        {
            d.Reset();
            float v = kmh / 3.6f;
            // Placed from the bus's position after the reset. The term v * v / 3 is the distance
            // to reach v at a steady 1.5 m/s²: about 3.7 m for 12 km/h and 23.1 m for 30 km/h.
            // Half the wall's thickness comes off the extra 1.5 m, leaving 1 m clear.
            wall.Transform.Position = d.Controller.Transform.Position + new Vector3(0, 1.5f, nose + 1.5f + v * v / 3f);
            long from = run.Frame;
            for (int i = 0; i < 60 * 8; i++)
            {
                // The throttle comes back whenever the speed is below the target, so the bus goes
                // on pushing after the blow. That must not knock again.
                d.Controller.Throttle = d.Speed < kmh ? 0.8f : 0f;
                d.Step();
            }
            d.Controller.Throttle = 0f;
            var knocks = Own(run, "sound", "impact", from);
            Assert.True(knocks.Count <= 1, $"one blow, {knocks.Count} knocks");
            return knocks.Count == 0 ? 0 : knocks[0].Data.GetProperty("scale").GetDouble();
        }

        Assert.Equal(0, Hit(2f));
        double soft = Hit(12f), hard = Hit(30f);
        // Checked before the comparison, since a missing soft knock counts as 0 and any hard one
        // would beat it.
        Assert.True(soft > 0, "no knock at 12 km/h");
        Assert.True(hard > soft, $"a knock at 30 km/h ({hard}) no louder than at 12 ({soft})");
    }
}
