namespace Busway.Engine.Audio;

/// <summary>
/// Sums the voices that are playing, times their volume scale, times the global listener volume, into mono
/// samples at the output rate. It runs on the game thread; a backend pulls blocks from it and hands them to
/// the sound device, so the mixer needs no lock.
/// </summary>
public sealed class AudioMixer
{
    private readonly List<Voice> _voices = new();
    private float _listenerVolume = 1f;

    public AudioMixer(int sampleRate = AudioClip.DefaultSampleRate) => SampleRate = sampleRate;

    public int SampleRate { get; }
    internal Action<float>? ListenerVolumeChanged;

    /// <summary>The global listener volume, 0 to 1; it outlives scene changes.</summary>
    public float ListenerVolume
    {
        get => _listenerVolume;
        set
        {
            float v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (v == _listenerVolume) return;
            _listenerVolume = v;
            ListenerVolumeChanged?.Invoke(v);
        }
    }

    public int VoiceCount => _voices.Count;

    /// <summary>
    /// Silences the output whatever the game does with the listener volume (the --mute start option): the game's
    /// own settings keep working, the device just hears nothing.
    /// </summary>
    public bool OutputMuted { get; set; }

    /// <summary>
    /// The player's volume, 0 to 1, applied to the mixed output after the listener volume: the game's own switches
    /// of the listener volume (and every timeline that shows them) stay as they are.
    /// </summary>
    public float MasterGain
    {
        get => _masterGain;
        set => _masterGain = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    private float _masterGain = 1f;

    internal Voice Play(AudioClip clip, float scale, bool loop, AudioSource? source)
    {
        var v = new Voice { Clip = clip, Scale = scale, Loop = loop, Source = source };
        _voices.Add(v);
        return v;
    }

    // Voices of one-shots nobody holds on to are used again, so a horn or a roll of thunder in the middle of a
    // drive allocates nothing.
    private readonly Stack<Voice> _spare = new();

    /// <summary>Plays a clip once; no handle is given back, so its voice can be used again when it ends.</summary>
    internal void PlayOnce(AudioClip clip, float scale, AudioSource? source)
    {
        var v = _spare.Count > 0 ? _spare.Pop() : new Voice();
        v.Clip = clip;
        v.Scale = scale;
        v.Loop = false;
        v.Position = 0;
        v.Done = false;
        v.Source = source;
        v.Spare = true;
        _voices.Add(v);
    }

    private void Remove(int index)
    {
        var v = _voices[index];
        _voices.RemoveAt(index);
        if (!v.Spare) return;
        v.Source = null;
        v.Clip = null!;
        _spare.Push(v);
    }

    internal void Stop(Voice v) => v.Done = true;

    /// <summary>Stops everything: a scene change ends the sounds its emitters started.</summary>
    public void StopAll()
    {
        foreach (var v in _voices) v.Done = true;
        for (int i = _voices.Count - 1; i >= 0; i--) Remove(i);
    }

    /// <summary>Where the mix is written as it is made (<c>--wav</c>), as a player would hear it; none by default.</summary>
    public WavFile? Capture { get; set; }

    private readonly float[] _passBlock = new float[2048];
    private double _owedSamples;

    /// <summary>
    /// A frame's worth of sound where no device pulls it: mixed into the capture when there is one, so a run
    /// without a window is heard as one with it, else only advanced.
    /// </summary>
    public void Pass(double seconds)
    {
        if (Capture == null)
        {
            Advance(seconds);
            return;
        }
        // The share of a sample left over by one frame is owed to the next, so the file keeps time with the clock.
        _owedSamples += seconds * SampleRate;
        int n = (int)Math.Floor(_owedSamples + 1e-6);
        _owedSamples -= n;
        while (n > 0)
        {
            int k = Math.Min(n, _passBlock.Length);
            Render(_passBlock.AsSpan(0, k));
            n -= k;
        }
    }

    /// <summary>Mixes the next <c>output.Length</c> mono samples, clamped to [-1, 1].</summary>
    public void Render(Span<float> output)
    {
        output.Clear();
        float listener = OutputMuted ? 0f : _listenerVolume * _masterGain;
        for (int vi = _voices.Count - 1; vi >= 0; vi--)
        {
            var v = _voices[vi];
            if (v.Done || (v.Source != null && !v.Source.IsActiveAndEnabled))
            {
                v.Done = true;
                Remove(vi);
                continue;
            }
            var samples = v.Clip.Samples;
            if (samples.Length == 0) { v.Done = true; Remove(vi); continue; }
            float gain = v.Source is { Muted: true } ? 0f : v.Scale * (v.Source?.Volume ?? 1f) * listener;
            // Clips are made at the output rate; anything else is stepped through at the ratio of the rates.
            double step = v.Clip.SampleRate / (double)SampleRate * (v.Source?.Pitch ?? 1f);
            double pos = v.Position;
            for (int i = 0; i < output.Length; i++)
            {
                int idx = (int)pos;
                if (idx >= samples.Length)
                {
                    if (!v.Loop) { v.Done = true; break; }
                    pos -= samples.Length;
                    idx = (int)pos;
                }
                output[i] += samples[idx] * gain;
                pos += step;
            }
            v.Position = pos;
            if (v.Done) Remove(vi);
        }
        for (int i = 0; i < output.Length; i++)
        {
            float s = output[i];
            output[i] = s > 1f ? 1f : s < -1f ? -1f : s;
        }
        Capture?.Write(output);
    }

    /// <summary>Advances the voices without producing sound (headless runs), so that one-shots end on time.</summary>
    public void Advance(double seconds)
    {
        for (int vi = _voices.Count - 1; vi >= 0; vi--)
        {
            var v = _voices[vi];
            v.Position += seconds * v.Clip.SampleRate * (v.Source?.Pitch ?? 1f);
            if (v.Position >= v.Clip.Samples.Length)
            {
                if (v.Loop && v.Clip.Samples.Length > 0) v.Position %= v.Clip.Samples.Length;
                else { v.Done = true; Remove(vi); }
            }
        }
    }

    internal sealed class Voice
    {
        public AudioClip Clip = null!;
        public float Scale;
        public bool Loop;
        public double Position;
        public bool Done;
        public AudioSource? Source;
        /// <summary>A one-shot's voice, put back for reuse when it ends.</summary>
        public bool Spare;
    }
}
