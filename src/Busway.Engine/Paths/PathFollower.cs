using System.Numerics;
using Busway.Engine.Objects;

namespace Busway.Engine.Paths;

/// <summary>
/// Moves its object along a smooth path through points at a speed, facing along the path; starts when enabled,
/// pauses and resumes from the same point, loops or stops at the end.
/// </summary>
/// <remarks>
/// The path is built the first time the follower runs: from <see cref="Path"/> if one is given, else from
/// <see cref="Points"/> (world space). By default the object first walks from where it stands onto the path, so a
/// group of figures sharing one path do not jump to its start. Switching the component off and on again, like
/// <see cref="Pause"/> and <see cref="Resume"/>, continues from the same point.
/// </remarks>
public sealed class PathFollower : Component, IUpdatable
{
    private readonly Spline _spline = new();
    // Where the last look-ups along the spline ended (the front axle's, or the one point's, and the rear axle's).
    private int _frontHint, _rearHint;
    private Vector3[] _world = [];
    private Vector3[] _built = [];
    private SplinePath? _builtPath;
    private int _builtVersion = -1;
    private Vector3[]? _builtPoints;
    private bool _ready;

    /// <summary>World-space points, used when no <see cref="Path"/> is given.</summary>
    public Vector3[] Points { get; set; } = [];
    /// <summary>A path object to follow; takes precedence over <see cref="Points"/>.</summary>
    public SplinePath? Path { get; set; }
    /// <summary>Metres per second of game time.</summary>
    public float Speed { get; set; } = 1.5f;
    public bool Loop { get; set; }
    public bool Paused { get; private set; }
    /// <summary>Starts from where the object stands, joining the path at its first point.</summary>
    public bool JoinFromCurrentPosition { get; set; } = true;
    /// <summary>Turn the object about the vertical to face along the path.</summary>
    public bool FaceAlongPath { get; set; } = true;
    /// <summary>Keep the object on the ground height of the scene, raised by <see cref="GroundOffset"/>.</summary>
    public bool FollowGround { get; set; }
    public float GroundOffset { get; set; }

    /// <summary>Metres travelled along the path.</summary>
    public float Distance { get; private set; }
    public float PathLength => _spline.Length;
    /// <summary>Set when a path that does not loop has been run to its end.</summary>
    public bool Finished { get; private set; }
    /// <summary>Raised once when a path that does not loop reaches its end.</summary>
    public event Action<PathFollower>? ReachedEnd;

    /// <summary>Where on the path the object starts, in metres from its first point (traffic spaced round a loop).</summary>
    public float StartDistance { get; set; }

    /// <summary>
    /// Metres to the right of the path (negative: to the left) at which the object drives, as a vehicle pulling
    /// out to pass something; a change turns it a little toward where it is heading.
    /// </summary>
    public float Sideways { get; set; }
    /// <summary>
    /// Metres between the axles of a vehicle on the path: with one, both axles keep to the path and the body lies
    /// along the chord between them, so a long one's ends do not swing out past the curve at a bend.
    /// </summary>
    public float Wheelbase { get; set; }
    private float _placedSideways;
    private float _placedDistance;

    /// <summary>The point on the path at a distance along it (before any sideways shift), once the path is built.</summary>
    public Vector3 PointAt(float distance) => _spline.PointAt(distance);

    /// <summary>The unit direction of travel at a distance along the path, once the path is built.</summary>
    public Vector3 TangentAt(float distance) => _spline.TangentAt(distance);

    /// <summary>
    /// The point and the direction of travel at a distance from one look-up, started where <paramref name="hint"/>
    /// says (0 at first): for a walk along the path ahead in small steps.
    /// </summary>
    public Vector3 PointAt(float distance, ref int hint, out Vector3 tangent) => _spline.PointAt(distance, ref hint, out tangent);

    public void Pause()
    {
        if (Paused) return;
        Paused = true;
        if (IsAttached) Scene.Context?.Trace.Path(GameObject, paused: true);
    }

    public void Resume()
    {
        if (!Paused) return;
        Paused = false;
        if (IsAttached) Scene.Context?.Trace.Path(GameObject, paused: false);
    }

