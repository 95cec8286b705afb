using Busway.Engine.Audio;
using Busway.Engine.Hosting;

namespace Busway.Engine.Tests;

/// <summary>The mixer's voices: one-shots overlap, end on time and hand their voices on without touching a loop.</summary>
public class MixerTests
{
    private static AudioClip Level(string name, float value, int samples) => new(name, Enumerable.Repeat(value, samples).ToArray());

    [Fact]
    public void One_shots_overlap_end_on_time_and_are_reused_without_disturbing_a_loop()
    {
        var mixer = new AudioMixer();
        var loop = mixer.Play(Level("rain", 0.1f, 8), 1f, loop: true, source: null);
        var thunder = Level("thunder", 0.25f, 6);
        var block = new float[4];

        for (int round = 0; round < 3; round++)
        {
            // Two presses at once are heard twice over, on top of the loop.
            mixer.PlayOnce(thunder, 1f, source: null);
            mixer.PlayOnce(thunder, 0.5f, source: null);
            Assert.Equal(3, mixer.VoiceCount);
            mixer.Render(block);
            Assert.All(block, s => Assert.Equal(0.1f + 0.25f + 0.125f, s, 5));
            mixer.Render(block);
            Assert.Equal(0.475f, block[1], 5);
            Assert.Equal(0.1f, block[2], 5);
            // Ended: only the loop is left, still sounding from where it was.
            Assert.Equal(1, mixer.VoiceCount);
            Assert.False(loop.Done);
            mixer.Render(block);
            Assert.All(block, s => Assert.Equal(0.1f, s, 5));
        }

        // Stopped, the loop fades out over the ramp and is gone.
        mixer.Stop(loop);
        var fade = new float[400];
        mixer.Render(fade);
        Assert.Equal(0, mixer.VoiceCount);
        Assert.Equal(0f, fade[^1]);
    }
}

/// <summary>
/// Every change in loudness is ramped, so the mixer adds no click of its own; a scene change ends the scene's
/// sounds but not a click of no emitter; the sounds heard over the listener's mute; the limiter's headroom.
/// </summary>
public class MixerLoudnessTests
{
    private const int Ramp = (int)(AudioMixer.RampSeconds * AudioClip.DefaultSampleRate);
    private static AudioClip Level(float value, int samples = 44100) => new("level", Enumerable.Repeat(value, samples).ToArray());

    private sealed class Rig : IDisposable
    {
        public readonly GameHost Host = new TestGame("a", "b").Run("a");
        public AudioMixer Mixer => Host.Context.Mixer;
        public AudioSource Source;

        public Rig(bool overMute = false)
        {
            Source = Host.Scene!.CreateObject("emitter").AddComponent<AudioSource>();
            Source.HeardOverMute = overMute;
            Source.Clip = Level(0.5f);
            Source.Loop = true;
            Host.Step();
            Source.Play();
        }

        public float[] Render(int n = 2048)
        {
            var block = new float[n];
            Mixer.Render(block);
            return block;
        }

        public void Dispose() => Host.Dispose();
    }

    public static TheoryData<string, float> Cuts() => new()
    {
        { "listener off", 0f }, { "listener on", 0.5f }, { "sound off", 0f }, { "output muted", 0f }, { "emitter muted", 0f },
        { "stopped", 0f }, { "emitter switched off", 0f }, { "scene change", 0f },
    };

    [Theory]
    [MemberData(nameof(Cuts))]
    public void A_cut_in_loudness_takes_a_few_milliseconds_and_never_steps_more_than_a_ramp_allows(string cut, float after)
    {
        using var rig = new Rig();
        if (cut == "listener on") rig.Mixer.ListenerVolume = 0f;
        var before = rig.Render();
        float from = before[^1];
        switch (cut)
        {
            case "listener off": rig.Mixer.ListenerVolume = 0f; break;
            case "listener on": rig.Mixer.ListenerVolume = 1f; break;
            case "sound off": rig.Mixer.MasterGain = 0f; break;
            case "output muted": rig.Mixer.OutputMuted = true; break;
            case "emitter muted": rig.Source.Muted = true; break;
            case "stopped": rig.Source.Stop(); break;
            case "emitter switched off": rig.Source.GameObject.SetActive(false); break;
            default: rig.Mixer.StopAll(); break;
        }
        var next = rig.Render();
        // The level is steady, so every step is the ramp's own: the whole change spread over the ramp.
        float largest = Math.Abs(next[0] - from);
        for (int i = 1; i < next.Length; i++) largest = Math.Max(largest, Math.Abs(next[i] - next[i - 1]));
        Assert.InRange(largest, 0.5f / Ramp * 0.9f, 0.5f / Ramp * 1.1f);
        Assert.Equal(after, next[Ramp + 2], 5);
        Assert.Equal(after, next[^1], 5);
        if (after == 0f && cut is "stopped" or "emitter switched off" or "scene change") Assert.Equal(0, rig.Mixer.VoiceCount);
    }

    [Fact]
    public void A_scene_change_lets_a_click_of_no_emitter_play_to_its_end()
    {
        using var rig = new Rig();
        var click = new AudioClip("click", Enumerable.Range(0, 1000).Select(i => 0.25f * MathF.Sin(i * 0.3f)).ToArray());
        rig.Mixer.PlayOnce(click, 1f, source: null);
        rig.Host.Context.Scenes.LoadScene("b");
        // The new scene is built at the start of the frame; the emitter's loop fades out, the click plays on.
        rig.Host.BeginFrame(GameHost.FixedStep);
        rig.Mixer.ListenerVolume = 0f;
        Assert.Equal("b", rig.Host.Scene!.Name);
        var heard = rig.Render(1000);
        for (int i = Ramp; i < 1000; i++) Assert.Equal(click.Samples[i], heard[i], 5);
    }

    public static TheoryData<string, bool> OverMute() => new()
    {
        { "listener off", true }, { "sound off", false }, { "output muted", false }, { "game time stopped", false },
    };

    [Theory]
    [MemberData(nameof(OverMute))]
    public void Sounds_heard_over_the_mute_follow_the_players_sound_and_the_pause_but_not_the_listener(string how, bool heard)
    {
        using var rig = new Rig(overMute: true);
        switch (how)
        {
            case "listener off": rig.Mixer.ListenerVolume = 0f; break;
            case "sound off": rig.Mixer.MasterGain = 0f; break;
            case "output muted": rig.Mixer.OutputMuted = true; break;
            default: rig.Host.Context.Clock.TimeScale = 0f; break;
        }
        rig.Host.Step();
        Assert.Equal(heard ? 0.5f : 0f, rig.Render()[^1], 5);
    }

    [Fact]
    public void A_pile_up_is_rounded_off_under_full_scale_and_a_quiet_mix_passes_untouched()
    {
        using var rig = new Rig();
        Assert.Equal(0.5f, rig.Render()[^1], 6);
        for (int i = 0; i < 6; i++) rig.Mixer.PlayOnce(Level(0.5f, 4096), 1f, source: null);
        var loud = rig.Render(1024);
        Assert.All(loud, s => Assert.InRange(s, AudioMixer.LimitKnee, AudioMixer.LimitCeiling));
        // Louder still is still no louder than the ceiling, and a louder sum stays the louder.
        rig.Mixer.PlayOnce(Level(-3f, 4096), 1f, source: null);
        Assert.All(rig.Render(1024), s => Assert.InRange(s, -AudioMixer.LimitKnee, AudioMixer.LimitKnee));
    }
}
