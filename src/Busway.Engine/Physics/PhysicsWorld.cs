using System.Numerics;
using Busway.Engine.Objects;

namespace Busway.Engine.Physics;

/// <summary>
/// Steps bodies at a fixed 0.02 s of game time, then reports trigger entries and exits. Bodies fall onto the
/// ground height the scene gives and onto the tops of solid boxes, and are pushed out of solid boxes sideways
/// along the shortest oriented axis, so a turning bus stops at a wall instead of sliding through its corner.
/// Volumes that do not move with a body sit in a grid built when objects or components are added; volumes that
/// move are paired by a sweep along X (see <see cref="BodySweep"/>); a step allocates nothing.
/// </summary>
public sealed class PhysicsWorld
{
    public const float FixedStep = 0.02f;
    public static readonly Vector3 Gravity = new(0, -9.81f, 0);

    private const float GridCell = 12f;
    private const int MaxSubsteps = 8;
    private const float RestSpeed = 0.05f;
    // How far a grounded body follows the ground down in one step: a 30 % slope at 70 km/h.
    private const float GroundSnap = 0.12f;

    private Entry[] _entries = new Entry[64];
    private int _entryCount;
    private readonly List<Collider> _colliderScratch = new();
    private readonly List<Rigidbody> _bodies = new();
    private readonly Dictionary<Rigidbody, int> _bodyIndex = new();
    private int[] _bodySolidStart = new int[8];
    private int[] _bodySolids = new int[8];
    private readonly List<int> _bodyEntries = new();
    private readonly List<int> _movers = new(PairCapacity);
    private readonly List<int> _candidates = new(4 * PairCapacity);
    private readonly List<IFixedUpdatable> _fixed = new();
    private readonly StaticGrid _grid = new(GridCell);
    private readonly BodySweep _sweep = new();
    // The still triggers again, on their own: a solid carried by a body can pair only with a trigger, and a look-up
    // here passes over the buildings around it. Built again when a still volume turns into a trigger or back.
    private readonly StaticGrid _triggerGrid = new(GridCell);
    private bool _triggerGridStale;

    // Room for the pairs of a busy stop from the start, so that the first passengers to walk through the volumes
    // do not grow the lists in the middle of play.
    private const int PairCapacity = 64;
    private List<(Collider Trigger, Collider Other)> _inside = new(PairCapacity);
    private List<(Collider Trigger, Collider Other)> _insideNext = new(PairCapacity);
    private readonly HashSet<(Collider Trigger, Collider Other)> _insideSet = new(PairCapacity);
    private readonly List<(Collider Trigger, Collider Other)> _now = new(PairCapacity);
    private readonly HashSet<(Collider Trigger, Collider Other)> _nowSet = new(PairCapacity);
    private readonly List<Component> _handlers = new(PairCapacity);

    // Placements of still volumes that changed since the last step, told by their transforms; with the scene's
    // collider version this lets a step look at the few volumes that may have moved instead of all of them.
    private readonly List<Transform> _moved = new(PairCapacity);
    private readonly List<int> _movedEntries = new(PairCapacity);
    private readonly Dictionary<Transform, int> _firstEntryOf = new();
    private int[] _nextEntrySameTransform = new int[64];
    private readonly List<Transform> _watched = new();
    private int _colliderVersion;
    private bool _readAll = true;

    private double _accumulator;
    private int _additionVersion = -1;
    private int _hierarchyVersion = -1;
    private Scene? _scene;

    /// <summary>Height of the ground under a point; the default is flat ground at 0. Off-road terrain sets its own.</summary>
    public Func<float, float, float> GroundHeight { get; set; } = FlatGround;

    private static readonly Func<float, float, float> FlatGround = static (_, _) => 0f;

    /// <summary>Runs at the start of each fixed step, before bodies move (for code that is not a component).</summary>
    public event Action<float>? FixedUpdate;

    /// <summary>Fixed steps taken since the run started.</summary>
    public long StepCount { get; private set; }

    /// <summary>Volumes held in the grid (for the benchmark and for tests of the broad phase).</summary>
    public int StaticColliderCount { get; private set; }

    private readonly List<int> _castCandidates = new();

