using Busway.Engine.Audio;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Busway.Desktop;

/// <summary>
/// Plays the mixer through the sound device: a mono float stream at the mixer's rate, refilled on the game thread
/// one sub-buffer at a time whenever the device has used one up. Without a device the game runs silent and the
/// mixer is only advanced, so one-shots still end on time (or, with --wav, mixed frame by frame into the file, which
/// otherwise takes what the device is given).
/// </summary>
public sealed unsafe class RaylibAudio : IDisposable
{
    public const int SubBufferFrames = 1024;
    private readonly AudioMixer _mixer;
    private readonly float[] _buffer = new float[SubBufferFrames];
    private AudioStream _stream;

    public RaylibAudio(AudioMixer mixer, TextWriter warnings)
    {
        _mixer = mixer;
        InitAudioDevice();
        if (!IsAudioDeviceReady())
        {
            warnings.WriteLine("busway: no sound device; running silent");
            return;
        }
        SetAudioStreamBufferSizeDefault(SubBufferFrames);
        _stream = LoadAudioStream((uint)mixer.SampleRate, 32, 1);
        if (!IsAudioStreamValid(_stream))
        {
            warnings.WriteLine("busway: could not open a sound stream; running silent");
            CloseAudioDevice();
            return;
        }
        Enabled = true;
        Feed();
        PlayAudioStream(_stream);
    }

    public bool Enabled { get; }

    /// <summary>Called once a frame with the frame's real time.</summary>
    public void Update(double unscaledSeconds)
    {
        if (!Enabled)
        {
            _mixer.Pass(unscaledSeconds);
            return;
        }
        Feed();
    }

    private void Feed()
    {
        // Both halves may be free after a long frame: fill each, exactly one sub-buffer per push.
        for (int guard = 0; guard < 4 && IsAudioStreamProcessed(_stream); guard++)
        {
            _mixer.Render(_buffer);
            fixed (float* p = _buffer) UpdateAudioStream(_stream, p, SubBufferFrames);
        }
    }

    private bool _disposed;

    public void Dispose()
    {
        if (!Enabled || _disposed) return;
        _disposed = true;
        UnloadAudioStream(_stream);
        CloseAudioDevice();
    }
}
