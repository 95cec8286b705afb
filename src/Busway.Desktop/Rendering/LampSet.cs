using System.Numerics;
using Busway.Engine.Objects;
using Busway.Engine.Rendering;

namespace Busway.Desktop.Rendering;

/// <summary>
/// The lamps lit in one view, and the choice of the few that each draw gets: those whose light can reach the
/// draw's bounds, nearest first, the viewer's own neighbourhood winning ties. A lamp out of reach of a draw costs
/// that draw nothing, so a night street of lamps stays as cheap as its nearest few. A spot reaches only what its
/// cone can touch: the cone is held in a four-sided pyramid from the lamp, and a draw whose box lies wholly outside
/// one of its sides, or wholly behind the lamp, gets none of its light, and a lamp fixed to an object (a child of
/// it) lights nothing of that object: it sits on the outside and shines away. That keeps a headlight off the bus
/// that carries it, whose box reaches past the lamp, and off the streets beside and behind it, which its light
/// never falls on but which fill much of the view, and each pixel of a draw with lamps costs several of one
/// without.
/// </summary>
internal sealed class LampSet
{
    /// <summary>Lamps kept per view; beyond this the ones farthest from the viewer are left out.</summary>
    public const int MaxPerView = 64;

    private readonly Vector4[] _pos = new Vector4[MaxPerView];
    private readonly Vector4[] _color = new Vector4[MaxPerView];
    private readonly Vector4[] _dir = new Vector4[MaxPerView];
    private readonly float[] _fromView = new float[MaxPerView];
    // A spot's pyramid: the inward normals of its four sides, each through the lamp; none for a point lamp or a
    // cone too wide to be held in one.
    private readonly Vector3[] _sides = new Vector3[MaxPerView * 4];
    private readonly bool[] _pyramid = new bool[MaxPerView];
    private readonly GameObject?[] _carrier = new GameObject?[MaxPerView];

    public int Count { get; private set; }

    public void Clear()
    {
        Array.Clear(_carrier, 0, Count);
        Count = 0;
    }

    /// <summary>Adds a lit point or spot lamp of the view.</summary>
    public void Add(Light l, Vector3 colour, Vector3 viewPos)
    {
        var p = l.Transform.Position;
        float fromView = Vector3.Distance(p, viewPos);
        int at = Count;
        if (Count == MaxPerView)
        {
            at = 0;
            for (int i = 1; i < Count; i++) if (_fromView[i] > _fromView[at]) at = i;
            if (_fromView[at] <= fromView) return;
        }
        else Count++;
        _pos[at] = new Vector4(p, MathF.Max(0.1f, l.Range));
        _color[at] = new Vector4(colour, l.Kind == LightKind.Spot ? 2 : 1);
        var forward = l.Transform.Forward;
        var axis = forward.LengthSquared() > 0 ? Vector3.Normalize(forward) : Vector3.UnitZ;
        float half = Math.Clamp(l.SpotAngle, 1f, 179f) * MathF.PI / 360f;
        _dir[at] = new Vector4(axis, l.Kind == LightKind.Spot ? MathF.Cos(half) : -1f);
        _fromView[at] = fromView;
        _carrier[at] = l.GameObject.Parent;
        _pyramid[at] = l.Kind == LightKind.Spot && half < MathF.PI / 2f - 0.01f;
        if (_pyramid[at])
        {
            // A side at the cone's angle from the axis touches the cone along one line and holds all of it.
            var u = Vector3.Normalize(Vector3.Cross(MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, axis));
            var v = Vector3.Cross(axis, u);
            float sin = MathF.Sin(half), cos = MathF.Cos(half);
            _sides[at * 4] = axis * sin + u * cos;
            _sides[at * 4 + 1] = axis * sin - u * cos;
            _sides[at * 4 + 2] = axis * sin + v * cos;
            _sides[at * 4 + 3] = axis * sin - v * cos;
        }
    }

