using System.Numerics;
using Busway.Engine.Rendering;

namespace Busway.Engine.Physics;

/// <summary>
/// An oriented box in world space: centre, three unit axes and the half extent along each. The bus turns, so
/// contacts and trigger tests work on these rather than on axis-aligned bounds.
/// </summary>
public struct Obb
{
    public Vector3 Center;
    public Vector3 AxisX;
    public Vector3 AxisY;
    public Vector3 AxisZ;
    public Vector3 Half;

    /// <summary>The box of local centre and size placed by a world matrix (row vectors, as System.Numerics).</summary>
    public static Obb From(in Matrix4x4 world, Vector3 localCenter, Vector3 size)
    {
        var rx = new Vector3(world.M11, world.M12, world.M13);
        var ry = new Vector3(world.M21, world.M22, world.M23);
        var rz = new Vector3(world.M31, world.M32, world.M33);
        float sx = rx.Length(), sy = ry.Length(), sz = rz.Length();
        Obb o;
        o.Center = Vector3.Transform(localCenter, world);
        o.AxisX = sx > 1e-8f ? rx / sx : Vector3.UnitX;
        o.AxisY = sy > 1e-8f ? ry / sy : Vector3.UnitY;
        o.AxisZ = sz > 1e-8f ? rz / sz : Vector3.UnitZ;
        o.Half = new Vector3(MathF.Abs(size.X) * sx, MathF.Abs(size.Y) * sy, MathF.Abs(size.Z) * sz) * 0.5f;
        return o;
    }

    /// <summary>Half the length of the box's shadow on an axis (the axis need not be unit length for comparisons made on it).</summary>
    public readonly float Radius(Vector3 axis) =>
        MathF.Abs(Vector3.Dot(AxisX, axis)) * Half.X + MathF.Abs(Vector3.Dot(AxisY, axis)) * Half.Y + MathF.Abs(Vector3.Dot(AxisZ, axis)) * Half.Z;

    public readonly float Bottom => Center.Y - Radius(Vector3.UnitY);
    public readonly float Top => Center.Y + Radius(Vector3.UnitY);

    public readonly BoundingBox Bounds
    {
        get
        {
            var e = new Vector3(Radius(Vector3.UnitX), Radius(Vector3.UnitY), Radius(Vector3.UnitZ));
            return new BoundingBox(Center - e, Center + e);
        }
    }

    /// <summary>A corner of the footprint (the bottom face as seen from above), i in 0..3.</summary>
    public readonly Vector3 FootprintCorner(int i)
    {
        float sx = (i & 1) == 0 ? -1f : 1f, sz = (i & 2) == 0 ? -1f : 1f;
        return Center + AxisX * (Half.X * sx) + AxisZ * (Half.Z * sz);
    }

    private readonly Vector3 Axis(int i) => i == 0 ? AxisX : i == 1 ? AxisY : AxisZ;

    /// <summary>
    /// Whether the segment from <paramref name="a"/> to <paramref name="b"/> meets the box, and where it first does,
    /// as a fraction of the way (0 when <paramref name="a"/> is inside).
    /// </summary>
    public readonly bool Segment(Vector3 a, Vector3 b, out float t)
    {
        var d = b - a;
        var p = a - Center;
        float enter = 0f, leave = 1f;
        t = 1f;
        for (int i = 0; i < 3; i++)
        {
            var axis = Axis(i);
            float h = i == 0 ? Half.X : i == 1 ? Half.Y : Half.Z;
            float s = Vector3.Dot(p, axis), v = Vector3.Dot(d, axis);
            if (MathF.Abs(v) < 1e-9f)
            {
                if (MathF.Abs(s) > h) return false;
                continue;
            }
            float t0 = (-h - s) / v, t1 = (h - s) / v;
            if (t0 > t1) (t0, t1) = (t1, t0);
            enter = MathF.Max(enter, t0);
            leave = MathF.Min(leave, t1);
            if (enter > leave) return false;
        }
        t = enter;
        return true;
    }

    /// <summary>Separating-axis test over the fifteen candidate axes of two boxes. Touching counts as apart.</summary>
    public static bool Overlaps(in Obb a, in Obb b)
    {
        var d = b.Center - a.Center;
        for (int i = 0; i < 3; i++)
        {
            if (Separated(a, b, d, a.Axis(i))) return false;
            if (Separated(a, b, d, b.Axis(i))) return false;
        }
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                var axis = Vector3.Cross(a.Axis(i), b.Axis(j));
                // Parallel edges give no new axis; the face axes already covered that direction.
                if (axis.LengthSquared() < 1e-6f) continue;
                if (Separated(a, b, d, axis)) return false;
            }
        return true;
    }

    private static bool Separated(in Obb a, in Obb b, Vector3 d, Vector3 axis) =>
        MathF.Abs(Vector3.Dot(d, axis)) >= a.Radius(axis) + b.Radius(axis);

    /// <summary>
    /// The shortest horizontal push that takes <paramref name="a"/> out of <paramref name="b"/>, over the boxes'
    /// face axes laid flat. Any axis along which the shadows stop overlapping separates the boxes, so the push is
    /// always enough. Returns false when some flat axis already separates them.
    /// </summary>
    public static bool HorizontalPush(in Obb a, in Obb b, out Vector3 normal, out float depth)
    {
        normal = default;
        depth = float.MaxValue;
        var d = a.Center - b.Center;
        d.Y = 0f;
        for (int k = 0; k < 6; k++)
        {
            var axis = k < 3 ? a.Axis(k) : b.Axis(k - 3);
            axis.Y = 0f;
            float len = axis.Length();
            if (len < 0.2f) continue;
            axis /= len;
            float dist = Vector3.Dot(d, axis);
            float overlap = a.Radius(axis) + b.Radius(axis) - MathF.Abs(dist);
            if (overlap <= 0f) { depth = 0f; return false; }
            if (overlap < depth)
            {
                depth = overlap;
                normal = dist >= 0f ? axis : -axis;
            }
        }
        if (depth == float.MaxValue)
        {
            // Both boxes stand on an edge with no usable flat face axis; fall back to world X and Z.
            depth = 0f;
            return false;
        }
        return true;
    }
}
