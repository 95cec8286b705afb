using System.Buffers.Binary;

namespace Busway.Engine.Audio;

/// <summary>
/// The mix written to a WAV file as it is made: 16-bit mono PCM at the mixer's rate, the one form every player and
/// tool reads. The header's lengths are brought up to date every second of sound and at the end, so a run that is
/// killed leaves a file that plays up to its last second. A write that fails (a full disk) is reported once and
/// ends the capture; the run goes on.
/// </summary>
public sealed class WavFile : IDisposable
{
    private const int HeaderBytes = 44;
    private readonly FileStream _stream;
    private readonly Action<string> _failed;
    private readonly int _rate;
    private readonly byte[] _bytes = new byte[8192];
    private long _samples, _sinceHeader;
    private bool _off;

    /// <summary>Opens (and empties) the file; throws as <see cref="FileStream"/> does when it cannot.</summary>
    public WavFile(string path, int sampleRate, Action<string> failed)
    {
        _rate = sampleRate;
        _failed = failed;
        _stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16);
        try
        {
            WriteHeader();
        }
        catch (IOException e)
        {
            Fail(e.Message);
        }
    }

    /// <summary>Samples written so far.</summary>
    public long Samples => _samples;

    public void Write(ReadOnlySpan<float> samples)
    {
        if (_off || _closed) return;
        try
        {
            while (samples.Length > 0)
            {
                int n = Math.Min(samples.Length, _bytes.Length / 2);
                for (int i = 0; i < n; i++)
                {
                    float s = samples[i];
                    // The mix is clamped to [-1, 1]; full scale is the largest value either way.
                    short v = (short)Math.Clamp((int)MathF.Round(s * short.MaxValue), -short.MaxValue, short.MaxValue);
                    BinaryPrimitives.WriteInt16LittleEndian(_bytes.AsSpan(2 * i), v);
                }
                _stream.Write(_bytes, 0, 2 * n);
                _samples += n;
                _sinceHeader += n;
                samples = samples[n..];
            }
            if (_sinceHeader >= _rate)
            {
                _sinceHeader = 0;
                long end = _stream.Position;
                WriteHeader();
                _stream.Position = end;
                _stream.Flush(flushToDisk: false);
            }
        }
        catch (IOException e)
        {
            Fail(e.Message);
        }
    }

    /// <summary>Brings the header up to date and hands what is written to the file, so it can be read as it stands.</summary>
    public void Flush()
    {
        if (_off || _closed) return;
        try
        {
            long end = _stream.Position;
            WriteHeader();
            _stream.Position = end;
            _stream.Flush(flushToDisk: false);
        }
        catch (IOException e)
        {
            Fail(e.Message);
        }
    }

    private void WriteHeader()
    {
        Span<byte> h = stackalloc byte[HeaderBytes];
        long data = Math.Min(_samples * 2, uint.MaxValue - HeaderBytes);
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], (uint)(data + HeaderBytes - 8));
        "WAVEfmt "u8.CopyTo(h[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(h[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(h[22..], 1); // mono
        BinaryPrimitives.WriteInt32LittleEndian(h[24..], _rate);
        BinaryPrimitives.WriteInt32LittleEndian(h[28..], _rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(h[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(h[34..], 16);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[40..], (uint)data);
        _stream.Position = 0;
        _stream.Write(h);
    }

    private void Fail(string why)
    {
        if (_off) return;
        _off = true;
        _failed(why);
    }

    private bool _closed;

    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        try
        {
            if (!_off)
            {
                WriteHeader();
                _stream.Flush(flushToDisk: true);
            }
        }
        catch (IOException e)
        {
            Fail(e.Message);
        }
        try
        {
            _stream.Dispose();
        }
        catch (IOException)
        {
            // Told already, or nothing was left to write.
        }
    }

    /// <summary>
    /// Reads a mono 16-bit PCM file back as samples in [-1, 1] (full scale is ±1), up to the length its header
    /// gives; null when it is not one.
    /// </summary>
    public static (int SampleRate, float[] Samples)? Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        if (bytes.Length < HeaderBytes || !bytes.AsSpan(0, 4).SequenceEqual("RIFF"u8) || !bytes.AsSpan(8, 8).SequenceEqual("WAVEfmt "u8)
            || BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(20)) != 1 || BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(22)) != 1
            || BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(34)) != 16 || !bytes.AsSpan(36, 4).SequenceEqual("data"u8))
            return null;
        int rate = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(24));
        long data = Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(40)), bytes.Length - HeaderBytes);
        var samples = new float[data / 2];
        for (int i = 0; i < samples.Length; i++)
            samples[i] = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(HeaderBytes + 2 * i)) / (float)short.MaxValue;
        return (rate, samples);
    }
}
