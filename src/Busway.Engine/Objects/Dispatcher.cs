using Busway.Engine.Timing;

namespace Busway.Engine.Objects;

/// <summary>
/// Calls every component step and resumes every timed sequence of one scene. It is also the single place of
/// the empty-reference policy: a step that meets an empty reference stops there, what it did before stays
/// done, a sequence that meets one ends, and each such stop is reported on the diagnostics channel.
/// </summary>
public sealed class Dispatcher
{
    private readonly Scene _scene;
    private readonly List<Component> _pendingStart = new();
    private readonly List<IUpdatable> _updatables = new();
    private readonly List<ILateUpdatable> _lateUpdatables = new();
    // Beside each list, whether its entry may be active and enabled: set whenever a component becomes so, cleared
    // when a step finds it is not. A city's hundreds of waiting passengers and props then cost a flag each per
    // frame instead of a look at the component and its object.
    private readonly SlotFlags _updatableLive = new();
    private readonly SlotFlags _lateUpdatableLive = new();
    private readonly PriorityQueue<Sequence, (double Due, long Order)> _timed = new();
    private readonly List<Sequence> _nextFrame = new();
    private readonly List<Sequence> _nextFrameSwap = new();
    private readonly List<Sequence> _endOfFrame = new();
    private readonly List<Sequence> _endOfFrameSwap = new();
    private readonly Stack<Sequence> _pool = new();
    private long _sequenceIds;
    private long _dueOrder;
    // Set when a component may have become active and enabled: only then can a waiting start step be due. A city
    // holds thousands of components on switched-off objects that would otherwise be looked at every frame.
    private bool _startsDue;

    internal Dispatcher(Scene scene) => _scene = scene;

    private Diagnostics? Diag => _scene.Context?.Diagnostics;
    private Clock? Clock => _scene.Context?.Clock;

    internal void Register(Component c)
    {
        _pendingStart.Add(c);
        _startsDue = true;
        if (c is IUpdatable u)
        {
            c.UpdateSlot = _updatables.Count;
            _updatables.Add(u);
            _updatableLive.Add(false);
        }
        if (c is ILateUpdatable l)
        {
            c.LateUpdateSlot = _lateUpdatables.Count;
            _lateUpdatables.Add(l);
            _lateUpdatableLive.Add(false);
        }
    }

    internal void Enable(Component c)
    {
        _startsDue = true;
        if (c.UpdateSlot >= 0) _updatableLive[c.UpdateSlot] = true;
        if (c.LateUpdateSlot >= 0) _lateUpdatableLive[c.LateUpdateSlot] = true;
        try { c.OnEnable(); }
        catch (Exception e) when (Report(c, "OnEnable", e)) { }
    }

    internal void Disable(Component c)
    {
        try { c.OnDisable(); }
        catch (Exception e) when (Report(c, "OnDisable", e)) { }
    }

