using System.Numerics;
using Busway.Engine.Objects;
using Busway.Engine.Physics;
using Busway.Engine.Vehicles;
using Busway.Game.Content.World;

namespace Busway.Game.vehicle;

/// <summary>
/// Keeps a camera that circles or follows the bus out of the buildings and the trees' crowns: where a wall or a
/// crown stands between the camera and the point it looks at, the camera comes in along its line of sight to just
/// short of it, and glides back out once it is passed. Its own motion is left alone: each frame starts from the unobstructed place, so an
/// orbit keeps its radius. Posts, trunks and other thin volumes are looked through rather than jumped in front of.
/// </summary>
public sealed class CameraClearance : Component, IUpdatable, ILateUpdatable
{
    /// <summary>What the camera looks at, when it has no chase target of its own (a chase camera's changes as it runs).</summary>
    public GameObject? Centre { get; set; }
    /// <summary>How far short of the wall the camera stops, in metres.</summary>
    public float Margin { get; set; } = 0.8f;
    /// <summary>Volumes narrower than this across their footprint are looked through.</summary>
    public float MinWidth { get; set; } = 2f;
    /// <summary>How quickly the camera glides back out, per second (it always comes in at once).</summary>
    public float EaseOut { get; set; } = 2.5f;
    /// <summary>The nearest the camera comes, as a part of its distance, so it never sits inside the bus.</summary>
    public const float MinReach = 0.15f;

    private ChaseCamera? _chase;
    private TreeCrowns[] _crowns = [];
    private GameObject? _roofOf;
    private float _roof;
    private Vector3 _unobstructed;
    private bool _moved;
    private float _reach = 1f;

    /// <summary>The part of its distance the camera keeps this frame (1 when nothing is in the way).</summary>
    public float Reach => _reach;

    public override void Start()
    {
        _chase = GetComponent<ChaseCamera>();
        _crowns = [.. Scene.AllComponents.OfType<TreeCrowns>()];
    }

    public void Update()
    {
        // Before the orbit or the chase move it: they carry on from where the camera would have been.
        if (!_moved) return;
        Transform.LocalPosition = _unobstructed;
        _moved = false;
    }

    public void LateUpdate()
    {
        if (Focus() is not { } focus) return;
        var camera = Transform.Position;
        float distance = Vector3.Distance(focus, camera);
        if (distance < 0.01f) return;
        // A camera that has swung into a building comes out in front of it too: from inside, the view would be of
        // the building's own walls and windows, not of the bus.
        // A tree's crown hides the bus as a wall does, though nothing drives into it.
        float hit = MathF.Min(Engine.Physics.Linecast(focus, camera, MinWidth), TreeCrowns.Linecast(_crowns, focus, camera));
        float want = hit >= 1f ? 1f : Math.Clamp(hit - Margin / distance, MinReach, 1f);
        float k = 1f - MathF.Exp(-EaseOut * Engine.DeltaTime);
        _reach = want <= _reach ? want : _reach + (want - _reach) * k;
        if (_reach > 0.999f) _reach = 1f;
        if (_reach >= 1f) return;
        _unobstructed = Transform.LocalPosition;
        _moved = true;
        // Along the line to the point looked at, so the camera still faces it.
        var place = focus + (camera - focus) * _reach;
        // Coming in along that line takes a chase camera down towards the bus's middle and, in close, to the road.
        // It stops at the roof instead and looks down over it: the driver keeps the road ahead in view.
        if (ChaseRoof() is { } roof && place.Y < roof)
        {
            place.Y = roof;
            Transform.Position = place;
            Transform.LookAt(focus);
            return;
        }
        Transform.Position = place;
    }

    /// <summary>The height of the chased vehicle's roof, from the top of its solid volumes; empty for an orbit.</summary>
    private float? ChaseRoof()
    {
        if (_chase?.Target is not { } target) return null;
        if (!ReferenceEquals(target, _roofOf))
        {
            _roofOf = target;
            _roof = 0f;
            var boxes = new List<BoxCollider>();
            target.GetComponentsInChildren(boxes);
            foreach (var box in boxes)
                if (!box.IsTrigger) _roof = MathF.Max(_roof, box.Center.Y + box.Size.Y / 2f);
        }
        return _roof > 0f ? target.Transform.Position.Y + _roof : null;
    }

    private Vector3? Focus()
    {
        if (_chase is { } chase)
            return chase.IsActiveAndEnabled && chase.Target != null ? chase.Target.Transform.Position + Vector3.UnitY * chase.LookHeight : null;
        return Centre?.Transform.Position;
    }
}
