using Busway.Engine.Effects;
using Busway.Engine.Objects;
using Busway.Engine.Ui;

namespace Busway.Game.vehicle;

/// <summary>
/// A turn-indicator button, one for each side, the two wired as mirror images. Switching this side on makes its
/// button blink, shows this side's lamps on every bus model and hides the other side's; the other button is not
/// told, so its own idea of being on may be stale until it is pressed again.
/// </summary>
public sealed class indicator : Component
{
    private bool my;

    /// <summary>This side's and the other side's button graphic: each blinks by its animation controller.</summary>
    public GameObject? m, other1;
    /// <summary>This side's and the other side's lamps, on each bus model.</summary>
    public GameObject? mi, oi;
    public GameObject? doubledeckerMi, doubledecker0i;
    public GameObject? PLayerMi, Player0i;
    public GameObject? GreenBusMi, GreenBus0i;

    public void indi()
    {
        bool was = my;
        my = !my;
        if (!was)
        {
            m!.GetComponent<Animator>()!.Enabled = true;
            other1!.GetComponent<Animator>()!.Enabled = false;
            other1.GetComponent<UiImage>()!.Enabled = true;
            mi!.SetActive(true);
            doubledeckerMi!.SetActive(true);
            PLayerMi!.SetActive(true);
            GreenBusMi!.SetActive(true);
            oi!.SetActive(false);
            doubledecker0i!.SetActive(false);
            Player0i!.SetActive(false);
            GreenBus0i!.SetActive(false);
        }
        else
        {
            mi!.SetActive(false);
            doubledeckerMi!.SetActive(false);
            PLayerMi!.SetActive(false);
            GreenBusMi!.SetActive(false);
            m!.GetComponent<Animator>()!.Enabled = false;
            m.GetComponent<UiImage>()!.Enabled = true;
        }
    }
}