    /// <summary>Start steps of components that are active and enabled and have not started; new ones join in.</summary>
    internal void RunStarts()
    {
        if (!_startsDue) return;
        _startsDue = false;
        // The ones still waiting close up in one pass as the others start: taking each out where it stood moved
        // the thousands behind it, once per start. Components made by a start step join at the end and are met
        // in the same pass.
        int kept = 0;
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            if (c.IsDestroyed) continue;
            if (!c.IsActiveAndEnabled)
            {
                _pendingStart[kept++] = c;
                continue;
            }
            c.Started = true;
            try { c.Start(); }
            catch (Exception e) when (Report(c, "Start", e)) { }
        }
        _pendingStart.RemoveRange(kept, _pendingStart.Count - kept);
    }

    /// <summary>The per-frame steps; a probe, when a benchmark gives one, hears each step begin and end.</summary>
    internal void RunUpdates(Hosting.IComponentStepProbe? probe = null) =>
        RunSteps<IUpdatable, UpdateStep>(_updatables, _updatableLive, probe);

    /// <summary>The late steps, after every per-frame step and the sequences due.</summary>
    internal void RunLateUpdates(Hosting.IComponentStepProbe? probe = null) =>
        RunSteps<ILateUpdatable, LateUpdateStep>(_lateUpdatables, _lateUpdatableLive, probe);

    // One walk serves both kinds of step; the kind is a type argument rather than a delegate so that the call in
    // the loop stays direct for the thousands of components a city steps each frame.
    private void RunSteps<T, TStep>(List<T> steps, SlotFlags live, Hosting.IComponentStepProbe? probe)
        where T : class
        where TStep : IStepKind<T>
    {
        // Steps added by a step wait for the next frame.
        int n = steps.Count;
        for (int i = live.Next(0); i >= 0 && i < n && i < steps.Count; i = live.Next(i + 1))
        {
            var step = steps[i];
            var c = (Component)(object)step;
            if (!c.IsActiveAndEnabled) { live[i] = false; continue; }
            if (!c.Started) continue;
            probe?.StepStarting();
            try { TStep.Call(step); }
            catch (Exception e) when (Report(c, TStep.Name, e)) { }
            probe?.StepEnded(c, TStep.Late);
        }
    }

    private interface IStepKind<in T>
    {
        static abstract string Name { get; }
        static abstract bool Late { get; }
        static abstract void Call(T step);
    }

    private readonly struct UpdateStep : IStepKind<IUpdatable>
    {
        public static string Name => "Update";
        public static bool Late => false;
        public static void Call(IUpdatable step) => step.Update();
    }

    private readonly struct LateUpdateStep : IStepKind<ILateUpdatable>
    {
        public static string Name => "LateUpdate";
        public static bool Late => true;
        public static void Call(ILateUpdatable step) => step.LateUpdate();
    }

    /// <summary>Calls a handler (a button press, a trigger report) under the empty-reference policy.</summary>
    public void Invoke(Component owner, string what, Action handler)
    {
        try { handler(); }
        catch (Exception e) when (Report(owner, what, e)) { }
    }

    /// <summary>The same with a state argument, so that callers can pass static lambdas and allocate nothing.</summary>
    public void Invoke<TState>(Component owner, string what, TState state, Action<TState> handler)
    {
        try { handler(state); }
        catch (Exception e) when (Report(owner, what, e)) { }
    }

    internal void Trigger(Component c, Physics.Collider other, bool enter)
    {
        if (!c.IsActiveAndEnabled) return;
        try
        {
            if (enter) c.OnTriggerEnter(other); else c.OnTriggerExit(other);
        }
        catch (Exception e) when (Report(c, enter ? "OnTriggerEnter" : "OnTriggerExit", e)) { }
    }

    internal SequenceHandle StartSequence(Component owner, IEnumerator<Wait> routine)
    {
        var s = _pool.Count > 0 ? _pool.Pop() : new Sequence();
        s.Id = ++_sequenceIds;
        s.Owner = owner;
        s.Epoch = owner.SequenceEpoch;
        s.Routine = routine;
        s.Stopped = false;
        var handle = new SequenceHandle(s.Id);
        // A sequence started on an inactive object never runs, as a routine of a disabled-by-hierarchy owner.
        if (!owner.GameObject.ActiveInHierarchy) { Recycle(s); return handle; }
        Step(s);
        return handle;
    }

    internal void StopSequence(SequenceHandle handle) => _stopped.Add(handle.Id);

    private readonly HashSet<long> _stopped = new();

    /// <summary>Resumes sequences whose game-time wait is over, earliest due first, ties in the order they were scheduled.</summary>
    internal void ResumeDue()
    {
        var clock = Clock;
        double now = clock?.GameTime ?? 0;
        long frame = clock?.Frame ?? 0;

        _nextFrameSwap.Clear();
        _nextFrameSwap.AddRange(_nextFrame);
        _nextFrame.Clear();
        for (int i = 0; i < _nextFrameSwap.Count; i++) Step(_nextFrameSwap[i]);
        _nextFrameSwap.Clear();

        // Only what was scheduled before this frame may resume now, so that a zero wait still yields a frame.
        while (_timed.TryPeek(out var s, out var key) && key.Due <= now + 1e-9 && s.ScheduledFrame < frame)
        {
            _timed.Dequeue();
            Step(s);
        }
    }

    internal void ResumeEndOfFrame()
    {
        if (_endOfFrame.Count == 0) return;
        _endOfFrameSwap.Clear();
        _endOfFrameSwap.AddRange(_endOfFrame);
        _endOfFrame.Clear();
        for (int i = 0; i < _endOfFrameSwap.Count; i++) Step(_endOfFrameSwap[i]);
        _endOfFrameSwap.Clear();
    }

    private bool Alive(Sequence s) =>
        !s.Owner!.IsDestroyed && s.Epoch == s.Owner.SequenceEpoch && !_stopped.Contains(s.Id);

    private void Step(Sequence s)
    {
        if (!Alive(s)) { Finish(s); return; }
        bool more;
        try { more = s.Routine!.MoveNext(); }
        catch (Exception e) when (Report(s.Owner!, "sequence", e)) { more = false; }
        if (!more || !Alive(s)) { Finish(s); return; }

        var wait = s.Routine!.Current;
        var clock = Clock;
        s.ScheduledFrame = clock?.Frame ?? 0;
        switch (wait.Kind)
        {
            case WaitKind.EndOfFrame: _endOfFrame.Add(s); break;
            case WaitKind.NextFrame: _nextFrame.Add(s); break;
            default:
                double due = (clock?.GameTime ?? 0) + Math.Max(0, wait.Duration);
                _timed.Enqueue(s, (due, ++_dueOrder));
                break;
        }
    }

    private void Finish(Sequence s)
    {
        _stopped.Remove(s.Id);
        if (s.Routine is IDisposable d)
        {
            try { d.Dispose(); } catch (Exception e) when (Report(s.Owner!, "sequence", e)) { }
        }
        Recycle(s);
    }

    private void Recycle(Sequence s)
    {
        s.Routine = null;
        s.Owner = null;
        _pool.Push(s);
    }

    /// <summary>Number of sequences waiting; lets tests see that ended ones do not pile up.</summary>
    public int PendingSequences => _timed.Count + _nextFrame.Count + _endOfFrame.Count;

    /// <summary>Takes destroyed components (in creation order) out of the step lists and the waiting starts.</summary>
    internal void Compact(List<Component> gone)
    {
        if (gone.Count == 0) return;
        // The step lists close up from the first slot that went; a waiting start not found where its number puts
        // it is dropped by the next pass over the starts, which passes over the destroyed.
        int first = int.MaxValue, firstLate = int.MaxValue;
        foreach (var c in gone)
        {
            if (c.UpdateSlot >= 0) first = Math.Min(first, c.UpdateSlot);
            if (c.LateUpdateSlot >= 0) firstLate = Math.Min(firstLate, c.LateUpdateSlot);
        }
        if (first < _updatables.Count) CompactSteps(_updatables, _updatableLive, late: false, first);
        if (firstLate < _lateUpdatables.Count) CompactSteps(_lateUpdatables, _lateUpdatableLive, late: true, firstLate);
        CreationOrder.Remove(_pendingStart, gone, static c => c.CreationIndex, allThere: false);
    }

    /// <summary>Takes every destroyed component out of the step lists and the waiting starts, looking at each.</summary>
    internal void CompactAll()
    {
        CompactSteps(_updatables, _updatableLive, late: false, 0);
        CompactSteps(_lateUpdatables, _lateUpdatableLive, late: true, 0);
        _pendingStart.RemoveAll(static c => c.IsDestroyed);
    }

    private static void CompactSteps<T>(List<T> steps, SlotFlags live, bool late, int from) where T : class
    {
        int kept = from;
        for (int i = from; i < steps.Count; i++)
        {
            var c = (Component)(object)steps[i];
            if (c.IsDestroyed) continue;
            if (late) c.LateUpdateSlot = kept; else c.UpdateSlot = kept;
            steps[kept] = steps[i];
            live[kept] = live[i];
            kept++;
        }
        steps.RemoveRange(kept, steps.Count - kept);
        live.Truncate(kept);
    }

    /// <summary>
    /// The policy: an empty reference ends the step quietly (it is how the game's components are written);
    /// anything else is a fault that is reported and counted, so that a headless run fails.
    /// </summary>
    private bool Report(Component c, string what, Exception e)
    {
        var diag = Diag;
        if (diag == null) return false;
        if (e is NullReferenceException or EmptyReferenceException)
            diag.EmptyReference(c, what, e);
        else
            diag.Fault(c, what, e);
        return true;
    }

    private sealed class Sequence
    {
        public long Id;
        public Component? Owner;
        public int Epoch;
        public IEnumerator<Wait>? Routine;
        public bool Stopped;
        public long ScheduledFrame;
    }
}

/// <summary>Thrown by engine calls that were handed an empty reference where a value is needed.</summary>
public sealed class EmptyReferenceException(string message) : Exception(message);
