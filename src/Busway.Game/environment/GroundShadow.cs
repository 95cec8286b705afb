using System.Numerics;
using Busway.Engine.Objects;
using Busway.Engine.Rendering;
using Busway.Game.Content.World;
using Busway.Game.frontend;

namespace Busway.Game.environment;

/// <summary>
/// The shadow a moving thing (a bus, a car, a person) casts on the ground in the sun, made from the thing's own
/// bounds whatever its model: a dark patch of its footprint, moved each frame half the way to where the sun throws
/// the shadow of its top, along the thing's floor. It turns and moves with the thing, so a bus turning across the
/// sun drags its shadow round with it; the half it lacks on the far side lies under the thing on the near one,
/// where the thing hides it. Only its place changes, never its size (a size would be an event of the run's trace
/// each frame), and it is one draw. A part that moves apart from its parent (the articulated bus's rear half) casts
/// a shadow of its own and is left out of its parent's. There is no sun at night or under the rain's cloud, so
/// there is no shadow then.
/// </summary>
public sealed class GroundShadow : Component, ILateUpdatable
{
    /// <summary>The shade laid over the ground; see-through, so it darkens road and grass alike.</summary>
    public static readonly Material Shade = new("ground shadow", new Color(10, 14, 24, 110));

    // Things of one size share their patch: a street of one kind of car, a crowd of people.
    private static readonly Dictionary<(int, int), Mesh> Patches = new();

    /// <summary>How far above the thing's lowest point the patch lies: over the road's surface, under a bus's skirt.</summary>
    public float Lift { get; set; } = 0.14f;

    private Transform? _cast;
    private Vector3 _min, _max;

    /// <summary>The thing's bounds in its own frame, as the shadow was made from them.</summary>
    public BoundingBox Bounds => new(_min, _max);

    public override void Start()
    {
        if (changeweather.weather != "clear") return;
        Cast();
    }

    /// <summary>Lays the patch under the thing; it then follows the sun each frame.</summary>
    public void Cast()
    {
        if (_cast != null) return;
        var renderers = new List<MeshRenderer>();
        Collect(GameObject, renderers, own: true);
        if (!Matrix4x4.Invert(Transform.WorldMatrix, out var toLocal)) return;
        bool any = false;
        foreach (var r in renderers)
        {
            if (r.Mesh is not { } mesh) continue;
            var b = mesh.Bounds.Transformed(r.Transform.WorldMatrix * toLocal);
            _min = any ? Vector3.Min(_min, b.Min) : b.Min;
            _max = any ? Vector3.Max(_max, b.Max) : b.Max;
            any = true;
        }
        if (!any) return;
        // A thin thing's patch is a little wider than it, so its shadow still meets its feet.
        _cast = Patch("shadow", PatchOf(MathF.Max(_max.X - _min.X, 0.9f), MathF.Max(_max.Z - _min.Z, 0.9f)));
        LateUpdate();
    }

    private Transform Patch(string name, Mesh mesh)
    {
        var go = Scene.CreateObject(name, GameObject);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Materials = [Shade];
        return go.Transform;
    }

    /// <summary>The renderers of the thing, leaving out parts with a shadow of their own and shadows already cast.</summary>
    private static void Collect(GameObject o, List<MeshRenderer> into, bool own)
    {
        if (!own && o.GetComponent<GroundShadow>() != null) return;
        foreach (var c in o.Components)
            if (c is MeshRenderer r && !Array.Exists(r.Materials, m => m == Shade)) into.Add(r);
        foreach (var child in o.Children) Collect(child, into, own: false);
    }

    public void LateUpdate()
    {
        if (_cast == null) return;
        // Where the sun throws the shadow of the thing's top, in the thing's own frame, along its floor.
        float tall = _max.Y - _min.Y;
        var reach = new Vector3(Sunlight.Reach.X * tall, 0f, Sunlight.Reach.Y * tall);
        var local = Vector3.Transform(reach, Quaternion.Inverse(Transform.Rotation));
        _cast.LocalPosition = new Vector3((_min.X + _max.X + local.X) / 2f, _min.Y + Lift, (_min.Z + _max.Z + local.Z) / 2f);
    }

    /// <summary>A footprint's patch, its corners cut, lying flat and facing up; sizes to the tenth of a metre.</summary>
    internal static Mesh PatchOf(float sizeX, float sizeZ)
    {
        var key = ((int)MathF.Round(sizeX * 10f), (int)MathF.Round(sizeZ * 10f));
        lock (Patches)
        {
            if (Patches.TryGetValue(key, out var mesh)) return mesh;
            float x = key.Item1 / 20f, z = key.Item2 / 20f, k = MathF.Min(x, z) * 0.35f;
            Vector3[] p =
            [
                new(-x + k, 0, -z), new(x - k, 0, -z), new(x, 0, -z + k), new(x, 0, z - k),
                new(x - k, 0, z), new(-x + k, 0, z), new(-x, 0, z - k), new(-x, 0, -z + k),
            ];
            var n = new Vector3[p.Length];
            Array.Fill(n, Vector3.UnitY);
            var idx = new List<int>();
            // Counter-clockwise seen from above in the right-handed frame: (b − a) × (c − a) points up.
            for (int i = 1; i + 1 < p.Length; i++) idx.AddRange([0, i + 1, i]);
            mesh = new Mesh("ground shadow", p, n, [.. idx]);
            Patches[key] = mesh;
            return mesh;
        }
    }
}