    /// <summary>
    /// Where the segment first meets a solid collider that no body carries (a wall, a building), as a fraction of
    /// the way from <paramref name="from"/> to <paramref name="to"/>; 1 when it meets none. Volumes narrower than
    /// <paramref name="minWidth"/> across their footprint (posts, trunks) and volumes the segment starts inside are
    /// passed through. Sees the volumes as the last physics step left them.
    /// </summary>
    public float Linecast(Vector3 from, Vector3 to, float minWidth = 0f)
    {
        if (_scene == null) return 1f;
        _castCandidates.Clear();
        _grid.Query(MathF.Min(from.X, to.X), MathF.Min(from.Z, to.Z), MathF.Max(from.X, to.X), MathF.Max(from.Z, to.Z), _castCandidates);
        // A still volume moved by code has left its grid cells behind.
        _castCandidates.AddRange(_movers);
        float first = 1f;
        for (int n = 0; n < _castCandidates.Count; n++)
        {
            ref var e = ref _entries[_castCandidates[n]];
            if (!e.Active || e.Body >= 0 || e.Collider.IsTrigger || e.Collider.IsDestroyed) continue;
            if (2f * MathF.Min(e.Box.Half.X, e.Box.Half.Z) < minWidth) continue;
            if (e.Box.Segment(from, to, out float t) && t > 0f && t < first) first = t;
        }
        _castCandidates.Clear();
        return first;
    }

    internal void SceneChanged()
    {
        _inside.Clear();
        _insideSet.Clear();
        _accumulator = 0;
        _scene = null;
        _entryCount = 0;
        _bodies.Clear();
        _bodyIndex.Clear();
        _fixed.Clear();
        _movers.Clear();
        _bodyEntries.Clear();
        Unwatch();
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
        Refresh(scene);
        RunFixedHooks(scene, dt);
        UpdatePlacements(scene);
        for (int b = 0; b < _bodies.Count; b++) Integrate(b, dt);
        ReportTriggers(scene);
    }

    // ---- caches -------------------------------------------------------------------------------------------

    private void Refresh(Scene scene)
    {
        // Only destructions since the last build (passengers gone aboard) leave the lists as they are: what is
        // destroyed stops taking part, as what is switched off does. An object goes with its whole subtree, so no
        // volume outlives the body it moved with.
        bool stale = _scene != scene || _additionVersion != scene.AdditionVersion;
        // A re-parented collider changes which body it moves with without changing the scene's structure; the
        // colliders are looked at only when something in the scene was re-parented since the last look.
        if (!stale && _hierarchyVersion != scene.HierarchyVersion)
        {
            _hierarchyVersion = scene.HierarchyVersion;
            for (int i = 0; !stale && i < _entryCount; i++)
                if (!_entries[i].Collider.IsDestroyed && _entries[i].Collider.GameObject.Parent != _entries[i].Parent) stale = true;
        }
        if (!stale) return;

        _scene = scene;
        _additionVersion = scene.AdditionVersion;
        _hierarchyVersion = scene.HierarchyVersion;

        _bodies.Clear();
        _bodyIndex.Clear();
        _fixed.Clear();
        _colliderScratch.Clear();
        // One walk over the scene's components for all three lists, each in creation order; the types are named
        // here rather than through a generic collector, which tests each component the slow way.
        var all = scene.AllComponents;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (c.IsDestroyed) continue;
            if (c is Rigidbody rb) _bodies.Add(rb);
            else if (c is Collider col) _colliderScratch.Add(col);
            if (c is IFixedUpdatable f) _fixed.Add(f);
        }
        for (int i = 0; i < _bodies.Count; i++) _bodyIndex[_bodies[i]] = i;
        _entryCount = _colliderScratch.Count;
        if (_entries.Length < _entryCount) _entries = new Entry[Math.Max(_entryCount, _entries.Length * 2)];
        _movers.Clear();
        _bodyEntries.Clear();
        _grid.Begin(_entryCount);
        Unwatch();
        if (_nextEntrySameTransform.Length < _entryCount) _nextEntrySameTransform = new int[Math.Max(_entryCount, _nextEntrySameTransform.Length * 2)];
        int statics = 0;
        for (int i = 0; i < _entryCount; i++)
        {
            var c = _colliderScratch[i];
            ref var e = ref _entries[i];
            e.Collider = c;
            e.Parent = c.GameObject.Parent;
            var rb = c.AttachedRigidbody;
            e.Body = rb != null && _bodyIndex.TryGetValue(rb, out var bi) ? bi : -1;
            e.Matrix = c.Transform.WorldMatrix;
            e.ShapeVersion = c.ShapeVersion;
            e.Box = c.WorldBox;
            e.BoxFresh = true;
            e.Mover = false;
            e.Active = c.IsActiveAndEnabled;
            e.Trigger = c.IsTrigger;
            e.GridTrigger = e.Trigger;
            if (e.Body >= 0) { _bodyEntries.Add(i); continue; }
            var bounds = e.Box.Bounds;
            e.Lo = bounds.Min;
            e.Hi = bounds.Max;
            _grid.Add(i, bounds.Min.X, bounds.Min.Z, bounds.Max.X, bounds.Max.Z);
            statics++;
            Watch(c.Transform, i);
        }
        _grid.End();
        BuildTriggerGrid();
        _sweep.Reset(_bodyEntries.Count);
        StaticColliderCount = statics;
        _colliderScratch.Clear();

