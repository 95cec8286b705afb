using Busway.Engine.Objects;

namespace Busway.Engine.Audio;

/// <summary>An emitter on a scene object: plays clips once with a volume scale, or one looping clip.</summary>
public sealed class AudioSource : Component
{
    private AudioMixer.Voice? _loopVoice;

    public AudioClip? Clip { get; set; }
    public float Volume { get; set; } = 1f;
    public float Pitch { get; set; } = 1f;
    public bool Loop { get; set; }
    public bool PlayOnEnable { get; set; }
    public bool Muted { get; set; }

    public bool IsPlaying => _loopVoice is { Done: false };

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
