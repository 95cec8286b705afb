using Busway.Engine.Objects;

namespace Busway.Game.vehicle;

/// <summary>
/// The drive and reverse buttons. The gear is not handed to the vehicle: in drive the accelerator pedal is on
/// screen, in reverse the brake pedal, which the vehicle turns into reversing when held at a standstill.
/// </summary>
public sealed class Gearmanager : Component
{
    public GameObject? R;
    public GameObject? D;
    public GameObject? Brake;
    public GameObject? Race;

    public void forward()
    {
        D!.SetActive(true);
        Brake!.SetActive(false);
        Race!.SetActive(true);
        R!.SetActive(false);
    }

    public void backgear()
    {
        D!.SetActive(false);
        Brake!.SetActive(true);
        Race!.SetActive(false);
        R!.SetActive(true);
    }
}
