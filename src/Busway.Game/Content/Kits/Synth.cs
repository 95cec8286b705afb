namespace Busway.Game.Content;

/// <summary>
/// What the game's sounds are made with, at the mixer's rate: seeded noise, seamless loops, envelopes and edges,
/// one-pole filters, the swells of a rumble, and the clean-up every clip gets (no offset, a set peak).
/// </summary>
internal static class Synth
{
    public const int Rate = Busway.Engine.Audio.AudioClip.DefaultSampleRate;

    /// <summary>Samples in <paramref name="seconds"/>.</summary>
    public static int N(double seconds) => (int)(seconds * Rate);

    /// <summary>
    /// A clip of <paramref name="seconds"/>, each sample made from its time and one fresh white-noise value drawn
    /// from <paramref name="rng"/> in order, so a seed gives the same sound every run.
    /// </summary>
    public static float[] Noise(double seconds, Random rng, Func<double, double, double> sample)
    {
        var s = new float[N(seconds)];
        for (int i = 0; i < s.Length; i++)
            s[i] = (float)sample(i / (double)Rate, rng.NextDouble() * 2 - 1);
        return s;
    }

    /// <summary>
    /// A loop of <paramref name="loop"/> samples from a take that runs <paramref name="fade"/> past it: the tail is
    /// folded over the head with an equal-power crossfade, so the end runs into the start without a seam.
    /// </summary>
    public static float[] FoldLoop(float[] raw, int loop, int fade)
    {
        var s = new float[loop];
        for (int i = 0; i < loop; i++)
        {
            if (i < fade)
            {
                double k = i / (double)fade;
                s[i] = (float)(raw[i] * Math.Sin(k * Math.PI / 2) + raw[loop + i] * Math.Cos(k * Math.PI / 2));
            }
            else s[i] = raw[i];
        }
        return s;
    }

    /// <summary>Swells of a rumble, each a bell-shaped rise and fall at a seeded moment, strength and width.</summary>
    public sealed class Swells
    {
        private readonly (double At, double Amp, double Width)[] _swells;

        private Swells((double, double, double)[] swells) => _swells = swells;

        /// <summary>
        /// <paramref name="count"/> swells, the k-th near <paramref name="first"/> + k * <paramref name="step"/> s,
        /// each strength between <paramref name="leastAmp"/> and 1.
        /// </summary>
        public static Swells Seeded(Random rng, int count, double first, double step, double jitter, double leastAmp, double leastWidth, double widthJitter)
        {
            var swells = new (double, double, double)[count];
            for (int k = 0; k < count; k++)
                swells[k] = (first + k * step + rng.NextDouble() * jitter, leastAmp + rng.NextDouble() * (1 - leastAmp), leastWidth + rng.NextDouble() * widthJitter);
            return new Swells(swells);
        }

        /// <summary>The strength at <paramref name="t"/> s: <paramref name="floor"/> plus every swell's share.</summary>
        public double At(double t, double floor)
        {
            double sum = floor;
            foreach (var (at, amp, width) in _swells)
                sum += amp * Math.Exp(-Math.Pow((t - at) / width, 2));
            return sum;
        }
    }

    /// <summary>Attack, hold, release; <paramref name="releaseAt"/> is when the release starts.</summary>
    public static double Envelope(double t, double attack, double releaseAt, double release)
    {
        if (t < attack) return t / attack;
        if (t < releaseAt) return 1;
        return Math.Max(0, 1 - (t - releaseAt) / release);
    }

    public static void FadeEdges(float[] s, double inSeconds, double outSeconds)
    {
        int a = Math.Min(s.Length, N(inSeconds)), b = Math.Min(s.Length, N(outSeconds));
        for (int i = 0; i < a; i++) s[i] *= i / (float)a;
        for (int i = 0; i < b; i++) s[s.Length - 1 - i] *= i / (float)b;
    }

    public static void RemoveDc(float[] s)
    {
        if (s.Length == 0) return;
        double mean = 0;
        foreach (var v in s) mean += v;
        mean /= s.Length;
        for (int i = 0; i < s.Length; i++) s[i] -= (float)mean;
    }

    public static void Normalize(float[] s, float peak)
    {
        float max = 0;
        foreach (var v in s) max = Math.Max(max, Math.Abs(v));
        if (max <= 0) return;
        float k = peak / max;
        for (int i = 0; i < s.Length; i++) s[i] *= k;
    }

    /// <summary>A one-pole filter at a corner frequency: enough to shape noise into hiss or rumble.</summary>
    public sealed class OnePole(double cornerHz)
    {
        private readonly double _a = Math.Exp(-2 * Math.PI * cornerHz / Rate);
        private double _low;

        public double Low(double x) => _low = x + (_low - x) * _a;
        public double High(double x) => x - Low(x);
    }
}