    /// <summary>
    /// Whether a spot's light can fall on a draw bounded by the sphere (c, r) and by the box whose corners are
    /// given: false when the sphere or every corner lies behind the lamp or outside one side of its pyramid.
    /// </summary>
    private bool SpotMayReach(int i, Vector3 lp, Vector3 c, float r, ReadOnlySpan<Vector3> corners)
    {
        var axis = new Vector3(_dir[i].X, _dir[i].Y, _dir[i].Z);
        if (Vector3.Dot(c - lp, axis) < -r || corners.Length > 0 && Outside(corners, lp, axis)) return false;
        if (!_pyramid[i]) return true;
        for (int k = 0; k < 4; k++)
        {
            var n = _sides[i * 4 + k];
            if (Vector3.Dot(c - lp, n) < -r || corners.Length > 0 && Outside(corners, lp, n)) return false;
        }
        return true;
    }

    /// <summary>
    /// A plane that every spot of the choice shines from: all of their light falls on its far side (the normal's).
    /// False where there is none to be had this way (a point lamp, or cones too wide or too far apart in aim).
    /// </summary>
    public bool FrontPlane(in LampChoice choice, out Vector4 plane)
    {
        plane = default;
        var sum = Vector3.Zero;
        for (int k = 0; k < choice.Count; k++)
        {
            int i = choice.Lamp(k);
            if (!_pyramid[i]) return false;
            sum += new Vector3(_dir[i].X, _dir[i].Y, _dir[i].Z);
        }
        if (choice.Count == 0 || sum.LengthSquared() < 1e-6f) return false;
        var n = Vector3.Normalize(sum);
        float offset = float.MaxValue;
        for (int k = 0; k < choice.Count; k++)
        {
            int i = choice.Lamp(k);
            var axis = new Vector3(_dir[i].X, _dir[i].Y, _dir[i].Z);
            // The cone keeps to the plane's far side if its widest line, the axis turned by the cone's half angle
            // away from the normal, still leans forward: cos(angle to the normal + half angle) > 0.
            float cosTo = Math.Clamp(Vector3.Dot(axis, n), -1f, 1f);
            float half = MathF.Acos(_dir[i].W);
            if (MathF.Acos(cosTo) + half > MathF.PI / 2f - 0.01f) return false;
            offset = MathF.Min(offset, Vector3.Dot(new Vector3(_pos[i].X, _pos[i].Y, _pos[i].Z), n));
        }
        plane = new Vector4(n, offset);
        return true;
    }

    private static bool Carries(GameObject carrier, GameObject drawn)
    {
        for (var o = drawn; o != null; o = o.Parent)
            if (o == carrier) return true;
        return false;
    }

    private static bool Outside(ReadOnlySpan<Vector3> corners, Vector3 from, Vector3 normal)
    {
        foreach (var p in corners)
            if (Vector3.Dot(p - from, normal) >= 0f) return false;
        return true;
    }

    /// <summary>The eight corners of a box placed in the world.</summary>
    public static void Corners(in BoundingBox box, in Matrix4x4 world, Span<Vector3> corners)
    {
        for (int k = 0; k < 8; k++)
        {
            var p = new Vector3((k & 1) == 0 ? box.Min.X : box.Max.X, (k & 2) == 0 ? box.Min.Y : box.Max.Y, (k & 4) == 0 ? box.Min.Z : box.Max.Z);
            corners[k] = Vector3.Transform(p, world);
        }
    }

    /// <summary>
    /// Chooses up to <see cref="Shaders.MaxLamps"/> lamps for a draw of the box placed in the world, nearest first,
    /// for the object that draws it (none for merged scenery). The choice is made once per draw: instanced copies
    /// are grouped by it, and the group's draw sends it.
    /// </summary>
    public LampChoice Choose(in BoundingBox box, in Matrix4x4 world, GameObject? drawn = null)
    {
        var (c, r) = Frustum.Sphere(box, world);
        Span<Vector3> corners = stackalloc Vector3[8];
        Corners(box, world, corners);
        return Choose(c, r, corners, drawn);
    }

