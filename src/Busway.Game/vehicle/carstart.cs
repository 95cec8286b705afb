using System.Numerics;
using Busway.Engine.Audio;
using Busway.Engine.Objects;
using Busway.Engine.Timing;

namespace Busway.Game.vehicle;

/// <summary>
/// The start button. A drive begins silent with the driving controls out of sight; pressing the button brings
/// the sound back with the engine-start clip and, half a second later, the dashboard.
/// </summary>
public sealed class carstart : Component
{
    /// <summary>The name under which the vehicle's dashboard canvas is found; the play scene names it so.</summary>
    public const string DashboardCanvasName = "dashboard canvas";

    public GameObject? dashcanvas;
    public AudioClip? impact;
    public AudioSource? audio;
    /// <summary>True from the press of the button: the buses' engine notes start from it.</summary>
    public bool enginerunning;

    public override void Start()
    {
        dashcanvas = Find(DashboardCanvasName);
        StartSequence(disablecanvas());
    }

    public void start1() => StartSequence(startcar());

    private IEnumerator<Wait> disablecanvas()
    {
        yield return Wait.Seconds(0.16);
        Engine.ListenerVolume = 0f;
        dashcanvas!.SetActive(false);
    }

    private IEnumerator<Wait> startcar()
    {
        // Full volume whatever the sound setting: the engine start is always heard.
        Engine.ListenerVolume = 1f;
        enginerunning = true;
        audio!.PlayOneShot(impact, 0.7f);
        // Shrunk rather than switched off, so that this sequence lives on; a zero scale cannot be pressed again.
        Transform.LocalScale = Vector3.Zero;
        yield return Wait.Seconds(0.5);
        dashcanvas!.SetActive(true);
        GameObject.SetActive(false);
    }
}
