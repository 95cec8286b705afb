using System.Numerics;
using Busway.Engine.Objects;

namespace Busway.Engine.Physics;

/// <summary>
/// The physics world's broad phase: every volume of the scene as this step sees it (its box, whether it is live,
/// the body it moves with), and what can meet what. Still volumes sit in a grid built when objects or components are
/// added, still triggers in a grid of their own for the solids that move, and a still volume moved by code leaves
/// the grid for the movers list; the volumes that move are paired by a sweep along X (see <see cref="BodySweep"/>).
/// The placements of still volumes tell it when they change, so a step reads only those.
/// </summary>
internal sealed class BroadPhase
{
    private const float GridCell = 12f;

    /// <summary>Every collider of the scene in creation order; <see cref="EntryCount"/> of them are in use.</summary>
    public Entry[] Entries = new Entry[64];
    public int EntryCount;
    public readonly List<Rigidbody> Bodies = new();
    /// <summary>Each body's solid volumes, as entry numbers: those of body b from BodySolidStart[b] to BodySolidStart[b + 1].</summary>
    public int[] BodySolidStart = new int[8];
    public int[] BodySolids = new int[8];
    /// <summary>The volumes that move with a body.</summary>
    public readonly List<int> BodyEntries = new();
    /// <summary>The still volumes moved by code since the grid was built.</summary>
    public readonly List<int> Movers = new(PhysicsWorld.PairCapacity);
    public readonly List<IFixedUpdatable> Fixed = new();
    public readonly StaticGrid Grid = new(GridCell);
    // The still triggers again, on their own: a solid carried by a body can pair only with a trigger, and a look-up
    // here passes over the buildings around it. Built again when a still volume turns into a trigger or back.
    public readonly StaticGrid TriggerGrid = new(GridCell);
    public readonly BodySweep Sweep = new();
    /// <summary>Volumes held in the grid.</summary>
    public int StaticCount { get; private set; }

    private readonly List<Collider> _colliderScratch = new();
    private readonly Dictionary<Rigidbody, int> _bodyIndex = new();
    private bool _triggerGridStale;

    // Placements of still volumes that changed since the last step, told by their transforms; with the scene's
    // collider version this lets a step look at the few volumes that may have moved instead of all of them.
    private readonly List<Transform> _moved = new(PhysicsWorld.PairCapacity);
    private readonly List<int> _movedEntries = new(PhysicsWorld.PairCapacity);
    private readonly Dictionary<Transform, int> _firstEntryOf = new();
    private int[] _nextEntrySameTransform = new int[64];
    private readonly List<Transform> _watched = new();
    private int _colliderVersion;
    private bool _readAll = true;

    private int _additionVersion = -1;
    private int _hierarchyVersion = -1;
    private Scene? _scene;

    /// <summary>The scene the volumes are of; null until the first step after a scene change.</summary>
    public Scene? Scene => _scene;

    /// <summary>A new scene: nothing is known until its first step reads it.</summary>
    public void Clear()
    {
        _scene = null;
        EntryCount = 0;
        Bodies.Clear();
        _bodyIndex.Clear();
        Fixed.Clear();
        Movers.Clear();
        BodyEntries.Clear();
        Unwatch();
    }

    /// <summary>Builds the still grid again where the step before turned a still volume into a trigger or back.</summary>
    public void RefreshTriggerGrid()
    {
        if (_triggerGridStale) BuildTriggerGrid();
    }

