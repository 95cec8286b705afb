using System.Numerics;
using Busway.Engine.Objects;

namespace Busway.Engine.Physics;

/// <summary>
/// Steps bodies at a fixed 0.02 s of game time, then reports trigger entries and exits. Bodies fall onto the
/// ground height the scene gives and onto the tops of solid boxes, and are pushed out of solid boxes sideways
/// along the shortest oriented axis, so a turning bus stops at a wall instead of sliding through its corner.
/// The work is done apart: which volumes can meet (<see cref="BroadPhase"/>), moving the bodies
/// (<see cref="BodySolver"/>) and the trigger reports (<see cref="TriggerReports"/>); the world runs the step and
/// answers the scene's questions (<see cref="Linecast"/>). A step allocates nothing.
/// </summary>
public sealed class PhysicsWorld
{
    public const float FixedStep = 0.02f;
    public static readonly Vector3 Gravity = new(0, -9.81f, 0);

    // Room for the pairs of a busy stop from the start, so that the first passengers to walk through the volumes
    // do not grow the lists in the middle of play.
    internal const int PairCapacity = 64;

    private readonly BroadPhase _volumes = new();
    private readonly BodySolver _solver;
    private readonly TriggerReports _triggers;
    private readonly List<int> _castCandidates = new();
    private double _accumulator;

    public PhysicsWorld()
    {
        _solver = new BodySolver(_volumes);
        _triggers = new TriggerReports(_volumes);
    }

    /// <summary>Height of the ground under a point; the default is flat ground at 0. Off-road terrain sets its own.</summary>
    public Func<float, float, float> GroundHeight { get; set; } = FlatGround;

    private static readonly Func<float, float, float> FlatGround = static (_, _) => 0f;

    /// <summary>Runs at the start of each fixed step, before bodies move (for code that is not a component).</summary>
    public event Action<float>? FixedUpdate;

    /// <summary>Fixed steps taken since the run started.</summary>
    public long StepCount { get; private set; }

    /// <summary>Volumes held in the grid (for the benchmark and for tests of the broad phase).</summary>
    public int StaticColliderCount => _volumes.StaticCount;

    /// <summary>
    /// Where the segment first meets a solid collider that no body carries (a wall, a building), as a fraction of
    /// the way from <paramref name="from"/> to <paramref name="to"/>; 1 when it meets none. Volumes narrower than
    /// <paramref name="minWidth"/> across their footprint (posts, trunks) and volumes the segment starts inside are
    /// passed through. Sees the volumes as the last physics step left them.
    /// </summary>
    public float Linecast(Vector3 from, Vector3 to, float minWidth = 0f)
    {
        if (_volumes.Scene == null) return 1f;
        _castCandidates.Clear();
        _volumes.Grid.Query(MathF.Min(from.X, to.X), MathF.Min(from.Z, to.Z), MathF.Max(from.X, to.X), MathF.Max(from.Z, to.Z), _castCandidates);
        // A still volume moved by code has left its grid cells behind.
        _castCandidates.AddRange(_volumes.Movers);
        float first = 1f;
        for (int n = 0; n < _castCandidates.Count; n++)
        {
            ref var e = ref _volumes.Entries[_castCandidates[n]];
            if (!e.Active || e.Body >= 0 || e.Collider.IsTrigger || e.Collider.IsDestroyed) continue;
            if (2f * MathF.Min(e.Box.Half.X, e.Box.Half.Z) < minWidth) continue;
            if (e.Box.Segment(from, to, out float t) && t > 0f && t < first) first = t;
        }
        _castCandidates.Clear();
        return first;
    }

    internal void SceneChanged()
    {
        _triggers.Clear();
        _accumulator = 0;
        _volumes.Clear();
        GroundHeight = FlatGround;
        FixedUpdate = null;
    }

    internal void Step(Scene scene, float gameDelta)
    {
        _accumulator += gameDelta;
        while (_accumulator >= FixedStep - 1e-7)
        {
            _accumulator -= FixedStep;
            StepOnce(scene, FixedStep);
        }
    }

    private void StepOnce(Scene scene, float dt)
    {
        StepCount++;
        _volumes.Refresh(scene);
        RunFixedHooks(scene, dt);
        _volumes.UpdatePlacements(scene);
        _solver.Step(dt, GroundHeight);
        _triggers.Report(scene);
    }

    private void RunFixedHooks(Scene scene, float dt)
    {
        FixedUpdate?.Invoke(dt);
        for (int i = 0; i < _volumes.Fixed.Count; i++)
        {
            var f = _volumes.Fixed[i];
            var c = (Component)f;
            if (!c.Started || !c.IsActiveAndEnabled) continue;
            scene.Dispatcher.Invoke(c, "FixedUpdate", (f, dt), static a => a.f.FixedUpdate(a.dt));
        }
    }
}
