using System.Diagnostics.CodeAnalysis;
using Busway.Engine.Hosting;
using Busway.Engine.Timing;

namespace Busway.Engine.Objects;

/// <summary>Opt-in per-frame step; only components that implement it cost anything per frame.</summary>
public interface IUpdatable { void Update(); }

/// <summary>Opt-in late step, after sequences resume (cameras follow what moved).</summary>
public interface ILateUpdatable { void LateUpdate(); }

/// <summary>Behaviour attached to a scene object. The engine calls its steps through the dispatcher.</summary>
/// <remarks>A copied object's references are pointed at the copy through the component's fields, so every
/// component type keeps its fields' descriptions in a trimmed, native build.</remarks>
[DynamicallyAccessedMembers(ObjectCopier.CopiedMembers)]
public abstract class Component
{
    private bool _enabled = true;
    private GameObject? _gameObject;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("component is not attached");
    public Transform Transform => GameObject.Transform;
    public Scene Scene => GameObject.Scene;
    public string Name => GameObject.Name;

    /// <summary>The run this component lives in: clock, scenes, sound, input, store, log and devices.</summary>
    public EngineContext Engine => Scene.Context ?? throw new InvalidOperationException("scene is not running in a host");

    internal bool Started { get; set; }
    /// <summary>Places in the dispatcher's per-frame and late step lists, -1 when not in them.</summary>
    internal int UpdateSlot { get; set; } = -1;
    internal int LateUpdateSlot { get; set; } = -1;
    public bool IsAttached => _gameObject != null;
    internal bool IsDestroyed { get; private set; }
    internal long CreationIndex { get; private set; }
    /// <summary>Bumped whenever the owner leaves the active hierarchy; sequences from an older epoch are dead.</summary>
    internal int SequenceEpoch { get; private set; }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_gameObject != null) Switched();
            if (_gameObject != null && !IsDestroyed) _gameObject.Scene.Context?.Trace.ComponentEnabled(this, value);
            if (_gameObject != null && GameObject.ActiveInHierarchy && !IsDestroyed)
            {
                if (value) Scene.Dispatcher.Enable(this); else Scene.Dispatcher.Disable(this);
            }
        }
    }

    /// <summary>True when the component takes part in the frame: enabled on an active object.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && _gameObject is { ActiveInHierarchy: true };

    internal void Bind(GameObject owner)
    {
        _gameObject = owner;
        CreationIndex = owner.Scene.NextComponentIndex();
    }

    internal void Attached() => Awake();

    internal Component CloneShallow()
    {
        var c = (Component)MemberwiseClone();
        c._gameObject = null;
        c.Started = false;
        c.IsDestroyed = false;
        c.UpdateSlot = -1;
        c.LateUpdateSlot = -1;
        c.SequenceEpoch = 0;
        return c;
    }

    internal void PrepareCopy(GameObject owner) => _gameObject = owner;

    internal void HierarchyActiveChanged(bool active)
    {
        Switched();
        if (!active) SequenceEpoch++;
        if (!_enabled || IsDestroyed) return;
        if (active) Scene.Dispatcher.Enable(this); else Scene.Dispatcher.Disable(this);
    }

    internal void MarkDestroyed()
    {
        if (IsDestroyed) return;
        SequenceEpoch++;
        IsDestroyed = true;
        Switched();
    }

    /// <summary>
    /// The one place a component hears that it was switched on or off, its object shown or hidden, or that it was
    /// destroyed: what the scene keeps of such components for others (the physics world's volumes, the
    /// renderer's merged scenery) is told here, by the kinds that take part in it.
    /// </summary>
    private protected virtual void Switched() { }

    /// <summary>Called once when the component is attached, before anything else (scene wiring is not done yet).</summary>
    protected virtual void Awake() { }

    /// <summary>The start step, run once before the component's first per-frame step, when it is first active.</summary>
    public virtual void Start() { }

    /// <summary>Called each time the component becomes active and enabled.</summary>
    public virtual void OnEnable() { }

    /// <summary>Called each time the component stops being active and enabled.</summary>
    public virtual void OnDisable() { }

    public virtual void OnTriggerEnter(Physics.Collider other) { }
    public virtual void OnTriggerExit(Physics.Collider other) { }

    /// <summary>Hook for components that hold arrays or lists that a copy must not share.</summary>
    protected internal virtual void OnCopied() { }

    /// <summary>Starts a timed sequence: its first step runs now, then it resumes after each wait it yields.</summary>
    public SequenceHandle StartSequence(IEnumerator<Wait> routine) => Scene.Dispatcher.StartSequence(this, routine);

    public void StopSequence(SequenceHandle handle) => Scene.Dispatcher.StopSequence(handle);

    public void StopAllSequences() => SequenceEpoch++;

    // Lookups the components make by name and tag: active objects only, first in creation order.
    protected GameObject? Find(string name) => Scene.Find(name);
    protected GameObject? FindWithTag(string tag) => Scene.FindWithTag(tag);
    protected T? FindObjectOfType<T>() where T : class => Scene.FindObjectOfType<T>();
    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public override string ToString() => $"{GetType().Name} on '{_gameObject?.Name}'";
}
