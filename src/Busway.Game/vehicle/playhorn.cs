using Busway.Engine.Audio;
using Busway.Engine.Objects;

namespace Busway.Game.vehicle;

/// <summary>
/// The horn, on the object named "horn": the horn button sounds it, and so does traffic that the bus comes too
/// close to. Every press is a new sound over any still playing.
/// </summary>
public sealed class playhorn : Component
{
    public AudioClip? impact;
    public AudioSource? audio;

    public void playhorn1() => audio?.PlayOneShot(impact, 0.7f);
}