    /// <summary>
    /// Moves the object along its path by a distance, backwards when negative, paused or not (a vehicle edging
    /// back out of the way). A closed path wraps; an open one stops at its ends.
    /// </summary>
    public void MoveBy(float metres)
    {
        if (!_ready || _spline.PointCount == 0) return;
        float length = _spline.Length;
        float d = Distance + metres;
        Distance = _spline.Closed && length > 0f ? ((d % length) + length) % length : Math.Clamp(d, 0f, length);
        Place();
    }

    /// <summary>Starts over from the beginning of the path (rebuilt from the object's current place).</summary>
    public void Restart()
    {
        _ready = false;
        Distance = 0f;
        Finished = false;
    }

    public void Update()
    {
        if (!_ready || PathChanged()) Build();
        if (_spline.PointCount == 0 || Finished) return;
        if (!Paused)
        {
            Distance += Speed * Engine.DeltaTime;
            if (Distance >= _spline.Length)
            {
                if (Loop) Distance = _spline.Length > 0f ? Distance % _spline.Length : 0f;
                else
                {
                    Distance = _spline.Length;
                    Finished = true;
                    Place();
                    ReachedEnd?.Invoke(this);
                    return;
                }
            }
        }
        Place();
    }

    private void Place()
    {
        Vector3 p, d;
        if (Wheelbase > 0f)
        {
            var rear = _spline.PointAt(Distance - Wheelbase / 2f, ref _rearHint);
            var front = _spline.PointAt(Distance + Wheelbase / 2f, ref _frontHint);
            p = (rear + front) / 2f;
            d = front - rear;
            float chord = d.Length();
            d = chord > 1e-6f ? d / chord : _spline.TangentAt(Distance);
        }
        else
        {
            p = _spline.PointAt(Distance, ref _frontHint, out d);
        }
        float turn = 0f;
        if (Sideways != 0f || _placedSideways != 0f)
        {
            var right = new Vector3(d.Z, 0f, -d.X);
            float len = right.Length();
            if (len > 1e-6f) p += right * (Sideways / len);
            float ds = Distance - _placedDistance;
            // Heading the way it is drifting across, as a driver steering out or back in does.
            if (ds > 1e-4f && ds < 5f) turn = MathF.Atan2(Sideways - _placedSideways, ds);
        }
        _placedSideways = Sideways;
        _placedDistance = Distance;
        if (FollowGround) p.Y = Engine.Physics.GroundHeight(p.X, p.Z) + GroundOffset;
        Transform.Position = p;
        if (FaceAlongPath && d.X * d.X + d.Z * d.Z > 1e-8f)
            Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(d.X, d.Z) + turn);
    }

    private bool PathChanged() =>
        Path != _builtPath || (Path != null ? Path.Version != _builtVersion : !ReferenceEquals(Points, _builtPoints));

    private void Build()
    {
        bool closed;
        if (Path is { IsDestroyed: false } path)
        {
            path.WorldPoints(ref _world);
            closed = path.Closed || Loop;
            _builtVersion = path.Version;
        }
        else
        {
            if (_world.Length != Points.Length) _world = new Vector3[Points.Length];
            Points.CopyTo(_world, 0);
            closed = Loop;
        }
        _builtPath = Path;
        _builtPoints = Points;

        // Joining from where the object stands is an extra first point, only for paths that are run once or
        // restarted; a closed loop keeps its own shape.
        bool join = JoinFromCurrentPosition && !closed && _world.Length > 0
                    && Vector3.DistanceSquared(Flat(Transform.Position), Flat(_world[0])) > 0.01f;
        int n = _world.Length + (join ? 1 : 0);
        if (_built.Length != n) _built = new Vector3[n];
        if (join)
        {
            _built[0] = Transform.Position;
            _world.CopyTo(_built, 1);
        }
        else _world.CopyTo(_built, 0);

        _spline.Build(_built, closed);
        if (_ready) Distance = Math.Min(Distance, _spline.Length);
        else if (StartDistance > 0f && _spline.Length > 0f) Distance = closed ? StartDistance % _spline.Length : Math.Min(StartDistance, _spline.Length);
        _ready = true;
        Finished = false;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