    /// <summary>Reads the scene's volumes again when objects or components were added or a collider changed parent.</summary>
    public void Refresh(Scene scene)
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
            for (int i = 0; !stale && i < EntryCount; i++)
                if (!Entries[i].Collider.IsDestroyed && Entries[i].Collider.GameObject.Parent != Entries[i].Parent) stale = true;
        }
        if (!stale) return;

        _scene = scene;
        _additionVersion = scene.AdditionVersion;
        _hierarchyVersion = scene.HierarchyVersion;

        Bodies.Clear();
        _bodyIndex.Clear();
        Fixed.Clear();
        _colliderScratch.Clear();
        // One walk over the scene's components for all three lists, each in creation order; the types are named
        // here rather than through a generic collector, which tests each component the slow way.
        var all = scene.AllComponents;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (c.IsDestroyed) continue;
            if (c is Rigidbody rb) Bodies.Add(rb);
            else if (c is Collider col) _colliderScratch.Add(col);
            if (c is IFixedUpdatable f) Fixed.Add(f);
        }
        for (int i = 0; i < Bodies.Count; i++) _bodyIndex[Bodies[i]] = i;
        EntryCount = _colliderScratch.Count;
        if (Entries.Length < EntryCount) Entries = new Entry[Math.Max(EntryCount, Entries.Length * 2)];
        Movers.Clear();
        BodyEntries.Clear();
        Grid.Begin(EntryCount);
        Unwatch();
        if (_nextEntrySameTransform.Length < EntryCount) _nextEntrySameTransform = new int[Math.Max(EntryCount, _nextEntrySameTransform.Length * 2)];
        int statics = 0;
        for (int i = 0; i < EntryCount; i++)
        {
            var c = _colliderScratch[i];
            ref var e = ref Entries[i];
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
            if (e.Body >= 0) { BodyEntries.Add(i); continue; }
            var bounds = e.Box.Bounds;
            e.Lo = bounds.Min;
            e.Hi = bounds.Max;
            Grid.Add(i, bounds.Min.X, bounds.Min.Z, bounds.Max.X, bounds.Max.Z);
            statics++;
            Watch(c.Transform, i);
        }
        Grid.End();
        BuildTriggerGrid();
        Sweep.Reset(BodyEntries.Count);
        StaticCount = statics;
        _colliderScratch.Clear();

        // Solid colliders grouped by body: counting sort into one flat array.
        int n = Bodies.Count;
        if (BodySolidStart.Length < n + 1) BodySolidStart = new int[Math.Max(n + 1, BodySolidStart.Length * 2)];
        Array.Clear(BodySolidStart, 0, n + 1);
        int solids = 0;
        foreach (int i in BodyEntries)
            if (!Entries[i].Collider.IsTrigger) { BodySolidStart[Entries[i].Body + 1]++; solids++; }
        for (int b = 0; b < n; b++) BodySolidStart[b + 1] += BodySolidStart[b];
        if (BodySolids.Length < solids) BodySolids = new int[Math.Max(solids, BodySolids.Length * 2)];
        Span<int> fill = n <= 256 ? stackalloc int[n] : new int[n];
        for (int b = 0; b < n; b++) fill[b] = BodySolidStart[b];
        foreach (int i in BodyEntries)
            if (!Entries[i].Collider.IsTrigger) BodySolids[fill[Entries[i].Body]++] = i;
    }

    /// <summary>
    /// The still triggers where they stand. A moved one is passed over in look-ups (the movers list has it), as in
    /// the full grid, so a look-up here gives the full grid's triggers in the full grid's order.
    /// </summary>
    private void BuildTriggerGrid()
    {
        _triggerGridStale = false;
        TriggerGrid.Begin(EntryCount);
        for (int i = 0; i < EntryCount; i++)
        {
            ref var e = ref Entries[i];
            e.GridTrigger = e.Trigger;
            if (e.Body < 0 && e.Trigger) TriggerGrid.Add(i, e.Lo.X, e.Lo.Z, e.Hi.X, e.Hi.Z);
        }
        TriggerGrid.End();
    }

    /// <summary>Activity and boxes for this step; a body-less volume that moved leaves the grid for the movers list.</summary>
    public void UpdatePlacements(Scene scene)
    {
        // Every volume is read after the grid is built and whenever one of them was switched on or off, destroyed
        // or reshaped; otherwise nothing about a still volume can have changed but its placement, and a placement
        // that changed has told us so.
        if (_readAll || _colliderVersion != scene.ColliderVersion || _moved.Count > EntryCount / 4)
        {
            _readAll = false;
            _colliderVersion = scene.ColliderVersion;
            ClearMoved();
            for (int i = 0; i < EntryCount; i++) UpdatePlacement(i);
            return;
        }

        for (int n = 0; n < BodyEntries.Count; n++) UpdatePlacement(BodyEntries[n]);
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
        ref var e = ref Entries[i];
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
        if (!e.Mover) { e.Mover = true; Movers.Add(i); }
    }

    public void PlacementChanged(Transform t) => _moved.Add(t);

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

    /// <summary>Bounds of every volume that moves, as the step left them, into the sweep.</summary>
    public void SweepMoving()
    {
        int count = BodyEntries.Count;
        for (int n = 0; n < count; n++)
        {
            ref var e = ref Entries[BodyEntries[n]];
            SetSweep(n, ref e, e.Body);
        }
        for (int k = 0; k < Movers.Count; k++) SetSweep(count + k, ref Entries[Movers[k]], -1);
        Sweep.Sweep();
    }

    private void SetSweep(int id, ref Entry e, int body)
    {
        if (!e.Active) { Sweep.Set(id, 0, 0, 0, 0, 0, 0, body, false); return; }
        var b = e.Box.Bounds;
        e.Lo = b.Min;
        e.Hi = b.Max;
        Sweep.Set(id, b.Min.X, b.Min.Y, b.Min.Z, b.Max.X, b.Max.Y, b.Max.Z, body, true);
    }

    public struct Entry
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
