using Busway.Engine.Objects;

namespace Busway.Game.vehicle;

/// <summary>
/// The pause button, and the pause menu's resume button: pausing freezes game time, silences the scene, shows the
/// pause menu and puts the steering wheel away; pressing again brings time and sound back. The wheel stays away
/// until the player asks for it again.
/// </summary>
public sealed class PauseScript : Component
{
    public GameObject? pausemenu;
    public GameObject? controlchange;
    public bool paused;

    public override void Start()
    {
        Engine.TimeScale = 1f;
        Engine.ListenerVolume = 1f;
        paused = false;
    }

    public void pause()
    {
        bool was = paused;
        paused = !paused;
        if (!was)
        {
            Engine.TimeScale = 0f;
            Engine.ListenerVolume = 0f;
            pausemenu!.SetActive(true);
            controlchange = Find("control change Button");
            controlchange!.GetComponent<changecontrol>()!.hidesteering();
        }
        else
        {
            Engine.TimeScale = 1f;
            Engine.ListenerVolume = 1f;
            pausemenu!.SetActive(false);
        }
    }
}
