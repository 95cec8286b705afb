using System.Numerics;
using Busway.Engine.Input;
using Busway.Engine.Objects;
using Busway.Engine.Physics;

namespace Busway.Engine.Vehicles;

/// <summary>
/// The arcade bus model and its inputs. Sits on the vehicle object beside its rigidbody. Inputs come from the
/// dashboard canvas, the keyboard and the gamepad (and the autopilot); switching the component off stops it
/// driving and the bus rolls to rest on its brakes.
/// </summary>
/// <remarks>
/// Longitudinal: engine force capped by power and cut by a governor at top speed, brakes, rolling resistance and
/// air drag. Lateral: a bicycle model (yaw rate = v / wheelbase · tan(steer)) with the tyres killing sideways
/// slip quickly and the yaw rate limited by the grip, so a fast bus understeers instead of spinning. A brake held
/// at a standstill turns into slow reverse; the accelerator then brakes, and drives forward again once stopped.
/// </remarks>
public sealed class VehicleController : Component, IFixedUpdatable, IUpdatable
{
    private const float Standstill = 0.5f;

    private Rigidbody? _body;
    private float _deviceThrottle, _deviceBrake, _deviceHandBrake, _deviceSteer;
    private float _steer;
    private float _brakeHeld;
    private DashboardPanel? _panel;
    private Vector3 _drivenVelocity;
    private bool _driven;
    private GameObject? _panelOwner;

    /// <summary>True: steer with the on-screen wheel; false: with the left and right buttons.</summary>
    public bool steeringWheelControl;

    /// <summary>The dashboard canvas this vehicle drives from (pedals, steering, gauges).</summary>
    public GameObject? Dashboard;

    /// <summary>Accelerator 0 to 1, brake 0 to 1, steering -1 (left) to 1 (right), from any input source.</summary>
    public float Throttle { get; set; }
    public float Brake { get; set; }
    public float Steer { get; set; }

    /// <summary>Signed forward speed in km/h (negative when reversing).</summary>
    public float SpeedKmh { get; internal set; }

    /// <summary>
    /// Keyboard (arrows or WASD, Space the hand brake) and gamepad (triggers, left stick) add to the inputs, but
    /// only to what the dashboard's on-screen controls could do now: no pedal on screen, no pedal from a key.
    /// A vehicle without a dashboard takes them all.
    /// </summary>
    public bool ReadDeviceInput { get; set; } = true;

    /// <summary>
    /// The vehicle's mass in kg. The controller keeps it and hands it to the body it drives, at once when both are
    /// there and again when it starts, so whatever built the vehicle decides how heavy it is.
    /// </summary>
    public float Mass
    {
        get => _mass;
        set
        {
            _mass = MathF.Max(1f, value);
            if (Body is { } rb) rb.Mass = _mass;
        }
    }

    private float _mass = 12000f;

    public float Wheelbase { get; set; } = 5.9f;
    /// <summary>
    /// Where the rear axle sits along the body (local Z): the bus turns about it, so a long front overhang swings
    /// out in a turn as a real bus's does.
    /// </summary>
    public float RearAxleZ { get; set; }
    /// <summary>Front-wheel angle at full lock, degrees; at speed the lock is reduced (see <see cref="HighSpeedSteerFactor"/>).</summary>
    public float MaxSteerAngle { get; set; } = 32f;
    public float HighSpeedSteerFactor { get; set; } = 0.4f;
    /// <summary>How fast the front wheels follow the steering input, full range per second.</summary>
    public float SteerSpeed { get; set; } = 2.5f;
    public float EngineForce { get; set; } = 24000f;
    public float EnginePower { get; set; } = 180000f;
    public float TopSpeedKmh { get; set; } = 80f;
    public float ReverseForce { get; set; } = 12000f;
    public float ReverseTopSpeedKmh { get; set; } = 15f;
    public float BrakeDeceleration { get; set; } = 6.5f;
    public float RollingResistance { get; set; } = 0.012f;
    /// <summary>½ρ·Cd·A of the bus's front, N per (m/s)².</summary>
    public float AirDrag { get; set; } = 3.4f;
    /// <summary>How fast sideways slip dies out, per second.</summary>
    public float Grip { get; set; } = 10f;
    public float MaxLateralAcceleration { get; set; } = 5.5f;
    /// <summary>Seconds the brake must be held at a standstill before it becomes reverse.</summary>
    public float ReverseDelay { get; set; } = 0.25f;
    /// <summary>Deceleration the body gets from its brakes while the controller is switched off.</summary>
    public float ParkedFriction { get; set; } = 4f;

