using System.Numerics;
using Busway.Engine.Objects;
using Busway.Engine.Physics;
using Busway.Engine.Rendering;

namespace Busway.Game.Content.World;

/// <summary>
/// A world generated once per run and kept as data: its objects in creation order with their placements, solid
/// boxes and merged meshes. Every load of the play scene makes the same objects again from it, painted with that
/// load's palette, instead of generating thousands of boxes, trees and road strips anew. Meshes are never changed
/// once made, so every load can share them; the objects and their components are the load's own.
/// </summary>
internal sealed class WorldTemplate
{
    public static readonly Lazy<WorldTemplate> City = new(() => Record(CityWorld.Build));
    public static readonly Lazy<WorldTemplate> Offroad = new(() => Record(OffroadWorld.Build));

    private readonly Node[] _nodes;

    private WorldTemplate(Node[] nodes) => _nodes = nodes;

    /// <summary>Makes the world's objects in <paramref name="scene"/>; the first one made is the world's root.</summary>
    public GameObject Instantiate(Scene scene, WorldPalette palette)
    {
        var materials = palette.All();
        var made = new GameObject[_nodes.Length];
        for (int i = 0; i < _nodes.Length; i++)
        {
            var n = _nodes[i];
            var go = scene.CreateObject(n.Name, n.Parent >= 0 ? made[n.Parent] : null);
            if (n.LocalPosition != Vector3.Zero) go.Transform.LocalPosition = n.LocalPosition;
            if (n.Box is { } box)
            {
                var col = go.AddComponent<BoxCollider>();
                col.Size = box;
            }
            if (n.Mesh is { } mesh)
            {
                var r = go.AddComponent<MeshRenderer>();
                r.Mesh = mesh;
                r.Materials = [materials[n.Material]];
                r.IsStatic = n.IsStatic;
            }
            if (n.Occluder is { } kept)
            {
                var o = go.AddComponent<Occluder>();
                o.Solids.AddRange(kept.Solids);
                o.Ground.AddRange(kept.Ground);
            }
            if (n.Crowns is { } crowns) go.AddComponent<TreeCrowns>().Map = crowns;
            made[i] = go;
        }
        return made[0];
    }

    private sealed record Node(string Name, int Parent, Vector3 LocalPosition, Vector3? Box, Mesh? Mesh, int Material, bool IsStatic, Occluder? Occluder, CrownMap? Crowns);

    /// <summary>
    /// Builds the world into a scene of its own and reads it back. Only what the world builders make is kept (named
    /// objects placed without turning or scaling, solid boxes sized about their centre, one-material renderers); a
    /// builder that starts making anything else fails here instead of being copied wrongly.
    /// </summary>
    private static WorldTemplate Record(Func<Scene, WorldPalette, GameObject> build)
    {
        var scratch = new Scene("world template", -1);
        var palette = new WorldPalette();
        var root = build(scratch, palette);
        var materials = palette.All();
        var index = new Dictionary<GameObject, int>(ReferenceEqualityComparer.Instance);
        var nodes = new List<Node>();
        var objects = scratch.Objects;
        if (objects.Count == 0 || objects[0] != root) throw new InvalidOperationException("a world's root is the first object it makes");
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            var t = o.Transform;
            if (!o.ActiveSelf || o.Tag != "Untagged" || o.Layer != 0 || t.LocalRotation != Quaternion.Identity || t.LocalScale != Vector3.One)
                Unsupported(o, "object state");
            int parent = -1;
            if (o.Parent != null && !index.TryGetValue(o.Parent, out parent)) Unsupported(o, "parent made later");
            Vector3? box = null;
            Mesh? mesh = null;
            int material = -1;
            bool isStatic = false;
            Occluder? occluder = null;
            CrownMap? crowns = null;
            foreach (var c in o.Components)
            {
                switch (c)
                {
                    case BoxCollider b when box == null && b.Enabled && !b.IsTrigger && b.Center == Vector3.Zero:
                        box = b.Size;
                        break;
                    case MeshRenderer r when mesh == null && r.Mesh != null && r.Enabled && r.SharedMaterials.Length == 1:
                        mesh = r.Mesh;
                        material = Array.IndexOf(materials, r.SharedMaterials[0]);
                        if (material < 0) Unsupported(o, "material outside the palette");
                        isStatic = r.IsStatic;
                        break;
                    case Occluder oc when occluder == null && oc.Enabled:
                        occluder = oc;
                        break;
                    case TreeCrowns tc when crowns == null && tc.Enabled && o.Components.Count == 1:
                        crowns = tc.Map;
                        break;
                    default:
                        Unsupported(o, c.GetType().Name);
                        break;
                }
            }
            // Replayed as box then renderer; a builder that adds them the other way round would change the order.
            if (box != null && mesh != null && o.Components[0] is not BoxCollider) Unsupported(o, "component order");
            if (occluder != null && o.Components[^1] != occluder) Unsupported(o, "component order");
            index[o] = i;
            nodes.Add(new Node(o.Name, parent, t.LocalPosition, box, mesh, material, isStatic, occluder, crowns));
        }
        return new WorldTemplate(nodes.ToArray());
    }

    private static void Unsupported(GameObject o, string what) =>
        throw new InvalidOperationException($"world template cannot keep '{o.Name}': {what}");
}
