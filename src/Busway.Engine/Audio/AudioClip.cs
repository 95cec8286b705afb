/*
 * Pairs samples with their rate, from which the mixer derives its playback step.
 */
namespace Busway.Engine.Audio;

/// <summary>A sound held in memory as mono samples in [-1, 1].</summary>
public sealed class AudioClip
{
    public const int DefaultSampleRate = 44100;

    public AudioClip(string name, float[] samples, int sampleRate = DefaultSampleRate)
    {
        Name = name;
        // Keeps the caller's array, not a copy.
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    /// <summary>
    /// In seconds; the cast makes 22050 samples at 44100 give 0.5, not 0.
    /// </summary>
    public double Length => Samples.Length / (double)SampleRate;

    public override string ToString() => Name;
}
