using Busway.Engine.Objects;

namespace Busway.Engine.Physics;

/// <summary>
/// The trigger pairs of each step, found from the broad phase after the bodies have moved, and what their
/// components hear of them: an entry when a pair appears, an exit when it goes apart.
/// </summary>
internal sealed class TriggerReports(BroadPhase volumes)
{
    private readonly BroadPhase _volumes = volumes;
    private readonly List<int> _candidates = new(4 * PhysicsWorld.PairCapacity);
    private List<(Collider Trigger, Collider Other)> _inside = new(PhysicsWorld.PairCapacity);
    private List<(Collider Trigger, Collider Other)> _insideNext = new(PhysicsWorld.PairCapacity);
    private readonly HashSet<(Collider Trigger, Collider Other)> _insideSet = new(PhysicsWorld.PairCapacity);
    private readonly List<(Collider Trigger, Collider Other)> _now = new(PhysicsWorld.PairCapacity);
    private readonly HashSet<(Collider Trigger, Collider Other)> _nowSet = new(PhysicsWorld.PairCapacity);
    private readonly List<Component> _handlers = new(PhysicsWorld.PairCapacity);

    /// <summary>A new scene: no pair is inside, and none is told as leaving.</summary>
    public void Clear()
    {
        _inside.Clear();
        _insideSet.Clear();
    }

    /// <summary>
    /// A pair counts when a trigger overlaps another collider and at least one of the two moves with a body.
    /// Entries are reported when a pair appears and exits when it goes apart. A volume that is switched off (or
    /// whose partner is) drops its pairs without a report: it stops hearing anything at once.
    /// </summary>
    public void Report(Scene scene)
    {
        _now.Clear();
        _nowSet.Clear();
        _volumes.RefreshTriggerGrid();
        _volumes.SweepMoving();
        int pair = 0;
        for (int n = 0; n < _volumes.BodyEntries.Count; n++)
        {
            int di = _volumes.BodyEntries[n];
            ref var d = ref _volumes.Entries[di];
            if (!d.Active) continue;
            bool dTrigger = d.Trigger;
            _candidates.Clear();
            (dTrigger ? _volumes.Grid : _volumes.TriggerGrid).Query(d.Lo.X, d.Lo.Z, d.Hi.X, d.Hi.Z, _candidates);
            for (int i = 0; i < _candidates.Count; i++)
                if (!_volumes.Entries[_candidates[i]].Mover) Pair(di, _candidates[i], dTrigger);
            // Movers, then later body-carried volumes, each in list order, as the sweep sorts them.
            for (; pair < _volumes.Sweep.PairCount && _volumes.Sweep.First(pair) == n; pair++)
                Pair(di, _volumes.Sweep.OtherIsMover(pair) ? _volumes.Movers[_volumes.Sweep.Other(pair)] : _volumes.BodyEntries[_volumes.Sweep.Other(pair)], dTrigger);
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

    private void Pair(int di, int oi, bool dTrigger)
    {
        ref var o = ref _volumes.Entries[oi];
        if (!o.Active || oi == di) return;
        bool oTrigger = o.Trigger;
        if (!dTrigger && !oTrigger) return;
        ref var de = ref _volumes.Entries[di];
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
}
