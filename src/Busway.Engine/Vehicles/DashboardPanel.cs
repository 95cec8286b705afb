using Busway.Engine.Objects;
using Busway.Engine.Ui;

namespace Busway.Engine.Vehicles;

/// <summary>
/// The dashboard canvas's own part: which controls it holds and which vehicle they drive. The vehicle controller
/// calls <see cref="Show"/> each frame so that the steering controls match its steering-wheel flag and the gauges
/// read its speed.
/// </summary>
public sealed class DashboardPanel : Component
{
    private static readonly string[] SpeedTexts = MakeSpeedTexts(200);
    private int _shownSpeed = -1;

    /// <summary>The vehicle the controls drive; empty means the first active vehicle controller of the scene.</summary>
    public VehicleController? Vehicle;

    public GameObject? Accelerator;
    public GameObject? Brake;
    public GameObject? SteerLeft;
    public GameObject? SteerRight;
    public GameObject? SteeringWheel;
    public UiText? SpeedText;
    public UiRect? Needle;

    /// <summary>Needle angle at zero and the speed at which it has swept <see cref="NeedleSweep"/> degrees.</summary>
    public float NeedleStart { get; set; } = -120f;
    public float NeedleSweep { get; set; } = 240f;
    public float NeedleFullScaleKmh { get; set; } = 120f;

    public VehicleController? ResolveVehicle() =>
        Vehicle is { IsDestroyed: false } v ? v : Scene.FindObjectOfType<VehicleController>();

    /// <summary>
    /// What a key or a pad may do, going by what the player could press on screen now: the accelerator, the brake,
    /// the steering (buttons or wheel), and whether the dashboard is up at all (before the engine start it is not).
    /// </summary>
    public (bool Dashboard, bool Accelerator, bool Brake, bool Steering) Reach()
    {
        var rect = GetComponent<UiRect>();
        bool up = rect != null ? rect.IsShown : GameObject.ActiveInHierarchy;
        if (!up) return default;
        return (true, Shown(Accelerator), Shown(Brake), Shown(SteerLeft) || Shown(SteerRight) || Shown(SteeringWheel));
    }

    private static bool Shown(GameObject? control) =>
        control != null && (control.GetComponent<UiRect>() is { } r ? r.IsShown : control.ActiveInHierarchy);

    /// <summary>Shows the wheel or the left and right buttons, and the speed.</summary>
    public void Show(bool steeringWheel, float speedKmh)
    {
        SteerLeft?.SetActive(!steeringWheel);
        SteerRight?.SetActive(!steeringWheel);
        SteeringWheel?.SetActive(steeringWheel);

        float speed = MathF.Abs(speedKmh);
        int whole = Math.Min((int)MathF.Round(speed), SpeedTexts.Length - 1);
        if (whole != _shownSpeed && SpeedText != null)
        {
            _shownSpeed = whole;
            SpeedText.Text = SpeedTexts[whole];
        }
        if (Needle != null)
            Needle.Rotation = NeedleStart + NeedleSweep * MathF.Min(speed, NeedleFullScaleKmh) / NeedleFullScaleKmh;
    }

    private static string[] MakeSpeedTexts(int max)
    {
        var texts = new string[max + 1];
        for (int i = 0; i <= max; i++) texts[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return texts;
    }
}
