using System.Numerics;
using Busway.Engine.Rendering;

namespace Busway.Desktop.Rendering;

/// <summary>
/// The lamps lit in one view, and the choice of the few that each draw gets: those whose light can reach the
/// draw's bounding sphere, nearest first, the viewer's own neighbourhood winning ties. A lamp out of reach of a
/// draw costs that draw nothing, so a night street of lamps stays as cheap as its nearest few.
/// </summary>
internal sealed class LampSet
{
    /// <summary>Lamps kept per view; beyond this the ones farthest from the viewer are left out.</summary>
    public const int MaxPerView = 64;

    private readonly Vector4[] _pos = new Vector4[MaxPerView];
    private readonly Vector4[] _color = new Vector4[MaxPerView];
    private readonly Vector4[] _dir = new Vector4[MaxPerView];
    private readonly float[] _fromView = new float[MaxPerView];

    public int Count { get; private set; }

    public void Clear() => Count = 0;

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
        _dir[at] = new Vector4(forward.LengthSquared() > 0 ? Vector3.Normalize(forward) : Vector3.UnitZ,
            l.Kind == LightKind.Spot ? MathF.Cos(Math.Clamp(l.SpotAngle, 1f, 179f) * MathF.PI / 360f) : -1f);
        _fromView[at] = fromView;
    }

    /// <summary>
    /// Chooses up to <see cref="Shaders.MaxLamps"/> lamps for a draw bounded by the sphere (c, r), nearest first.
    /// The choice is made once per draw: instanced copies are grouped by it, and the group's draw sends it.
    /// </summary>
    public LampChoice Choose(Vector3 c, float r)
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
            // A spot lights nothing wholly behind it.
            if (_color[i].W > 1.5f && Vector3.Dot(toDraw, new Vector3(_dir[i].X, _dir[i].Y, _dir[i].Z)) < -r) continue;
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

    /// <summary>Writes a choice's uniforms (each position with one over its lamp's reach); returns how many.</summary>
    public int Write(in LampChoice choice, Span<Vector4> pos, Span<Vector4> colour, Span<Vector4> dir)
    {
        for (int k = 0; k < choice.Count; k++)
        {
            int i = choice.Lamp(k);
            // The shader is sent the reach's inverse: a product per pixel where a quotient would cost more.
            pos[k] = _pos[i] with { W = 1f / _pos[i].W };
            colour[k] = _color[i];
            dir[k] = _dir[i];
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
