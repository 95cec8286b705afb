using System.Numerics;

namespace Busway.Engine.Objects;

/// <summary>A named, tagged node of a scene that carries components and children.</summary>
public sealed class GameObject
{
    private readonly List<GameObject> _children = new();
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private int _layer;
    /// <summary>
    /// Cached result of the own flag and the ancestors' flags; RefreshHierarchyActive compares
    /// against it to tell components of real changes only.
    /// </summary>
    private bool _activeInHierarchy;
    private string _tag = Scene.DefaultTag;

    public GameObject(Scene scene, string name, GameObject? parent = null)
    {
        Name = name;
        Transform = new Transform(this);
        Scene = scene;
        CreationIndex = scene.Register(this);
        if (parent != null)
        {
            Parent = parent;
            parent._children.Add(this);
        }
        // A new object's own flag is on, so only the parent decides: under an inactive parent it
        // starts inactive.
        _activeInHierarchy = Parent == null || Parent.ActiveInHierarchy;
    }

    public string Name { get; set; }

    public string Tag
    {
        get => _tag;
        set
        {
            if (_tag == value) return;
            var old = _tag;
            _tag = value;
            // The new tag is already stored, because TagChanged reads it from the object and needs
            // only the old one passed in.
            Scene.TagChanged(this, old);
        }
    }

    /// <summary>
    /// Left out of the run's trace: an object that only shows something beside the drive (the ghost of a best drive,
    /// which a drive's replay may or may not have), so the trace stays the drive's own.
    /// </summary>
    public bool Untraced { get; set; }

    public int Layer
    {
        get => _layer;
        set
        {
            if (_layer == value) return;
            _layer = value;
            Scene.Redrawn();
        }
    }
    public Transform Transform { get; }
    public Scene Scene { get; }
    public GameObject? Parent { get; private set; }
    public IReadOnlyList<GameObject> Children => _children;
    internal List<GameObject> ChildList => _children;
    public IReadOnlyList<Component> Components => _components;
    public bool IsDestroyed { get; private set; }
    internal long CreationIndex { get; }

    /// <summary>The object's own flag; it counts only while every ancestor is active too.</summary>
    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy && !IsDestroyed;

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (IsDestroyed || _activeSelf == value) return;
        _activeSelf = value;
        Scene.Context?.Trace.Active(this, value);
        RefreshHierarchyActive();
    }

    private void RefreshHierarchyActive()
    {
        // An unchanged result ends the walk here, since nothing below can change either: a child
        // switched off by its own flag stays off when its parent comes on, and its subtree is not
        // visited.
        bool now = _activeSelf && (Parent == null || Parent._activeInHierarchy);
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        for (int i = 0; i < _components.Count; i++) _components[i].HierarchyActiveChanged(now);
        for (int i = 0; i < _children.Count; i++) _children[i].RefreshHierarchyActive();
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    internal void AttachCopied(Component c) => Attach(c);

    /// <summary>Set-up use: changes the flag without a trace event (a copy taking its original's state).</summary>
    internal void SetActiveSilently(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        RefreshHierarchyActive();
    }

    /// <summary>
    /// Binding comes first so that the later steps find the component's owner. On an inactive
    /// object the last call is left out, and the component hears of activation later from
    /// RefreshHierarchyActive.
    /// </summary>
    internal void Attach(Component c)
    {
        c.Bind(this);
        _components.Add(c);
        Scene.RegisterComponent(c);
        c.Attached();
        if (ActiveInHierarchy) c.HierarchyActiveChanged(true);
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) return t;
        return null;
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        if (GetComponent<T>() is { } own) return own;
        for (int i = 0; i < _children.Count; i++)
            if (_children[i].GetComponentInChildren<T>() is { } found) return found;
        return null;
    }

    /// <summary>
    /// Appends to the list without clearing it, own components before those of the children,
    /// inactive objects included.
    /// </summary>
    public void GetComponentsInChildren<T>(List<T> into) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) into.Add(t);
        for (int i = 0; i < _children.Count; i++) _children[i].GetComponentsInChildren(into);
    }

    /// <summary>Finds a descendant by name at any depth, active or not (a path lookup on the owner's own subtree).</summary>
    public GameObject? FindChild(string name)
    {
        // Depth first, so a match deep under the first child wins over a direct second child of
        // the same name.
        for (int i = 0; i < _children.Count; i++)
        {
            if (_children[i].Name == name) return _children[i];
            if (_children[i].FindChild(name) is { } deep) return deep;
        }
        return null;
    }

    /// <summary>Moves the object under a new parent (or to the root); by default its world placement is kept.</summary>
    public void SetParent(GameObject? parent, bool keepWorldPlacement = true)
    {
        if (parent == Parent) return;
        // Starts at the new parent itself, so making an object its own parent is refused as well.
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant");
        // World values are worked out through the parent chain, so they must be read before the
        // link changes.
        var pos = Transform.Position;
        var rot = Transform.Rotation;
        var scale = Transform.LossyScale;
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        Scene.HierarchyVersion++;
        Transform.ForceDirty();
        if (keepWorldPlacement)
        {
            Transform.Position = pos;
            Transform.Rotation = rot;
            // Scale is kept per axis: a world scale of 2 under a parent scaled 4 becomes a local
            // 0.5.
            var ps = parent?.Transform.LossyScale ?? Vector3.One;
            Transform.LocalScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }
        RefreshHierarchyActive();
    }

    private static float Div(float a, float b) => b == 0f ? a : a / b;

    /// <summary>Removes the object and its subtree from the scene; its sequences end and lookups no longer see it.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        bool wasActive = _activeInHierarchy;
        MarkDestroyed(wasActive);
        // Only the top of the destroyed subtree is unlinked; descendants keep their links, so the
        // child lists are not altered while MarkDestroyed walks them.
        Parent?._children.Remove(this);
        Parent = null;
    }

    private void MarkDestroyed(bool wasActive)
    {
        // Children go before their parent. Each gets its active state from the parent's and its
        // own flag, so components that were already inactive are not told so again.
        for (int i = 0; i < _children.Count; i++) _children[i].MarkDestroyed(wasActive && _children[i]._activeSelf);
        if (wasActive)
            for (int i = 0; i < _components.Count; i++) _components[i].HierarchyActiveChanged(false);
        // Set after the components have been told, so during those calls the object does not yet
        // count as destroyed.
        IsDestroyed = true;
        for (int i = 0; i < _components.Count; i++) _components[i].MarkDestroyed();
        Scene.Destroyed(this);
    }

    public override string ToString() => Name;
}