        // Solid colliders grouped by body: counting sort into one flat array.
        int n = _bodies.Count;
        if (_bodySolidStart.Length < n + 1) _bodySolidStart = new int[Math.Max(n + 1, _bodySolidStart.Length * 2)];
        Array.Clear(_bodySolidStart, 0, n + 1);
        int solids = 0;
        foreach (int i in _bodyEntries)
            if (!_entries[i].Collider.IsTrigger) { _bodySolidStart[_entries[i].Body + 1]++; solids++; }
        for (int b = 0; b < n; b++) _bodySolidStart[b + 1] += _bodySolidStart[b];
        if (_bodySolids.Length < solids) _bodySolids = new int[Math.Max(solids, _bodySolids.Length * 2)];
        Span<int> fill = n <= 256 ? stackalloc int[n] : new int[n];
        for (int b = 0; b < n; b++) fill[b] = _bodySolidStart[b];
        foreach (int i in _bodyEntries)
            if (!_entries[i].Collider.IsTrigger) _bodySolids[fill[_entries[i].Body]++] = i;
    }

    /// <summary>
    /// The still triggers where they stand. A moved one is passed over in look-ups (the movers list has it), as in
    /// the full grid, so a look-up here gives the full grid's triggers in the full grid's order.
    /// </summary>
    private void BuildTriggerGrid()
    {
        _triggerGridStale = false;
        _triggerGrid.Begin(_entryCount);
        for (int i = 0; i < _entryCount; i++)
        {
            ref var e = ref _entries[i];
            e.GridTrigger = e.Trigger;
            if (e.Body < 0 && e.Trigger) _triggerGrid.Add(i, e.Lo.X, e.Lo.Z, e.Hi.X, e.Hi.Z);
        }
        _triggerGrid.End();
    }

    private void RunFixedHooks(Scene scene, float dt)
    {
        FixedUpdate?.Invoke(dt);
        for (int i = 0; i < _fixed.Count; i++)
        {
            var f = _fixed[i];
            var c = (Component)f;
            if (!c.Started || !c.IsActiveAndEnabled) continue;
            scene.Dispatcher.Invoke(c, "FixedUpdate", (f, dt), static a => a.f.FixedUpdate(a.dt));
        }
    }

    /// <summary>Activity and boxes for this step; a body-less volume that moved leaves the grid for the movers list.</summary>
    private void UpdatePlacements(Scene scene)
    {
        // Every volume is read after the grid is built and whenever one of them was switched on or off, destroyed
        // or reshaped; otherwise nothing about a still volume can have changed but its placement, and a placement
        // that changed has told us so.
        if (_readAll || _colliderVersion != scene.ColliderVersion || _moved.Count > _entryCount / 4)
        {
            _readAll = false;
            _colliderVersion = scene.ColliderVersion;
            ClearMoved();
            for (int i = 0; i < _entryCount; i++) UpdatePlacement(i);
            return;
        }

        for (int n = 0; n < _bodyEntries.Count; n++) UpdatePlacement(_bodyEntries[n]);
        if (_moved.Count == 0) return;
        _movedEntries.Clear();
        for (int m = 0; m < _moved.Count; m++)
        {
            var t = _moved[m];
            t.Queued = false;
            if (!_firstEntryOf.TryGetValue(t, out int i)) continue;
            for (; i >= 0; i = _nextEntrySameTransform[i]) _movedEntries.Add(i);
        }
        _moved.Clear();
        // In the order of the full pass, so that the movers list (and with it the order of contacts and reports) is the same.
        _movedEntries.Sort();
        for (int n = 0; n < _movedEntries.Count; n++) UpdatePlacement(_movedEntries[n]);
    }

    private void UpdatePlacement(int i)
    {
        ref var e = ref _entries[i];
        var c = e.Collider;
        e.Active = c.IsActiveAndEnabled;
        if (!e.Active) return;
        e.Trigger = c.IsTrigger;
        if (e.Body < 0 && e.Trigger != e.GridTrigger) _triggerGridStale = true;
        var m = c.Transform.WorldMatrix;
        if (e.Body >= 0)
        {
            // A body standing where it stood (a car held at a junction, a frozen bus) keeps the box worked out
            // from that placement, unless a step has pushed the box since.
            if (e.BoxFresh && m == e.Matrix && c.ShapeVersion == e.ShapeVersion) return;
            e.Matrix = m;
            e.ShapeVersion = c.ShapeVersion;
            e.Box = c.WorldBox;
            e.BoxFresh = true;
            return;
        }
        if (m == e.Matrix && c.ShapeVersion == e.ShapeVersion) return;
        e.Matrix = m;
        e.ShapeVersion = c.ShapeVersion;
        e.Box = c.WorldBox;
        var bounds = e.Box.Bounds;
        e.Lo = bounds.Min;
        e.Hi = bounds.Max;
        if (!e.Mover) { e.Mover = true; _movers.Add(i); }
    }

    internal void PlacementChanged(Transform t) => _moved.Add(t);

    private void Watch(Transform t, int entry)
    {
        if (_firstEntryOf.TryGetValue(t, out int first))
        {
            // Several volumes on one object: chained in entry order.
            while (_nextEntrySameTransform[first] >= 0) first = _nextEntrySameTransform[first];
            _nextEntrySameTransform[first] = entry;
        }
        else
        {
            _firstEntryOf[t] = entry;
            t.Watcher = this;
            t.Queued = false;
            _watched.Add(t);
        }
        _nextEntrySameTransform[entry] = -1;
    }

    private void Unwatch()
    {
        ClearMoved();
        for (int i = 0; i < _watched.Count; i++) _watched[i].Watcher = null;
        _watched.Clear();
        _firstEntryOf.Clear();
        _readAll = true;
    }

    private void ClearMoved()
    {
        for (int i = 0; i < _moved.Count; i++) _moved[i].Queued = false;
        _moved.Clear();
    }

    // ---- bodies -------------------------------------------------------------------------------------------

    private void Integrate(int b, float dt)
    {
        var rb = _bodies[b];
        if (rb.IsKinematic || !rb.IsActiveAndEnabled) return;
        var t = rb.Transform;

        if (!rb.FreezeRotation && rb.AngularVelocityY != 0f)
        {
            t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, rb.AngularVelocityY * MathUtil.Deg2Rad * dt) * t.Rotation;
            rb.AngularVelocityY *= MathF.Max(0f, 1f - rb.AngularDrag * dt);
            for (int k = _bodySolidStart[b]; k < _bodySolidStart[b + 1]; k++)
            {
                ref var e = ref _entries[_bodySolids[k]];
                e.Box = e.Collider.WorldBox;
                e.BoxFresh = false;
            }
        }

        var v = rb.Velocity;
        if (rb.UseGravity) v += Gravity * dt;
        if (rb.Drag > 0f) v *= MathF.Max(0f, 1f - rb.Drag * dt);

        var start = t.Position;
        var shift = Vector3.Zero;
        bool grounded = false;
        float groundLevel = rb.GroundLevel;

        int steps = Substeps(b, v, dt);
        float h = dt / steps;
        for (int s = 0; s < steps; s++)
        {
            Shift(b, v * h, ref shift);
            RestOnGround(b, start + shift, ref v, ref shift, ref grounded, ref groundLevel);
            ResolveContacts(b, ref v, ref shift, ref grounded, ref groundLevel);
        }
        // A body that rested on the ground a step ago and is not thrown up keeps to it where the ground falls away
        // by a little (down a slope, over a crest), as a vehicle on its springs does, rather than hopping from one
        // step to the next with its wheels, and so its brakes, off the road.
        if (!grounded && rb.Grounded && v.Y <= 0f) RestOnGround(b, start + shift, ref v, ref shift, ref grounded, ref groundLevel, GroundSnap);

        if (grounded)
        {
            // Sliding friction on whatever the body rests on, then rest once it is slow enough.
            var flat = new Vector3(v.X, 0, v.Z);
            float speed = flat.Length();
            float slow = rb.Friction * dt;
            if (speed <= MathF.Max(slow, RestSpeed * (rb.Friction > 0f ? 1f : 0f))) { v.X = 0; v.Z = 0; }
            else if (slow > 0f) v -= flat * (slow / speed);
        }

        // Resting bodies are pulled down and pushed back up every step; what is left is rounding, not motion.
        if (MathF.Abs(shift.Y) < 1e-5f) shift.Y = 0f;
        if (shift != Vector3.Zero) t.Position = start + shift;
        rb.Velocity = v;
        rb.Grounded = grounded;
        rb.GroundLevel = groundLevel;
    }

    /// <summary>Enough sub-steps that a body never moves more than about half its thinnest side at once.</summary>
    private int Substeps(int b, Vector3 v, float dt)
    {
        float travel = v.Length() * dt;
        if (travel <= 0.05f) return 1;
        float thin = float.MaxValue;
        for (int k = _bodySolidStart[b]; k < _bodySolidStart[b + 1]; k++)
        {
            var half = _entries[_bodySolids[k]].Box.Half;
            thin = MathF.Min(thin, MathF.Min(half.X, MathF.Min(half.Y, half.Z)));
        }
        if (thin == float.MaxValue) return 1;
        return Math.Clamp((int)MathF.Ceiling(travel / MathF.Max(0.1f, thin)), 1, MaxSubsteps);
    }

    private void Shift(int b, Vector3 delta, ref Vector3 shift)
    {
        shift += delta;
        for (int k = _bodySolidStart[b]; k < _bodySolidStart[b + 1]; k++)
        {
            ref var e = ref _entries[_bodySolids[k]];
            e.Box.Center += delta;
            e.BoxFresh = false;
        }
    }

    private void RestOnGround(int b, Vector3 position, ref Vector3 v, ref Vector3 shift, ref bool grounded, ref float groundLevel, float snap = 0f)
    {
        float bottom = float.MaxValue, ground = float.MinValue;
        int first = _bodySolidStart[b], end = _bodySolidStart[b + 1];
        for (int k = first; k < end; k++)
        {
            ref var e = ref _entries[_bodySolids[k]];
            if (!e.Active) continue;
            bottom = MathF.Min(bottom, e.Box.Bottom);
            ground = MathF.Max(ground, GroundHeight(e.Box.Center.X, e.Box.Center.Z));
            for (int c = 0; c < 4; c++)
            {
                var p = e.Box.FootprintCorner(c);
                ground = MathF.Max(ground, GroundHeight(p.X, p.Z));
            }
        }
        if (bottom == float.MaxValue)
        {
            bottom = position.Y;
            ground = GroundHeight(position.X, position.Z);
        }
        if (bottom > ground + 1e-4f + snap) return;
        if (bottom < ground || snap > 0f) Shift(b, new Vector3(0, ground - bottom, 0), ref shift);
        if (v.Y < 0f) v.Y = 0f;
        grounded = true;
        groundLevel = ground;
    }

    private void ResolveContacts(int b, ref Vector3 v, ref Vector3 shift, ref bool grounded, ref float groundLevel)
    {
        var rb = _bodies[b];
        for (int k = _bodySolidStart[b]; k < _bodySolidStart[b + 1]; k++)
        {
            int ai = _bodySolids[k];
            if (!_entries[ai].Active) continue;
            var bounds = _entries[ai].Box.Bounds;
            _candidates.Clear();
            _grid.Query(bounds.Min.X, bounds.Min.Z, bounds.Max.X, bounds.Max.Z, _candidates);
            for (int i = 0; i < _candidates.Count; i++)
                if (!_entries[_candidates[i]].Mover) Contact(ai, _candidates[i], rb, ref v, ref shift, ref grounded, ref groundLevel);
            for (int i = 0; i < _movers.Count; i++) Contact(ai, _movers[i], rb, ref v, ref shift, ref grounded, ref groundLevel);
            for (int i = 0; i < _bodyEntries.Count; i++)
            {
                int oi = _bodyEntries[i];
                if (_entries[oi].Body != b) Contact(ai, oi, rb, ref v, ref shift, ref grounded, ref groundLevel);
            }
        }
    }

    private void Contact(int ai, int oi, Rigidbody rb, ref Vector3 v, ref Vector3 shift, ref bool grounded, ref float groundLevel)
    {
        ref var o = ref _entries[oi];
        if (!o.Active || o.Trigger) return;
        ref var a = ref _entries[ai];
        if (!Obb.Overlaps(a.Box, o.Box)) return;
        if (!Obb.HorizontalPush(a.Box, o.Box, out var normal, out var depth)) return;

        float dy = a.Box.Center.Y - o.Box.Center.Y;
        float vertical = a.Box.Radius(Vector3.UnitY) + o.Box.Radius(Vector3.UnitY) - MathF.Abs(dy);
        // Landing on a box (or bumping its underside) only when the body is mostly above (below) it and the
        // vertical overlap is the smaller one; otherwise it is a wall, however low, and pushes sideways.
        bool onTop = a.Box.Center.Y > o.Box.Top && vertical <= depth;
        bool under = a.Box.Center.Y < o.Box.Bottom && vertical <= depth;
        if (onTop) { normal = Vector3.UnitY; depth = vertical; }
        else if (under) { normal = -Vector3.UnitY; depth = vertical; }

        Rigidbody? other = o.Body >= 0 ? _bodies[o.Body] : null;
        bool otherMoves = other is { IsKinematic: false } && other.IsActiveAndEnabled;
        float invA = rb.Mass > 0f ? 1f / rb.Mass : 0f;
        float invB = otherMoves && other!.Mass > 0f ? 1f / other.Mass : 0f;
        float share = invA + invB > 0f ? invA / (invA + invB) : 1f;

        int b = a.Body;
        Shift(b, normal * (depth * share), ref shift);
        if (otherMoves && share < 1f) MoveOther(o.Body, -normal * (depth * (1f - share)));

        var vb = otherMoves ? other!.Velocity : Vector3.Zero;
        float closing = Vector3.Dot(v - vb, normal);
        if (closing < 0f)
        {
            float j = -closing / (invA + invB > 0f ? invA + invB : 1f);
            v += normal * (j * invA);
            if (otherMoves) other!.Velocity = vb - normal * (j * invB);
        }
        if (onTop)
        {
            grounded = true;
            groundLevel = o.Box.Top;
        }
    }

    /// <summary>Pushes another loose body aside: its placement and its cached boxes.</summary>
    private void MoveOther(int b, Vector3 delta)
    {
        var t = _bodies[b].Transform;
        t.Position += delta;
        for (int k = _bodySolidStart[b]; k < _bodySolidStart[b + 1]; k++)
        {
            ref var e = ref _entries[_bodySolids[k]];
            e.Box.Center += delta;
            e.BoxFresh = false;
        }
    }

    // ---- triggers -----------------------------------------------------------------------------------------

    /// <summary>
    /// A pair counts when a trigger overlaps another collider and at least one of the two moves with a body.
    /// Entries are reported when a pair appears and exits when it goes apart. A volume that is switched off (or
    /// whose partner is) drops its pairs without a report: it stops hearing anything at once.
    /// </summary>
    private void ReportTriggers(Scene scene)
    {
        _now.Clear();
        _nowSet.Clear();
        if (_triggerGridStale) BuildTriggerGrid();
        SweepMoving();
        int pair = 0;
        for (int n = 0; n < _bodyEntries.Count; n++)
        {
            int di = _bodyEntries[n];
            ref var d = ref _entries[di];
            if (!d.Active) continue;
            bool dTrigger = d.Trigger;
            _candidates.Clear();
            (dTrigger ? _grid : _triggerGrid).Query(d.Lo.X, d.Lo.Z, d.Hi.X, d.Hi.Z, _candidates);
            for (int i = 0; i < _candidates.Count; i++)
                if (!_entries[_candidates[i]].Mover) Pair(di, _candidates[i], dTrigger);
            // Movers, then later body-carried volumes, each in list order, as the sweep sorts them.
            for (; pair < _sweep.PairCount && _sweep.First(pair) == n; pair++)
                Pair(di, _sweep.OtherIsMover(pair) ? _movers[_sweep.Other(pair)] : _bodyEntries[_sweep.Other(pair)], dTrigger);
        }

        for (int i = 0; i < _inside.Count; i++)
        {
            var p = _inside[i];
            if (_nowSet.Contains(p) || !Live(p)) continue;
            Notify(scene, p.Trigger, p.Other, enter: false);
        }

        _insideNext.Clear();
        for (int i = 0; i < _now.Count; i++)
        {
            var p = _now[i];
            // An earlier report of this step may have switched one side off; then this pair never happened.
            if (!Live(p)) continue;
            if (!_insideSet.Contains(p)) Notify(scene, p.Trigger, p.Other, enter: true);
            _insideNext.Add(p);
        }
        (_inside, _insideNext) = (_insideNext, _inside);
        _insideSet.Clear();
        for (int i = 0; i < _inside.Count; i++) _insideSet.Add(_inside[i]);
        _insideNext.Clear();
    }

    /// <summary>Bounds of every volume that moves, as the step left them, into the sweep.</summary>
    private void SweepMoving()
    {
        int count = _bodyEntries.Count;
        for (int n = 0; n < count; n++)
        {
            ref var e = ref _entries[_bodyEntries[n]];
            SetSweep(n, ref e, e.Body);
        }
        for (int k = 0; k < _movers.Count; k++) SetSweep(count + k, ref _entries[_movers[k]], -1);
        _sweep.Sweep();
    }

    private void SetSweep(int id, ref Entry e, int body)
    {
        if (!e.Active) { _sweep.Set(id, 0, 0, 0, 0, 0, 0, body, false); return; }
        var b = e.Box.Bounds;
        e.Lo = b.Min;
        e.Hi = b.Max;
        _sweep.Set(id, b.Min.X, b.Min.Y, b.Min.Z, b.Max.X, b.Max.Y, b.Max.Z, body, true);
    }

    private void Pair(int di, int oi, bool dTrigger)
    {
        ref var o = ref _entries[oi];
        if (!o.Active || oi == di) return;
        bool oTrigger = o.Trigger;
        if (!dTrigger && !oTrigger) return;
        ref var de = ref _entries[di];
        // Bounds first, with a millimetre to spare so that rounding never hides a pair the exact test would find.
        const float Spare = 1e-3f;
        if (o.Lo.X > de.Hi.X + Spare || de.Lo.X > o.Hi.X + Spare || o.Lo.Z > de.Hi.Z + Spare || de.Lo.Z > o.Hi.Z + Spare
            || o.Lo.Y > de.Hi.Y + Spare || de.Lo.Y > o.Hi.Y + Spare) return;
        if (!Obb.Overlaps(de.Box, o.Box)) return;
        var d = de.Collider;
        var p = dTrigger ? (d, o.Collider) : (o.Collider, d);
        if (_nowSet.Add(p)) _now.Add(p);
    }

    private static bool Live((Collider Trigger, Collider Other) p) => p.Trigger.IsActiveAndEnabled && p.Other.IsActiveAndEnabled;

    private void Notify(Scene scene, Collider trigger, Collider other, bool enter)
    {
        // Each party's components hear about the other's collider: the trigger's side, then the other side.
        Deliver(scene, trigger, other, enter);
        Deliver(scene, other, trigger, enter);
    }

    private void Deliver(Scene scene, Collider own, Collider other, bool enter)
    {
        var target = own.GameObject;
        if (target.IsDestroyed) return;
        _handlers.Clear();
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++) _handlers.Add(comps[i]);
        // The body's object hears about its child colliders' contacts too, as a vehicle's root script expects.
        if (own.AttachedRigidbody is { } rb && rb.GameObject != target)
        {
            var bodyComps = rb.GameObject.Components;
            for (int i = 0; i < bodyComps.Count; i++) _handlers.Add(bodyComps[i]);
        }
        for (int i = 0; i < _handlers.Count; i++) scene.Dispatcher.Trigger(_handlers[i], other, enter);
        _handlers.Clear();
    }

    private struct Entry
    {
        public Collider Collider;
        public GameObject? Parent;
        public int Body;
        public Obb Box;
        public Matrix4x4 Matrix;
        public int ShapeVersion;
        /// <summary>Axis-aligned bounds of <see cref="Box"/>, for a quick test before the exact one.</summary>
        public Vector3 Lo, Hi;
        public bool Trigger;
        /// <summary>Whether the volume was a trigger when the grid of triggers was built.</summary>
        public bool GridTrigger;
        /// <summary>A body's volume whose box is still the one worked out from <see cref="Matrix"/>.</summary>
        public bool BoxFresh;
        /// <summary>A body-less volume that moved since the grid was built; its grid cells are stale.</summary>
        public bool Mover;
        public bool Active;
    }
}
