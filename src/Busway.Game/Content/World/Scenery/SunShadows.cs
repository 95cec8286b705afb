using System.Numerics;
using Busway.Engine.Objects;

namespace Busway.Game.Content.World;

/// <summary>
/// The shadows the still scenery casts on the ground in the sun, laid down as the world is built: for each thing,
/// the outline of its foot and of its top thrown along the sunlight, filled in one see-through shade. They are
/// gathered under one object of their own (<see cref="GroupName"/>), which the play scene hides when there is no
/// sun. Each corner of a shadow lies at the ground's own height there, a little above it, so a shadow on a hillside
/// follows the slope.
/// </summary>
public sealed class SunShadows(WorldPalette palette, Func<float, float, float> ground, float lift)
{
    /// <summary>The name of the object each world keeps its shadows under.</summary>
    public const string GroupName = "sun shadows";

    // Large squares: every shadow of a square is one see-through mesh, and each such mesh in view is a draw of its
    // own, drawn by its runs in view; shadows all lie on the ground, so the order they are drawn in does not show.
    private readonly StaticBatches _batches = new(squareSize: 400f);
    private readonly List<Vector2> _points = new();
    private readonly List<Vector2> _hull = new();
    private static readonly Comparison<Vector2> ByX = (a, b) => a.X != b.X ? a.X.CompareTo(b.X) : a.Y.CompareTo(b.Y);

    /// <summary>
    /// A box over ground at <paramref name="footY"/> (standing on it, or held up off it as a lamp's arm is), turned
    /// by <paramref name="yaw"/> degrees about its middle.
    /// </summary>
    public void Box(Vector3 center, Vector3 size, float footY, float yaw = 0f)
    {
        var rot = Matrix4x4.CreateRotationY(yaw * MathUtil.Deg2Rad);
        var h = size / 2f;
        float top = center.Y + h.Y - footY, bottom = MathF.Max(0f, center.Y - h.Y - footY);
        for (int k = 0; k < 4; k++)
        {
            var c = center + Vector3.Transform(new Vector3((k & 1) == 0 ? -h.X : h.X, 0, (k & 2) == 0 ? -h.Z : h.Z), rot);
            Add(c.X, c.Z, bottom);
            Add(c.X, c.Z, top);
        }
        Fill(center);
    }

    /// <summary>A pitched roof's ridge over a box: the box's shadow and its ridge's, as one.</summary>
    public void House(Vector3 center, Vector3 size, float footY, float ridge, bool ridgeAlongX)
    {
        var h = size / 2f;
        float eaves = center.Y + h.Y - footY;
        for (int k = 0; k < 4; k++)
        {
            float x = center.X + ((k & 1) == 0 ? -h.X : h.X), z = center.Z + ((k & 2) == 0 ? -h.Z : h.Z);
            Add(x, z, 0f);
            Add(x, z, eaves);
        }
        foreach (int s in new[] { -1, 1 })
            if (ridgeAlongX) Add(center.X + s * h.X, center.Z, eaves + ridge);
            else Add(center.X, center.Z + s * h.Z, eaves + ridge);
        Fill(center);
    }

    /// <summary>A thin upright thing (a pole, a trunk, a post) from its foot up by <paramref name="height"/>.</summary>
    public void Pole(Vector3 foot, float radius, float height)
    {
        var across = Vector2.Normalize(new Vector2(-Sunlight.Reach.Y, Sunlight.Reach.X)) * radius;
        Add(foot.X + across.X, foot.Z + across.Y, 0f);
        Add(foot.X - across.X, foot.Z - across.Y, 0f);
        Add(foot.X + across.X, foot.Z + across.Y, height);
        Add(foot.X - across.X, foot.Z - across.Y, height);
        Fill(foot);
    }

    /// <summary>A tree's crown, a cone from <paramref name="from"/> to <paramref name="to"/> metres over its foot.</summary>
    public void Crown(Vector3 foot, float radius, float from, float to)
    {
        const int sides = 6;
        for (int s = 0; s < sides; s++)
        {
            float a = s * MathF.Tau / sides;
            Add(foot.X + MathF.Cos(a) * radius, foot.Z + MathF.Sin(a) * radius, from);
        }
        Add(foot.X, foot.Z, to);
        // The trunk's foot, so the crown's shadow reaches back to the tree.
        Add(foot.X, foot.Z, 0f);
        Fill(foot);
    }

    /// <summary>A shade on the ground of a rectangle around a foot, as where a wall or a hedge keeps the light off.</summary>
    public void Rim(Footprint f)
    {
        Add(f.MinX, f.MinZ, 0f);
        Add(f.MaxX, f.MinZ, 0f);
        Add(f.MaxX, f.MaxZ, 0f);
        Add(f.MinX, f.MaxZ, 0f);
        Fill(f.Center);
    }

    public void Emit(GameObject root, string prefix)
    {
        var group = root.Scene.CreateObject(GroupName, root);
        _batches.Emit(group, prefix + " shadow");
    }

    /// <summary>The ground point under a point <paramref name="up"/> metres over (x, z), where the sun throws it.</summary>
    private void Add(float x, float z, float up) => _points.Add(new Vector2(x + Sunlight.Reach.X * up, z + Sunlight.Reach.Y * up));

    /// <summary>The outline round the points gathered, filled and laid on the ground.</summary>
    private void Fill(Vector3 at)
    {
        var hull = Hull(_points, _hull);
        _points.Clear();
        if (hull.Count < 3) return;
        var m = _batches.At(at, palette.Shadow);
        int first = -1, prev = -1;
        for (int i = 0; i < hull.Count; i++)
        {
            var p = hull[i];
            int v = m.Vertex(new Vector3(p.X, ground(p.X, p.Y) + lift, p.Y), Vector3.UnitY);
            if (i == 0) first = v;
            else if (i >= 2) m.Triangle(first, v, prev);
            prev = v;
        }
    }

    /// <summary>The convex outline of the points, counter-clockwise seen from above (monotone chain).</summary>
    internal static List<Vector2> Hull(List<Vector2> points, List<Vector2> h)
    {
        points.Sort(ByX);
        var p = points;
        h.Clear();
        if (p.Count < 3)
        {
            h.AddRange(p);
            return h;
        }
        static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);
        foreach (var v in p)
        {
            while (h.Count >= 2 && Cross(h[^2], h[^1], v) <= 0) h.RemoveAt(h.Count - 1);
            h.Add(v);
        }
        int lower = h.Count + 1;
        for (int i = p.Count - 2; i >= 0; i--)
        {
            while (h.Count >= lower && Cross(h[^2], h[^1], p[i]) <= 0) h.RemoveAt(h.Count - 1);
            h.Add(p[i]);
        }
        h.RemoveAt(h.Count - 1);
        return h;
    }
}
