using Busway.Engine.Hosting;
using Busway.Engine.Rendering;

namespace Busway.Engine.Objects;

/// <summary>One loaded scene: its objects in creation order, its dispatcher, its environment.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _objects = new();
    private readonly List<Component> _components = new();
    private long _objectIndex;
    private long _componentIndex;
    private bool _needsCompaction;
    // Destroyed since the last compaction, and their components (a list kept for the compaction's use).
    private readonly List<GameObject> _gone = new(64);
    private readonly List<Component> _goneComponents = new(256);
    // Objects by tag in creation order, so that a tag lookup walks the few tagged objects, not the whole city.
    // Untagged objects are not indexed: a lookup of the default tag scans as before.
    private readonly Dictionary<string, List<GameObject>> _tagged = new(StringComparer.Ordinal);

    internal const string DefaultTag = "Untagged";

    public Scene(string name, int buildIndex, EngineContext? context = null)
    {
        Name = name;
        BuildIndex = buildIndex;
        Context = context;
        Dispatcher = new Dispatcher(this);
        Environment = new SceneEnvironment();
    }

    public string Name { get; }
    public int BuildIndex { get; }
    public EngineContext? Context { get; }
    public Dispatcher Dispatcher { get; }
    public SceneEnvironment Environment { get; }
    public IReadOnlyList<GameObject> Objects => _objects;
    public IReadOnlyList<Component> AllComponents => _components;

    /// <summary>True while the builder runs; changes made then are the set-up, not events worth tracing.</summary>
    public bool IsBuilding { get; internal set; }

    /// <summary>Bumped whenever objects or components are added or removed, so caches (the renderer's batches) know to rebuild.</summary>
    public int StructureVersion { get; private set; }

    /// <summary>
    /// Bumped whenever what is drawn changes other than by moving: a renderer switched on or off (itself or its
    /// object), given another mesh, material list or static mark, an object moved to another layer. The renderer
    /// looks over its merged scenery again only then, or when a material it merged is edited (see
    /// <see cref="Rendering.Material.Version"/>).
    /// </summary>
    public int RenderVersion { get; private set; }

    /// <summary>The one change hook for what is drawn: renderers and objects call it when a change of theirs shows.</summary>
    internal void Redrawn() => RenderVersion++;

    /// <summary>Bumped whenever an object is moved under another parent (the physics world checks its bodies then).</summary>
    internal int HierarchyVersion { get; set; }

    /// <summary>Bumped whenever a collider is switched on or off, destroyed or reshaped (the physics world looks at all of them then).</summary>
    internal int ColliderVersion { get; set; }

    /// <summary>
    /// Bumped whenever an object or a component is added, not when one is destroyed: the physics world keeps its
    /// lists through destructions (what is destroyed stops taking part) and builds them again only for additions.
    /// </summary>
    internal int AdditionVersion { get; private set; }

    internal long Register(GameObject go)
    {
        _objects.Add(go);
        StructureVersion++;
        AdditionVersion++;
        return _objectIndex++;
    }

    internal void RegisterComponent(Component c)
    {
        _components.Add(c);
        StructureVersion++;
        AdditionVersion++;
        Dispatcher.Register(c);
    }

    internal long NextComponentIndex() => _componentIndex++;

    /// <summary>An object was destroyed: it and its components leave the lists at the end of the frame.</summary>
    internal void Destroyed(GameObject go)
    {
        _needsCompaction = true;
        _gone.Add(go);
        StructureVersion++;
    }

    public GameObject CreateObject(string name, GameObject? parent = null) => new(this, name, parent);

    /// <summary>First active object with this name, in creation order.</summary>
    public GameObject? Find(string name)
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (o.ActiveInHierarchy && o.Name == name) return o;
        }
        return null;
    }

    /// <summary>First active object with this tag, in creation order.</summary>
    public GameObject? FindWithTag(string tag)
    {
        if (tag == DefaultTag)
        {
            for (int i = 0; i < _objects.Count; i++)
            {
                var o = _objects[i];
                if (o.ActiveInHierarchy && o.Tag == tag) return o;
            }
            return null;
        }
        if (!_tagged.TryGetValue(tag, out var list)) return null;
        for (int i = 0; i < list.Count; i++)
            if (list[i].ActiveInHierarchy) return list[i];
        return null;
    }

    public void FindAllWithTag(string tag, List<GameObject> into)
    {
        if (tag == DefaultTag)
        {
            for (int i = 0; i < _objects.Count; i++)
                if (_objects[i].ActiveInHierarchy && _objects[i].Tag == tag) into.Add(_objects[i]);
            return;
        }
        if (!_tagged.TryGetValue(tag, out var list)) return;
        for (int i = 0; i < list.Count; i++)
            if (list[i].ActiveInHierarchy) into.Add(list[i]);
    }

    internal void TagChanged(GameObject go, string oldTag)
    {
        if (oldTag != DefaultTag && _tagged.TryGetValue(oldTag, out var from)) from.Remove(go);
        var tag = go.Tag;
        if (tag == DefaultTag) return;
        if (!_tagged.TryGetValue(tag, out var into)) _tagged[tag] = into = new List<GameObject>();
        // Kept in creation order: most objects are tagged as they are made, so this is nearly always an append.
        int at = into.Count;
        while (at > 0 && into[at - 1].CreationIndex > go.CreationIndex) at--;
        into.Insert(at, go);
    }

    /// <summary>First component of the type on an active object, in creation order.</summary>
    public T? FindObjectOfType<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (c is T t && !c.IsDestroyed && c.GameObject.ActiveInHierarchy) return t;
        }
        return null;
    }

    /// <summary>Every live component of the type, active or not (for the renderer and tools, not game lookups).</summary>
    public void CollectComponents<T>(List<T> into) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) into.Add(t);
    }

    /// <summary>Object lookup by name that ignores the active flag: for scene wiring and checks, not for game code.</summary>
    public GameObject? FindAnyByName(string name)
    {
        for (int i = 0; i < _objects.Count; i++)
            if (!_objects[i].IsDestroyed && _objects[i].Name == name) return _objects[i];
        return null;
    }

    /// <summary>Copies an object with its children and components; references inside the copied tree point into the copy.</summary>
    public GameObject Instantiate(GameObject original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, GameObject? parent = null)
    {
        var copy = ObjectCopier.Copy(original, parent);
        copy.Transform.Position = position;
        copy.Transform.Rotation = rotation;
        return copy;
    }

    internal void Compact()
    {
        if (!_needsCompaction) return;
        _needsCompaction = false;
        // A few destroyed (passengers gone aboard) are taken out where they stand; a scene mostly destroyed (its end)
        // is swept, which reads no more than the searches would.
        if (_gone.Count > _objects.Count / 16)
        {
            Dispatcher.CompactAll();
            _objects.RemoveAll(static o => o.IsDestroyed);
            _components.RemoveAll(static c => c.IsDestroyed);
        }
        else
        {
            foreach (var o in _gone)
                for (int i = 0; i < o.Components.Count; i++) _goneComponents.Add(o.Components[i]);
            _gone.Sort(static (a, b) => a.CreationIndex.CompareTo(b.CreationIndex));
            _goneComponents.Sort(static (a, b) => a.CreationIndex.CompareTo(b.CreationIndex));
            Dispatcher.Compact(_goneComponents);
            if (!CreationOrder.Remove(_objects, _gone, static o => o.CreationIndex, allThere: true)) _objects.RemoveAll(static o => o.IsDestroyed);
            if (!CreationOrder.Remove(_components, _goneComponents, static c => c.CreationIndex, allThere: true)) _components.RemoveAll(static c => c.IsDestroyed);
        }
        _gone.Clear();
        _goneComponents.Clear();
        foreach (var (_, list) in _tagged) list.RemoveAll(static o => o.IsDestroyed);
    }

    /// <summary>Ends the scene: every object is destroyed, every sequence ends.</summary>
    internal void Unload()
    {
        for (int i = _objects.Count - 1; i >= 0; i--)
            if (_objects[i].Parent == null) _objects[i].Destroy();
        Compact();
    }
}
