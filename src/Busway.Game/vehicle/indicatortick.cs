using Busway.Engine.Audio;
using Busway.Engine.Objects;
using Busway.Engine.Rendering;

namespace Busway.Game.vehicle;

/// <summary>
/// The relay of an indicator lamp: it ticks as the lamp lights and, softer, as it goes dark, for as long as the
/// lamp blinks. It follows the lamp's own blink, so it stands still with it while the game is frozen.
/// </summary>
public sealed class indicatortick : Component, IUpdatable
{
    public AudioSource? audio;
    public AudioClip? tick;

    private MeshRenderer? _lamp;
    private bool _lit;

    public override void Start() => _lamp = GetComponent<MeshRenderer>();

    // Switched on, the lamp's first flash ticks at once.
    public override void OnEnable() => _lit = false;

    public void Update()
    {
        bool lit = _lamp is { Enabled: true };
        if (lit == _lit) return;
        _lit = lit;
        audio!.PlayOneShot(tick, lit ? 1f : 0.6f);
    }
}
