using System.Numerics;
using Busway.Engine.Objects;
using Busway.Engine.Physics;
using Busway.Engine.Vehicles;
using Busway.Game.Scenes;

namespace Busway.Game.vehicle;

/// <summary>
/// Frames whichever bus the chase camera follows by the bus's own size: a fixed way behind its tail and above its
/// roof, looking down the road at an angle that puts the tail low in the picture, clear of the speedometer, and
/// the road 40 m ahead of the nose over the roof, so a long or tall bus hides no more of the road than a short one.
/// Over a crest or down a hill the camera rises until that road shows over the roof again, and up a hill it looks
/// up to it.
/// </summary>
public sealed class ChaseFraming : Component, IUpdatable
{
    /// <summary>Metres behind the bus's tail.</summary>
    public const float Behind = 11f;
    /// <summary>Metres above its roof.</summary>
    public const float Above = 5.5f;
    /// <summary>Degrees below the middle of the view at which the tail meets the road.</summary>
    public const float TailBelow = 13.5f;
    /// <summary>Seconds of turning the view looks ahead into a bend.</summary>
    public const float TurnLead = 1f;
    /// <summary>How far beyond the nose the road must show.</summary>
    public const float RoadAhead = 40f;
    // The line to that road passes this far over the roof's front edge.
    private const float OverRoof = 0.6f;
    // The most the camera rises for a hill, and the highest the road ahead may sit above the middle of the view.
    private const float MaxRise = 8f, AheadAbove = 24f;

    private ChaseCamera? _chase;
    private GameObject? _framed;
    private float _rear, _nose, _roof;
    private float _rise, _pitch = float.NaN;

    public override void Start() => _chase = GetComponent<ChaseCamera>();

    public void Update()
    {
        if (_chase?.Target is not { } target) return;
        if (!ReferenceEquals(target, _framed))
        {
            _framed = target;
            (_rear, _nose, _roof) = Size(target);
            _chase.Distance = _rear + Behind;
            _chase.TurnLead = TurnLead;
            _chase.LookHeight = _roof * 0.6f;
            _rise = 0f;
            _pitch = float.NaN;
        }
        var t = target.Transform;
        var fwd = t.Forward;
        fwd.Y = 0f;
        if (fwd.LengthSquared() < 1e-6f) return;
        fwd = Vector3.Normalize(fwd);
        var pos = t.Position;
        float back = _chase.Distance, reach = back + _nose + RoadAhead;
        var ahead = pos + fwd * (_nose + RoadAhead);
        float road = Engine.Physics.GroundHeight(ahead.X, ahead.Z);
        // The camera's height over the bus that keeps the line to the road ahead over the roof's front edge.
        float r = (back + _nose) / reach;
        float need = (pos.Y + _roof + OverRoof - road * r) / (1f - r) - pos.Y;
        float height = _roof + Above;
        float rise = Math.Clamp(need - height, 0f, MaxRise);
        float dt = Engine.DeltaTime;
        float k = 1f - MathF.Exp(-2f * dt);
        _rise += (rise - _rise) * (float.IsNaN(_pitch) ? 1f : k);
        _chase.Height = height + _rise;

        // Looking down so the tail sits low in the picture, but never so far down that the road ahead leaves its top.
        float pitch = MathF.Atan2(_chase.Height, Behind) * 180f / MathF.PI - TailBelow;
        float toRoad = MathF.Atan2(pos.Y + _chase.Height - road, reach) * 180f / MathF.PI;
        pitch = MathF.Min(pitch, toRoad + AheadAbove);
        _pitch = float.IsNaN(_pitch) ? pitch : _pitch + (pitch - _pitch) * k;
        _chase.Pitch = _pitch;
    }

    /// <summary>How far the bus reaches behind and ahead of its origin, and how high its roof is, from its boxes.</summary>
    public static (float Rear, float Nose, float Roof) Size(GameObject bus)
    {
        var boxes = new List<BoxCollider>();
        bus.GetComponentsInChildren(boxes);
        float rear = 0f, nose = 0f, roof = 0f;
        foreach (var b in boxes)
        {
            if (b.IsTrigger && b.GameObject.Tag != BusHull.Tag) continue;
            var back = bus.Transform.InverseTransformPoint(b.Transform.TransformPoint(b.Center - b.Size / 2f));
            var front = bus.Transform.InverseTransformPoint(b.Transform.TransformPoint(b.Center + b.Size / 2f));
            rear = MathF.Max(rear, -back.Z);
            nose = MathF.Max(nose, front.Z);
            roof = MathF.Max(roof, b.Center.Y + b.Size.Y / 2f);
        }
        return (rear, nose, roof > 0f ? roof : 3f);
    }
}
