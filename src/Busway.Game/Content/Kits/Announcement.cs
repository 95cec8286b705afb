using Busway.Engine.Audio;

namespace Busway.Game.Content;

/// <summary>
/// The stop announcement: the three soft bell tones a public-address system plays before it speaks, falling
/// then rising, so a player hears "you have arrived" apart from the rising arpeggio of a finished mission.
/// </summary>
public static class Announcement
{
    private static readonly Lazy<AudioClip> _clip = new(Build);

    public static AudioClip Clip => _clip.Value;

    private static AudioClip Build()
    {
        const int rate = AudioClip.DefaultSampleRate;
        double[] notes = [784.0, 659.3, 1046.5]; // G5, E5, C6
        const double step = 0.42, ring = 1.3;
        var s = new float[(int)((step * (notes.Length - 1) + ring) * rate)];
        for (int n = 0; n < notes.Length; n++)
        {
            int start = (int)(n * step * rate);
            for (int i = 0; start + i < s.Length && i < ring * rate; i++)
            {
                double t = i / (double)rate;
                double env = Math.Exp(-t * 3.2) * Math.Min(1.0, t / 0.004);
                double f = notes[n];
                // A bell-like tone: the fundamental with a slightly sharp octave and a soft fifth above it.
                s[start + i] += (float)(env * (Math.Sin(2 * Math.PI * f * t) + 0.35 * Math.Sin(2 * Math.PI * f * 2.01 * t)
                                               + 0.12 * Math.Sin(2 * Math.PI * f * 3.0 * t)));
            }
        }
        float peak = 0f;
        foreach (var v in s) peak = MathF.Max(peak, MathF.Abs(v));
        float k = peak > 0f ? 0.4f / peak : 1f;
        for (int i = 0; i < s.Length; i++) s[i] *= k;
        return new AudioClip("announcement", s, rate);
    }
}
