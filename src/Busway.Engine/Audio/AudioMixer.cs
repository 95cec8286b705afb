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

    /// <summary>
    /// Set while game time stands still (a pause, a panel over a frozen game): the sounds heard over the listener's
    /// mute (<see cref="AudioSource.HeardOverMute"/>) are held silent with the rest.
    /// </summary>
    public bool GameTimeStopped { get; set; }

    /// <summary>Every change of a voice's loudness (a pause, Sound OFF, a stop) is spread over this long.</summary>
    public const double RampSeconds = 0.005;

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
        v.Stopping = false;
        v.Sounding = false;
        v.Gain = 0f;
        v.Source = source;
        v.Spare = true;
        _voices.Add(v);
    }

    private void Remove(int index)
    {
        var v = _voices[index];
        v.Done = true;
        _voices.RemoveAt(index);
        if (!v.Spare) return;
        v.Source = null;
        v.Clip = null!;
        _spare.Push(v);
    }

    /// <summary>Ends a voice: it fades out over <see cref="RampSeconds"/> rather than stopping dead.</summary>
    internal void Stop(Voice v) => v.Stopping = true;

    /// <summary>
    /// A scene change: the sounds its emitters started fade out at once. A sound of no emitter (the click of the
    /// button that changed the scene) belongs to no scene and plays to its end.
    /// </summary>
    public void StopAll()
    {
        foreach (var v in _voices)
            if (v.Source != null) v.Stopping = true;
    }

    /// <summary>What a voice should sound at now, before the ramp that takes it there.</summary>
    private float TargetGain(Voice v, float listener, float overMute)
    {
        if (v.Stopping) return 0f;
        var src = v.Source;
        if (src == null) return v.Scale * overMute;
        if (src.Muted) return 0f;
        float heard = src.HeardOverMute ? GameTimeStopped ? 0f : overMute : listener;
        return v.Scale * src.Volume * heard;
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

    /// <summary>
    /// Mixes the next <c>output.Length</c> mono samples. The sum is kept under full scale: above
    /// <see cref="LimitKnee"/> it is bent smoothly towards <see cref="LimitCeiling"/>, so a pile-up of sounds
    /// (the stop's chimes over the brakes, thunder over the horn) is rounded off rather than clipped flat.
    /// </summary>
    public void Render(Span<float> output)
    {
        output.Clear();
        float overMute = OutputMuted ? 0f : _masterGain;
        float listener = _listenerVolume * overMute;
        float rampStep = (float)(1.0 / (RampSeconds * SampleRate));
        for (int vi = _voices.Count - 1; vi >= 0; vi--)
        {
            var v = _voices[vi];
            if (v.Done) { Remove(vi); continue; }
            // An emitter switched off or destroyed ends its sounds, fading them out like a stop.
            if (v.Source != null && !v.Source.IsActiveAndEnabled) v.Stopping = true;
            var samples = v.Clip.Samples;
            if (samples.Length == 0) { Remove(vi); continue; }
            float target = TargetGain(v, listener, overMute);
            // A voice starts at its loudness (the clip has its own attack); every change after that is ramped.
            if (!v.Sounding)
            {
                v.Gain = target;
                v.Sounding = true;
            }
            float gain = v.Gain;
            // Spread a change over the ramp from wherever this block finds the gain, at least a 1/1000 a sample.
            float step = MathF.Max(MathF.Abs(target - gain), 1e-3f) * rampStep;
            // Clips are made at the output rate; anything else is stepped through at the ratio of the rates.
            double rate = v.Clip.SampleRate / (double)SampleRate * (v.Source?.Pitch ?? 1f);
            double pos = v.Position;
            bool ended = false;
            for (int i = 0; i < output.Length; i++)
            {
                int idx = (int)pos;
                if (idx >= samples.Length)
                {
                    if (!v.Loop) { ended = true; break; }
                    pos -= samples.Length;
                    idx = (int)pos;
                }
                if (gain != target) gain = gain < target ? MathF.Min(target, gain + step) : MathF.Max(target, gain - step);
                output[i] += samples[idx] * gain;
                pos += rate;
            }
            v.Position = pos;
            v.Gain = gain;
            if (ended || (v.Stopping && gain == 0f)) Remove(vi);
        }
        for (int i = 0; i < output.Length; i++) output[i] = Limit(output[i]);
        Capture?.Write(output);
    }

    /// <summary>Below this the mix passes untouched; above it the limiter bends it towards the ceiling.</summary>
    public const float LimitKnee = 0.85f, LimitCeiling = 0.97f;

    private static float Limit(float s)
    {
        float a = MathF.Abs(s);
        if (a <= LimitKnee) return s;
        const float room = LimitCeiling - LimitKnee;
        float bent = LimitKnee + room * MathF.Tanh((a - LimitKnee) / room);
        return s < 0 ? -bent : bent;
    }

    /// <summary>Advances the voices without producing sound (headless runs), so that one-shots end on time.</summary>
    public void Advance(double seconds)
    {
        float overMute = OutputMuted ? 0f : _masterGain;
        float listener = _listenerVolume * overMute;
        for (int vi = _voices.Count - 1; vi >= 0; vi--)
        {
            var v = _voices[vi];
            if (v.Source != null && !v.Source.IsActiveAndEnabled) v.Stopping = true;
            // A frame is longer than a ramp: whatever the voice was heading for, it is there by now.
            v.Gain = TargetGain(v, listener, overMute);
            v.Sounding = true;
            if (v.Done || v.Stopping || v.Clip.Samples.Length == 0) { Remove(vi); continue; }
            v.Position += seconds * v.Clip.SampleRate * (v.Source?.Pitch ?? 1f);
            if (v.Position >= v.Clip.Samples.Length)
            {
                if (v.Loop) v.Position %= v.Clip.Samples.Length;
                else Remove(vi);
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
        /// <summary>Fading out, to be removed once silent.</summary>
        public bool Stopping;
        /// <summary>The loudness it is heard at now, on its way to what it should be.</summary>
        public float Gain;
        /// <summary>Rendered at least once: from then on its loudness is ramped.</summary>
        public bool Sounding;
        public AudioSource? Source;
        /// <summary>A one-shot's voice, put back for reuse when it ends.</summary>
        public bool Spare;
    }
}
