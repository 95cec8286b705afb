namespace Busway.Game.Tests;

/// <summary>A run's sound as its WAV file holds it, with the measures the mix is judged by.</summary>
internal sealed class Recording(int rate, float[] samples)
{
    public const int FrameSamples = 735;

    public int Rate => rate;
    public float[] Samples => samples;

    /// <summary>The samples of frames <paramref name="from"/> to <paramref name="to"/> (exclusive).</summary>
    public ReadOnlySpan<float> Frames(long from, long to)
    {
        long a = Math.Clamp((from - 1) * FrameSamples, 0, samples.Length), b = Math.Clamp((to - 1) * FrameSamples, a, samples.Length);
        return samples.AsSpan((int)a, (int)(b - a));
    }

    /// <summary>The frames of <paramref name="seconds"/> from frame <paramref name="from"/>.</summary>
    public ReadOnlySpan<float> Seconds(long from, double seconds) => Frames(from, from + (long)Math.Round(seconds * 60));

    public static double Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (var v in s) sum += (double)v * v;
        return s.Length == 0 ? 0 : Math.Sqrt(sum / s.Length);
    }

    public static float LargestStep(ReadOnlySpan<float> s)
    {
        float largest = 0;
        for (int i = 1; i < s.Length; i++) largest = Math.Max(largest, Math.Abs(s[i] - s[i - 1]));
        return largest;
    }

    /// <summary>
    /// Energy between <paramref name="lowHz"/> and <paramref name="highHz"/>, summed over Hann-windowed blocks of
    /// 4096 samples, half overlapping.
    /// </summary>
    public static double BandEnergy(ReadOnlySpan<float> s, double lowHz, double highHz, int rate = 44100)
    {
        const int n = 4096;
        var re = new double[n];
        var im = new double[n];
        double total = 0;
        for (int start = 0; start + n <= Math.Max(s.Length, n); start += n / 2)
        {
            for (int i = 0; i < n; i++)
            {
                double w = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (n - 1));
                re[i] = start + i < s.Length ? s[start + i] * w : 0;
                im[i] = 0;
            }
            Fft(re, im);
            for (int k = 1; k < n / 2; k++)
            {
                double f = k * (double)rate / n;
                if (f >= lowHz && f < highHz) total += re[k] * re[k] + im[k] * im[k];
            }
            if (start + n >= s.Length) break;
        }
        return total;
    }

    private static void Fft(double[] re, double[] im)
    {
        int n = re.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j)
            {
                (re[i], re[j]) = (re[j], re[i]);
                (im[i], im[j]) = (im[j], im[i]);
            }
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            double ang = -2 * Math.PI / len;
            for (int i = 0; i < n; i += len)
                for (int k = 0; k < len / 2; k++)
                {
                    double cr = Math.Cos(ang * k), ci = Math.Sin(ang * k);
                    int a = i + k, b = i + k + len / 2;
                    double xr = re[b] * cr - im[b] * ci, xi = re[b] * ci + im[b] * cr;
                    re[b] = re[a] - xr;
                    im[b] = im[a] - xi;
                    re[a] += xr;
                    im[a] += xi;
                }
        }
    }

    /// <summary>
    /// The period, in samples, at which the energy of a band pulses: the strongest lag of the autocorrelation of
    /// the band's envelope between <paramref name="shortest"/> and <paramref name="longest"/> samples.
    /// </summary>
    public static int PulsePeriod(ReadOnlySpan<float> s, int shortest, int longest)
    {
        // The envelope of the band's loudness, by a rough band-pass (two one-pole stages each way) and a smoothing.
        var env = new double[s.Length];
        double lo1 = 0, lo2 = 0, hi1 = 0, hi2 = 0, e = 0;
        double aLow = Math.Exp(-2 * Math.PI * 3000 / 44100.0), aHigh = Math.Exp(-2 * Math.PI * 500 / 44100.0);
        for (int i = 0; i < s.Length; i++)
        {
            lo1 = s[i] + (lo1 - s[i]) * aLow;
            lo2 = lo1 + (lo2 - lo1) * aLow;
            hi1 = lo2 + (hi1 - lo2) * aHigh;
            double h = lo2 - hi1;
            hi2 = h + (hi2 - h) * aHigh;
            double band = h - hi2;
            e += (Math.Abs(band) - e) * 0.02;
            env[i] = e;
        }
        double mean = env.Average();
        int best = shortest;
        double bestScore = double.NegativeInfinity;
        for (int lag = shortest; lag <= longest; lag++)
        {
            double sum = 0;
            for (int i = 0; i + lag < env.Length; i++) sum += (env[i] - mean) * (env[i + lag] - mean);
            if (sum > bestScore) { bestScore = sum; best = lag; }
        }
        return best;
    }
}
