using Busway.Engine.Objects;

namespace Busway.Engine.Audio;

/// <summary>An emitter on a scene object: plays clips once with a volume scale, or one looping clip.</summary>
public sealed class AudioSource : Component
{
    private AudioMixer.Voice? _loopVoice;

    public AudioClip? Clip { get; set; }
    public float Volume { get; set; } = 1f;

    /// <summary>
    /// Playback rate of every voice of this emitter (1 = as the clip was made). A change of 5 % or more from the
    /// pitch last reported is an event of the run, so a note that follows something (an engine's revs) can be
    /// checked without tracing every frame's small drift.
    /// </summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            _pitch = value;
            if (MathF.Abs(value - _reportedPitch) >= 0.05f * MathF.Abs(_reportedPitch) && IsAttached)
            {
                _reportedPitch = value;
                GameObject.Scene.Context?.Trace.Pitch(GameObject, value);
            }
        }
    }

    private float _pitch = 1f, _reportedPitch = 1f;
    public bool Loop { get; set; }
    public bool PlayOnEnable { get; set; }
    public bool Muted { get; set; }

    /// <summary>
    /// Heard whatever the listener volume is, at the player's volume: the sounds that close a drive after the
    /// drive's own sounds have been silenced. Sound OFF silences it as it does everything, and it is held silent
    /// while game time stands still (a pause).
    /// </summary>
    public bool HeardOverMute { get; set; }

    public bool IsPlaying => _loopVoice is { Done: false, Stopping: false };

    /// <summary>Plays the clip once at the given volume scale; an empty clip plays nothing.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null) return;
        Engine.Trace.Sound(clip.Name, GameObject, volumeScale);
        Engine.Mixer.PlayOnce(clip, volumeScale, this);
    }

    /// <summary>Plays <see cref="Clip"/> from the start (looping if <see cref="Loop"/> is set).</summary>
    public void Play()
    {
        Stop();
        if (Clip == null) return;
        Engine.Trace.Sound(Clip.Name, GameObject, 1f);
        _loopVoice = Engine.Mixer.Play(Clip, 1f, Loop, this);
    }

    public void Stop()
    {
        if (_loopVoice != null) Engine.Mixer.Stop(_loopVoice);
        _loopVoice = null;
    }

    public override void Start()
    {
        if (PlayOnEnable && !IsPlaying) Play();
    }

    public override void OnEnable()
    {
        // The first enable happens while the scene is wired; Start covers it.
        if (PlayOnEnable && Started) Play();
    }

    public override void OnDisable() => Stop();

    protected internal override void OnCopied() => _loopVoice = null;
}
