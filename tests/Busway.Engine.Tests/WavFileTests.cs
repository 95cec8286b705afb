using Busway.Engine.Audio;

namespace Busway.Engine.Tests;

/// <summary>The mix's file: read back as written, playable up to its last second when the run is cut short.</summary>
public class WavFileTests
{
    private static float[] Tone(int n) => Enumerable.Range(0, n).Select(i => 0.5f * MathF.Sin(i * 0.05f)).ToArray();

    [Theory]
    [InlineData(true, 66150)]
    // Killed: the header was last brought up to date after the first full second.
    [InlineData(false, 44100)]
    public void What_is_written_reads_back_up_to_the_last_header(bool closed, int readable)
    {
        var path = Path.Combine(Path.GetTempPath(), $"busway-wav-{Guid.NewGuid():N}.wav");
        var wav = new WavFile(path, 44100, why => Assert.Fail(why));
        var tone = Tone(66150);
        // In frames of 735 samples, as a run writes it.
        for (int i = 0; i < tone.Length; i += 735) wav.Write(tone.AsSpan(i, Math.Min(735, tone.Length - i)));
        if (closed) wav.Dispose();
        try
        {
            var (rate, samples) = WavFile.Read(path)!.Value;
            Assert.Equal(44100, rate);
            Assert.Equal(readable, samples.Length);
            for (int i = 0; i < samples.Length; i++) Assert.Equal(tone[i], samples[i], 1e-4f);
        }
        finally
        {
            wav.Dispose();
            File.Delete(path);
        }
    }

    [Fact]
    public void A_full_disk_is_told_once_and_the_run_goes_on()
    {
        if (!File.Exists("/dev/full")) return;
        var told = new List<string>();
        using (var wav = new WavFile("/dev/full", 44100, told.Add))
            for (int i = 0; i < 200; i++) wav.Write(Tone(735));
        Assert.Single(told);
    }
}
