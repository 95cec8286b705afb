using Busway.Engine.Objects;

namespace Busway.Game.vehicle;

/// <summary>
/// The camera button: switches between the chase camera and the slow orbit around the bus. The flag is only this
/// button's idea of which is on; when something else switches the chase camera back, the next press catches up.
/// </summary>
public sealed class changecam : Component
{
    public GameObject? chasecam;
    public GameObject? orbitcam;
    private bool orbit;

    public override void Start() => orbit = false;

    public void changecam1()
    {
        bool was = orbit;
        orbit = !orbit;
        if (!was)
        {
            orbitcam!.SetActive(true);
            chasecam!.SetActive(false);
        }
        else
        {
            orbitcam!.SetActive(false);
            chasecam!.SetActive(true);
        }
    }
}