    /// <summary>
    /// A knock: the speed in km/h that something solid took off the vehicle (or put on it) in one physics step,
    /// beyond what its own engine, brakes and tyres did. Reported once per step that has one.
    /// </summary>
    public event Action<float>? Collided;

    public bool Reversing { get; private set; }
    /// <summary>Current front-wheel angle in degrees, positive to the right.</summary>
    public float SteerAngle { get; private set; }
    /// <summary>Inputs after the device inputs are added in, as the model uses them.</summary>
    public float EffectiveThrottle => MathUtil.Clamp01(MathF.Max(Throttle, _deviceThrottle));
    public float EffectiveBrake => MathUtil.Clamp01(MathF.Max(MathF.Max(Brake, _deviceBrake), _deviceHandBrake));
    public float EffectiveSteer => Math.Clamp(Steer + _deviceSteer, -1f, 1f);

    /// <summary>Radius of the circle the bus drives at a steering angle, from the bicycle model.</summary>
    public float TurningRadius(float steerDegrees) => Wheelbase / MathF.Tan(MathF.Abs(steerDegrees) * MathUtil.Deg2Rad);

    private Rigidbody? Body => _body is { IsDestroyed: false } ? _body : _body = GetComponent<Rigidbody>();

    public override void Start()
    {
        if (Body is { } rb)
        {
            rb.Mass = _mass;
            rb.FreezeRotation = true;
            rb.Friction = 0f;
        }
    }

    public override void OnEnable()
    {
        _driven = false;
        if (Body is { } rb) rb.Friction = 0f;
    }

    public override void OnDisable()
    {
        _driven = false;
        _deviceThrottle = _deviceBrake = _deviceHandBrake = _deviceSteer = 0f;
        _brakeHeld = 0f;
        if (Body is { } rb) rb.Friction = ParkedFriction;
    }

    public void Update()
    {
        if (Dashboard != _panelOwner)
        {
            _panelOwner = Dashboard;
            _panel = Dashboard?.GetComponent<DashboardPanel>();
        }
        // The dashboard shows this frame's steering controls before the keys are weighed against them.
        _panel?.Show(steeringWheelControl, SpeedKmh);
        if (ReadDeviceInput) ReadDevices(Engine.Input);
        else _deviceThrottle = _deviceBrake = _deviceHandBrake = _deviceSteer = 0f;
    }

    private void ReadDevices(InputState input)
    {
        var bindings = Engine.Bindings;
        var reach = _panel?.Reach() ?? (true, true, true, true);
        float throttle = reach.Accelerator ? bindings.Value(input, InputBindings.Accelerate) : 0f;
        float brake = reach.Brake ? bindings.Value(input, InputBindings.Brake) : 0f;
        // The hand brake only holds the bus (it never reverses it), so it works whenever the dashboard is up.
        float handBrake = reach.Dashboard ? bindings.Value(input, InputBindings.HandBrake) : 0f;
        float steer = 0f;
        if (reach.Steering)
        {
            steer = bindings.Value(input, InputBindings.SteerRight) - bindings.Value(input, InputBindings.SteerLeft);
            // The stick, or a wheel that presents itself as a gamepad, steers in proportion.
            if (input.GamepadConnected)
            {
                float stick = input.GetGamepadAxis(GamepadAxis.LeftX);
                if (MathF.Abs(stick) > 0.12f) steer += stick;
            }
        }
        _deviceThrottle = throttle;
        _deviceBrake = brake;
        _deviceHandBrake = handBrake;
        _deviceSteer = Math.Clamp(steer, -1f, 1f);
    }

