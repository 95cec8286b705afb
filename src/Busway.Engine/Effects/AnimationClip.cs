using Busway.Engine.Objects;

namespace Busway.Engine.Effects;

/// <summary>
/// A procedural animation: a function of time that poses an object (a door swinging, an indicator blinking, a
/// figure's walk). Made once in code; sampling it allocates nothing unless the pose function does.
/// </summary>
public sealed class AnimationClip(string name, float length, bool loop, Action<GameObject, float> pose)
{
    public string Name { get; } = name;
    /// <summary>Seconds of one run of the clip.</summary>
    public float Length { get; } = MathF.Max(0f, length);
    public bool Loop { get; } = loop;

    /// <summary>Poses the target at a time into the clip (wrapped when looping, held at the end otherwise).</summary>
    public void Sample(GameObject target, float time)
    {
        float t = Loop && Length > 0f ? time % Length : MathF.Min(time, Length);
        pose(target, t);
    }
}

/// <summary>
/// Plays named clips on its object. Asking for the clip that is already playing does not restart it, so a
/// component that asks every frame gets the clip without a break, begun again as soon as it ends.
/// </summary>
public sealed class AnimationPlayer : Component, IUpdatable
{
    private readonly Dictionary<string, AnimationClip> _clips = new(StringComparer.Ordinal);
    private AnimationClip? _current;

    public AnimationClip? CurrentClip => _current;
    public float Time { get; private set; }
    public bool IsPlaying { get; private set; }
    /// <summary>Uses frame time whatever the game time scale (a menu's showroom keeps moving while paused).</summary>
    public bool UnscaledTime { get; set; }

    public AnimationPlayer AddClip(AnimationClip clip)
    {
        _clips[clip.Name] = clip;
        return this;
    }

    public bool HasClip(string name) => _clips.ContainsKey(name);

    public bool IsPlayingClip(string name) => IsPlaying && _current?.Name == name;

    /// <summary>Starts a clip unless it is already playing; an unknown name does nothing.</summary>
    public bool Play(string name)
    {
        if (IsPlayingClip(name)) return true;
        if (!_clips.TryGetValue(name, out var clip)) return false;
        _current = clip;
        Time = 0f;
        IsPlaying = true;
        clip.Sample(GameObject, 0f);
        return true;
    }

    public void Stop() => IsPlaying = false;

    public void Update()
    {
        if (!IsPlaying || _current == null) return;
        Time += UnscaledTime ? Engine.Clock.UnscaledDeltaTime : Engine.DeltaTime;
        if (!_current.Loop && Time >= _current.Length)
        {
            Time = _current.Length;
            _current.Sample(GameObject, Time);
            IsPlaying = false;
            return;
        }
        _current.Sample(GameObject, Time);
    }
}
