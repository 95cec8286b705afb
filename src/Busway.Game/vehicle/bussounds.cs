using Busway.Engine.Audio;
using Busway.Engine.Objects;
using Busway.Engine.Physics;
using Busway.Engine.Vehicles;
using Busway.Game.mission;

namespace Busway.Game.vehicle;

/// <summary>
/// The sounds a bus makes as it is driven, apart from its engine: the air brakes letting go each time it comes
/// to rest, the doors opening while a stop holds it and closing as the stop lets it go (the leaves move with it), and a knock when it
/// strikes something, louder the harder it hits.
/// </summary>
public sealed class bussounds : Component, IUpdatable
{
    /// <summary>Slower than this (km/h) the bus is at rest; it must have gone faster than <see cref="Moving"/> since.</summary>
    public const float AtRest = 0.3f, Moving = 4f;
    /// <summary>Knocks softer than this (km/h of speed lost or gained) are not heard: a nudge, a bag brushed aside.</summary>
    public const float Knock = 4f;

    public AudioSource? audio;
    /// <summary>The doors' own emitter: they close as a drive ends, and are heard over its silence.</summary>
    public AudioSource? doorsaudio;
    public AudioClip? brakes, doors, impact;
    public VehicleController? vehicle;
    public Rigidbody? body;
    /// <summary>The door leaves, which open and close with their sound.</summary>
    public BusDoors? doorleaves;

    private bool _moved;
    private bool _atStop, _open;
    private double _lastKnock = double.NegativeInfinity;

    public override void Start()
    {
        if (vehicle != null) vehicle.Collided += OnKnock;
    }

    public void Update()
    {
        float speed = MathF.Abs(vehicle!.SpeedKmh);
        if (speed > Moving) _moved = true;
        else if (_moved && speed < AtRest)
        {
            _moved = false;
            audio!.PlayOneShot(brakes, 0.8f);
        }

        bool held = body!.IsKinematic;
        if (held && _atStop && !_open)
        {
            _open = true;
            doorsaudio!.PlayOneShot(doors, 1f);
            doorleaves?.Open();
        }
        else if (!held && _open)
        {
            _open = false;
            _atStop = false;
            doorsaudio!.PlayOneShot(doors, 0.9f);
            doorleaves?.Close();
        }
    }

    // The bus's hull entering a pick-up or drop-off stop: the next hold there is the doors' cue.
    public override void OnTriggerEnter(Collider other)
    {
        if (other.GetComponent<pickup>() != null || other.GetComponent<drop>() != null) _atStop = true;
    }

    private void OnKnock(float kmh)
    {
        if (kmh < Knock || !IsActiveAndEnabled) return;
        // One knock per blow: a hit settles over a few physics steps.
        double now = Engine.Clock.GameTime;
        if (now - _lastKnock < 0.3) return;
        _lastKnock = now;
        audio!.PlayOneShot(impact, Math.Clamp(kmh / 40f, 0.2f, 1f));
    }
}
