using Busway.Engine.Audio;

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

        mixer.Stop(loop);
        mixer.Render(block);
        Assert.Equal(0, mixer.VoiceCount);
        Assert.All(block, s => Assert.Equal(0f, s));
    }
}
