using Busway.Engine.Audio;
using Busway.Engine.Objects;
using Busway.Engine.Timing;

namespace Busway.Game.mission;

/// <summary>An announcement a moment after its object appears, on the emitter of its own object.</summary>
public sealed class playaudio : Component
{
    public AudioClip? message;
    public AudioSource? audioS;

    public override void Start() => StartSequence(playaudio1());

    private IEnumerator<Wait> playaudio1()
    {
        yield return Wait.Seconds(1.5);
        GetComponent<AudioSource>()!.PlayOneShot(message, 1f);
    }
}
