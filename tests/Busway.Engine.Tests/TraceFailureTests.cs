/*
 * Checks that a trace which cannot be written costs the game nothing but one warning. Run plays
 * the same three-second scene with the chosen failure and hands back the log, the fault count, the
 * warnings and whether the sequence finished; the test compares a failing run with an untraced
 * one. FillingStream stands in for the disk in two of the cases, and the third opens a device path
 * through the host's own options.
 */
using Busway.Engine.Hosting;
using Busway.Engine.Timing;

namespace Busway.Engine.Tests;

/// <summary>A disk that fills up: it takes so many bytes and then refuses every write, as a full disk does.</summary>
internal sealed class FillingStream(int room) : Stream
{
    private int _written;
    private int _pending;

    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => _written;
    public override long Position { get => _written; set => throw new NotSupportedException(); }

    /// <summary>
    /// Only counts the bytes; nothing can fail before Flush, much as a buffered file reports a full
    /// disk late.
    /// </summary>
    public override void Write(byte[] buffer, int offset, int count) => _pending += count;

    public override void Flush()
    {
        // A refused flush leaves _pending as it was, so each later flush throws too. With room 0
        // an empty flush passes, but one pending byte fails.
        if (_written + _pending > room) throw new IOException("No space left on device");
        _written += _pending;
        _pending = 0;
    }

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
}

public class TraceFailureTests
{
    public enum Failure { None, FullFromTheStart, FillsDuringTheRun, DevicePath }

    /// <summary>
    /// Three seconds of a scene whose components make trace events every frame (switching an object, writing log
    /// lines) and a timed sequence that finishes, with the trace failing as given. Returns what the game did.
    /// </summary>
    private static (List<string> Log, int Faults, List<string> Warnings, bool Finished) Run(Failure failure)
    {
        var game = new TestGame().With("a", scene =>
        {
            var blinker = scene.CreateObject("blinker");
            var ticker = scene.CreateObject("ticker").AddComponent<Ticker>();
            ticker.Step = t =>
            {
                // Updates goes up by one a frame, so the value flips each time and every frame
                // switches the object.
                blinker.SetActive(t.Updates % 2 == 0);
                if (t.Updates % 30 == 0) t.Engine.Log.Write($"tick {t.Updates}");
            };
        });
        var options = failure == Failure.DevicePath ? new HostOptions { TracePath = "/dev/full" } : null;
        using var host = game.Run("a", options);
        if (failure is Failure.FullFromTheStart or Failure.FillsDuringTheRun)
        {
            var diagnostics = host.Context.Diagnostics;
            host.Context.Trace = new JsonLinesTrace(new FillingStream(failure == Failure.FullFromTheStart ? 0 : 2048), host.Context.Clock,
                why => diagnostics.Warning($"cannot write the trace ({why}); tracing is off for the rest of the run"));
        }
        bool finished = false;
        host.Probe().Run(p => Sequence(p, () => finished = true));
        host.RunFor(3);
        // The lists are copied here, before the using disposes of the host.
        return (host.Context.Log.Recent.ToList(), host.Context.Diagnostics.Faults.Count, host.Context.Diagnostics.Warnings.ToList(), finished);
    }

    private static IEnumerable<Wait> Sequence(Probe p, Action done)
    {
        // Four waits of 0.5 s end after about 2 s, inside the 3 s run.
        for (int i = 0; i < 4; i++)
        {
            p.Engine.Log.Write($"step {i}");
            yield return Wait.Seconds(0.5);
        }
        done();
    }

    [Theory]
    [InlineData(Failure.FullFromTheStart)]
    [InlineData(Failure.FillsDuringTheRun)]
    [InlineData(Failure.DevicePath)]
    public void A_trace_that_cannot_be_written_is_reported_once_and_the_game_runs_on_as_without_one(Failure failure)
    {
        if (failure == Failure.DevicePath && !OperatingSystem.IsLinux()) return;
        var untraced = Run(Failure.None);
        var run = Run(failure);

        Assert.Equal(0, run.Faults);
        Assert.True(run.Finished);
        Assert.Equal(untraced.Log, run.Log);
        // Three seconds at 60 frames a second give 180 updates, so the log must reach the very end
        // of the run.
        Assert.Contains("tick 180", run.Log);
        Assert.Contains("trace", Assert.Single(run.Warnings));
    }
}
