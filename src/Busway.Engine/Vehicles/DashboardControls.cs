using System.Numerics;
using Busway.Engine.Objects;
using Busway.Engine.Ui;

namespace Busway.Engine.Vehicles;

/// <summary>A dashboard widget that drives a vehicle while it is held.</summary>
public abstract class DashboardControl : UiInteractable, IUpdatable
{
    private bool _driving;

    /// <summary>The vehicle driven; empty means the dashboard's vehicle, else the first active one.</summary>
    public VehicleController? Vehicle;

    /// <summary>Game hooks on the press and its release (the accelerator's held flag, for one).</summary>
    public Action? Pressed { get; set; }
    public Action? Released { get; set; }

    protected VehicleController? Target
    {
        get
        {
            if (Vehicle is { IsDestroyed: false } v) return v;
            for (var o = GameObject; o != null; o = o.Parent)
                if (o.GetComponent<DashboardPanel>() is { } panel) return panel.ResolveVehicle();
            return Scene.FindObjectOfType<VehicleController>();
        }
    }

    public override void PointerDown(Vector2 position)
    {
        _driving = true;
        if (Target is { } v) Engage(v, position);
        Pressed?.Invoke();
    }

    public override void PointerUp(Vector2 position, bool inside) => Release();

    /// <summary>Hidden or shrunk while held, the press is let go: a pedal must not stick down.</summary>
    public override void OnDisable() => Release();

    public virtual void Update()
    {
        if (_driving && !IsHeld) Release();
    }

    private void Release()
    {
        if (!_driving) return;
        _driving = false;
        if (Target is { } v) Disengage(v);
        Released?.Invoke();
    }

    protected abstract void Engage(VehicleController vehicle, Vector2 position);
    protected abstract void Disengage(VehicleController vehicle);
}

public enum PedalKind { Accelerator, Brake }

/// <summary>The accelerator or the brake pedal: full travel while held, none when let go.</summary>
public sealed class Pedal : DashboardControl
{
    public PedalKind Kind { get; set; }

    protected override void Engage(VehicleController vehicle, Vector2 position)
    {
        if (Kind == PedalKind.Accelerator) vehicle.Throttle = 1f; else vehicle.Brake = 1f;
    }

    protected override void Disengage(VehicleController vehicle)
    {
        if (Kind == PedalKind.Accelerator) vehicle.Throttle = 0f; else vehicle.Brake = 0f;
    }
}

/// <summary>A steering button: full lock to its side while held.</summary>
public sealed class SteerButton : DashboardControl
{
    /// <summary>-1 for left, 1 for right.</summary>
    public float Direction { get; set; } = 1f;

    protected override void Engage(VehicleController vehicle, Vector2 position) => vehicle.Steer = Direction;

    protected override void Disengage(VehicleController vehicle)
    {
        if (vehicle.Steer == Direction) vehicle.Steer = 0f;
    }
}

/// <summary>
/// The on-screen steering wheel: turned by dragging around its centre, it springs back to straight ahead when
/// let go. Screen y points down, so angles measured there grow clockwise, as the wheel turns to the right.
/// </summary>
public sealed class SteeringWheel : DashboardControl
{
    private float _grab;
    private bool _steering;

    /// <summary>Wheel angle in degrees at full lock, each side.</summary>
    public float MaxAngle { get; set; } = 180f;
    /// <summary>Degrees per second the wheel turns back when let go.</summary>
    public float ReturnSpeed { get; set; } = 400f;
    /// <summary>Current wheel angle, positive clockwise (to the right).</summary>
    public float Angle { get; private set; }

    private UiRect? Rect => GetComponent<UiRect>();

    /// <summary>Turns the wheel by an angle, as a drag would.</summary>
    public void TurnBy(float degrees)
    {
        Angle = Math.Clamp(Angle + degrees, -MaxAngle, MaxAngle);
        _steering = true;
        Push();
    }

    protected override void Engage(VehicleController vehicle, Vector2 position)
    {
        _grab = AngleAt(position);
        _steering = true;
    }

    protected override void Disengage(VehicleController vehicle) { }

    public override void PointerDrag(Vector2 position, Vector2 delta)
    {
        float a = AngleAt(position);
        float d = a - _grab;
        if (d > 180f) d -= 360f; else if (d < -180f) d += 360f;
        _grab = a;
        TurnBy(d);
    }

    public override void Update()
    {
        base.Update();
        if (!IsHeld && _steering)
        {
            Angle = MathUtil.MoveTowards(Angle, 0f, ReturnSpeed * Engine.Clock.UnscaledDeltaTime);
            Push();
            // Once straight, the wheel stops writing so other steering sources are left alone.
            if (Angle == 0f) _steering = false;
        }
        // The wheel shows the steering the bus is given, from the keys, a pad or the autopilot too. Its spoke and hub
        // turn with it: a widget's rotation carries its children, so they keep none of their own.
        if (Rect is { } r) r.Rotation = DrawnAngle;
    }

    /// <summary>The angle the wheel is drawn at: the bus's steering input at this wheel's full lock.</summary>
    public float DrawnAngle => Target is { } v ? v.EffectiveSteer * MaxAngle : Angle;

    public override void OnDisable()
    {
        base.OnDisable();
        if (Angle != 0f || _steering)
        {
            Angle = 0f;
            Push();
            _steering = false;
        }
    }

    private void Push()
    {
        if (Target is { } v) v.Steer = Angle / MaxAngle;
    }

    private float AngleAt(Vector2 position)
    {
        if (Rect is not { } r) return 0f;
        var c = r.ScreenRectFor(Engine.Input.ScreenSize).Center;
        return MathF.Atan2(position.Y - c.Y, position.X - c.X) * MathUtil.Rad2Deg;
    }
}