    /// <summary>
    /// Chooses lamps for a draw bounded by the sphere (c, r) and, if they are given, by the box of these corners,
    /// which a spot's cone is tested against as well; a lamp fixed to the drawing object or to one above it is left out.
    /// </summary>
    public LampChoice Choose(Vector3 c, float r, ReadOnlySpan<Vector3> corners = default, GameObject? drawn = null)
    {
        Span<int> chosen = stackalloc int[Shaders.MaxLamps];
        Span<float> score = stackalloc float[Shaders.MaxLamps];
        int n = 0;
        for (int i = 0; i < Count; i++)
        {
            var lp = new Vector3(_pos[i].X, _pos[i].Y, _pos[i].Z);
            var toDraw = c - lp;
            float gap = toDraw.Length() - r;
            if (gap > _pos[i].W) continue;
            if (drawn != null && _carrier[i] is { } carrier && Carries(carrier, drawn)) continue;
            if (_color[i].W > 1.5f && !SpotMayReach(i, lp, c, r, corners)) continue;
            float s = MathF.Max(gap, 0f) + 0.25f * _fromView[i];
            int at = n < chosen.Length ? n++ : chosen.Length;
            if (at == chosen.Length)
            {
                if (s >= score[^1]) continue;
                at = chosen.Length - 1;
            }
            while (at > 0 && score[at - 1] > s)
            {
                score[at] = score[at - 1];
                chosen[at] = chosen[at - 1];
                at--;
            }
            score[at] = s;
            chosen[at] = i;
        }
        ulong key = 0, order = 0;
        for (int k = 0; k < n; k++)
        {
            key |= 1UL << chosen[k];
            order |= (ulong)chosen[k] << (8 * k);
        }
        return new LampChoice(key, order, n);
    }

    /// <summary>
    /// Writes a choice's uniforms; returns how many. Each position carries one over its lamp's reach, each direction
    /// the cosine off the axis where the cone's soft edge starts and each colour one over the edge's width (to the
    /// cosine halfway to the axis): products per pixel where quotients would cost more. A point lamp's edge starts
    /// at a cosine of -3 and is 2 wide, so it is past its edge in every direction.
    /// </summary>
    public int Write(in LampChoice choice, Span<Vector4> pos, Span<Vector4> colour, Span<Vector4> dir)
    {
        for (int k = 0; k < choice.Count; k++)
        {
            int i = choice.Lamp(k);
            pos[k] = _pos[i] with { W = 1f / _pos[i].W };
            bool spot = _color[i].W > 1.5f;
            float from = spot ? _dir[i].W : -3f;
            colour[k] = _color[i] with { W = spot ? 2f / MathF.Max(1f - from, 1e-6f) : 0.5f };
            dir[k] = _dir[i] with { W = from };
        }
        return choice.Count;
    }

    /// <summary><see cref="Choose"/> and <see cref="Write"/> in one; <paramref name="key"/> names the choice.</summary>
    public int Pick(Vector3 c, float r, Span<Vector4> pos, Span<Vector4> colour, Span<Vector4> dir, out ulong key)
    {
        var choice = Choose(c, r);
        key = choice.Key;
        return Write(choice, pos, colour, dir);
    }
}

/// <summary>
/// The lamps one draw gets: <see cref="Key"/> is the set of the view's lamp numbers (two draws with the same key
/// can share a call), <see cref="Count"/> of them, nearest first, packed a byte each into the order.
/// </summary>
internal readonly record struct LampChoice(ulong Key, ulong Order, int Count)
{
    public static LampChoice None => default;

    public int Lamp(int k) => (int)((Order >> (8 * k)) & 0xFF);
}
