using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Busway.Engine.Objects;

/// <summary>
/// Deep copy of an object tree. Components are copied field by field; fields that refer to objects or components
/// inside the original tree are pointed at their counterparts in the copy, everything else is shared.
/// </summary>
internal static class ObjectCopier
{
    /// <summary>What the copy reads of a component's type; <see cref="Component"/> asks the trimmer to keep it.</summary>
    internal const DynamicallyAccessedMemberTypes CopiedMembers =
        DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields;

    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    public static GameObject Copy(GameObject original, GameObject? parent)
    {
        // The tree is taken as it stands before anything is added: the copy may be placed inside the original
        // (under the original itself or one of its children), and must not then copy itself without end.
        var nodes = new List<(GameObject Source, int Parent)>();
        Collect(original, -1, nodes);

        var objectMap = new Dictionary<GameObject, GameObject>();
        var componentMap = new Dictionary<Component, Component>();
        var copies = new GameObject[nodes.Count];
        for (int i = 0; i < nodes.Count; i++)
        {
            var (src, up) = nodes[i];
            copies[i] = CopyNode(src, up < 0 ? parent : copies[up], isRoot: up < 0, objectMap, componentMap);
        }
        foreach (var (_, copy) in componentMap) Remap(copy, objectMap, componentMap);
        foreach (var (_, copy) in componentMap) copy.OnCopied();
        // Attach after remapping so that Awake and OnEnable see a wired copy.
        foreach (var (_, copy) in componentMap) copy.GameObject.AttachCopied(copy);
        return copies[0];
    }

    private static void Collect(GameObject src, int parent, List<(GameObject, int)> into)
    {
        int index = into.Count;
        into.Add((src, parent));
        var children = src.ChildList;
        for (int i = 0; i < children.Count; i++) Collect(children[i], index, into);
    }

    private static GameObject CopyNode(GameObject src, GameObject? parent, bool isRoot, Dictionary<GameObject, GameObject> objects,
        Dictionary<Component, Component> components)
    {
        var copy = new GameObject(src.Scene, src.Name, parent) { Tag = src.Tag, Layer = src.Layer };
        if (isRoot && parent == null)
        {
            copy.Transform.Position = src.Transform.Position;
            copy.Transform.Rotation = src.Transform.Rotation;
            copy.Transform.LocalScale = src.Transform.LossyScale;
        }
        else
        {
            copy.Transform.LocalPosition = src.Transform.LocalPosition;
            copy.Transform.LocalRotation = src.Transform.LocalRotation;
            copy.Transform.LocalScale = src.Transform.LocalScale;
        }
        if (!src.ActiveSelf) copy.SetActiveSilently(false);
        objects[src] = copy;
        var list = src.Components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsDestroyed) continue;
            var cc = c.CloneShallow();
            cc.PrepareCopy(copy);
            components[c] = cc;
        }
        return copy;
    }

    private static void Remap(Component copy, Dictionary<GameObject, GameObject> objects, Dictionary<Component, Component> components)
    {
        foreach (var f in Fields(copy.GetType()))
        {
            var value = f.GetValue(copy);
            if (value is GameObject go && objects.TryGetValue(go, out var goCopy)) f.SetValue(copy, goCopy);
            else if (value is Component c && components.TryGetValue(c, out var cCopy)) f.SetValue(copy, cCopy);
        }
    }

    // Each type from the component's own up to Component derives from Component, whose annotation keeps the
    // fields of every type derived from it; the analysis cannot follow that through BaseType.
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "every type walked derives from Component, which keeps its fields")]
    private static FieldInfo[] Fields([DynamicallyAccessedMembers(CopiedMembers)] Type t)
    {
        if (FieldCache.TryGetValue(t, out var cached)) return cached;
        var list = new List<FieldInfo>();
        for (var type = t; type != null && type != typeof(Component); type = type.BaseType)
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (typeof(GameObject).IsAssignableFrom(f.FieldType) || typeof(Component).IsAssignableFrom(f.FieldType) || f.FieldType == typeof(object))
                    list.Add(f);
        return FieldCache[t] = list.ToArray();
    }
}