    public void FixedUpdate(float dt)
    {
        var rb = Body;
        if (rb == null || rb.IsKinematic) { SpeedKmh = 0f; _driven = false; return; }
        rb.Friction = 0f;

        // The physics step since the last one changed the velocity this model gave the body only by contacts: the
        // ground takes the vertical part, anything else is a collision.
        if (_driven)
        {
            var knock = rb.Velocity - _drivenVelocity;
            knock.Y = 0f;
            float kmh = knock.Length() * 3.6f;
            if (kmh > 0.05f) Collided?.Invoke(kmh);
        }

        var t = Transform;
        var fwd = Flat(t.Forward);
        var right = new Vector3(fwd.Z, 0, -fwd.X);
        var v = rb.Velocity;
        float vf = Vector3.Dot(v, fwd);
        float vl = Vector3.Dot(v, right);
        float m = MathF.Max(1f, rb.Mass);
        bool grounded = rb.Grounded;

        // Only the brake pedal turns into reverse at a standstill; the hand brake just holds.
        float throttle = EffectiveThrottle, brake = MathUtil.Clamp01(MathF.Max(Brake, _deviceBrake)), hand = _deviceHandBrake;
        UpdateReverse(throttle, brake, vf, dt);

        float top = TopSpeedKmh / 3.6f, reverseTop = ReverseTopSpeedKmh / 3.6f;
        float drive, braking;
        if (!Reversing)
        {
            drive = throttle * MathF.Min(EngineForce, EnginePower / MathF.Max(MathF.Abs(vf), 1f)) * Governor(vf, top);
            braking = MathF.Max(brake, hand) * BrakeDeceleration * m;
        }
        else
        {
            drive = -brake * ReverseForce * Governor(-vf, reverseTop);
            braking = MathF.Max(throttle, hand) * BrakeDeceleration * m;
        }

        if (grounded)
        {
            vf += drive / m * dt;
            // Brakes and rolling resistance slow the bus down to rest, never push it the other way.
            float slow = (braking + RollingResistance * m * -PhysicsWorld.Gravity.Y) / m * dt;
            vf = MathUtil.MoveTowards(vf, 0f, slow);
            vl *= MathF.Exp(-Grip * dt);
        }
        vf -= AirDrag * vf * MathF.Abs(vf) / m * dt;

        // Steering: the wheels follow the input at a finite rate, with less lock at speed.
        _steer = MathUtil.MoveTowards(_steer, EffectiveSteer, SteerSpeed * dt);
        float lockAngle = MaxSteerAngle * MathUtil.Lerp(1f, HighSpeedSteerFactor, MathUtil.Clamp01(MathF.Abs(vf) / top));
        SteerAngle = _steer * lockAngle;
        if (grounded && SteerAngle != 0f)
        {
            float yawRate = vf / Wheelbase * MathF.Tan(SteerAngle * MathUtil.Deg2Rad);
            float limit = MaxLateralAcceleration / MathF.Max(MathF.Abs(vf), 0.1f);
            yawRate = Math.Clamp(yawRate, -limit, limit);
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawRate * dt);
            if (RearAxleZ != 0f)
            {
                // Turned about the rear axle, not the body's middle: the axle stays where it is.
                var axle = fwd * RearAxleZ;
                t.Position += axle - Vector3.Transform(axle, turn);
            }
            t.Rotation = turn * t.Rotation;
            fwd = Flat(t.Forward);
            right = new Vector3(fwd.Z, 0, -fwd.X);
        }

        rb.Velocity = fwd * vf + right * vl + new Vector3(0, v.Y, 0);
        _drivenVelocity = rb.Velocity;
        _driven = true;
        SpeedKmh = vf * 3.6f;
    }

    private void UpdateReverse(float throttle, float brake, float vf, float dt)
    {
        if (!Reversing)
        {
            if (brake > 0.05f && throttle < 0.05f && MathF.Abs(vf) < Standstill)
            {
                _brakeHeld += dt;
                if (_brakeHeld >= ReverseDelay) Reversing = true;
            }
            else _brakeHeld = 0f;
        }
        else if ((throttle > 0.05f && vf > -Standstill) || vf > 1f)
        {
            Reversing = false;
            _brakeHeld = 0f;
        }
    }

    /// <summary>Engine force fades out over the last half metre per second below the top speed.</summary>
    private static float Governor(float speed, float top) => MathUtil.Clamp01((top - speed) / 0.5f);

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        float len = v.Length();
        return len > 1e-5f ? v / len : Vector3.UnitZ;
    }
}
