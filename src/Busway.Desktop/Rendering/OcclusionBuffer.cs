using System.Numerics;
using Busway.Engine.Rendering;

namespace Busway.Desktop.Rendering;

/// <summary>
/// A coarse picture of how far a view can see past what hides the world (the boxes of <see cref="Occluder"/>s),
/// in tiles of the screen, for leaving out what lies wholly behind them. Each tile holds a depth beyond which nothing
/// in it can show, and a tile gets one only where one box covers the whole of it: the depth is that box's front
/// surface at the farthest of the tile's four corners. A box is convex, so over a tile its front surface is nowhere
/// farther than at a corner; anything farther than that all over the tile is hidden at every pixel of it. A thing is
/// left out only when it lies beyond the tile's depth, by more than the depth buffer can tell apart, in every tile
/// its box can reach, so the picture is the one the whole scene gives.
/// </summary>
internal sealed class OcclusionBuffer
{
    public const int Columns = 80, Rows = 45;
    private const int CornerColumns = Columns + 1;

    private readonly float[] _depth = new float[Columns * Rows];
    // Per tile corner: where its view ray starts (at depth 0), its direction (one metre of depth per unit) and that
    // direction's reciprocal, and the depth at which the box being laid down is entered.
    private readonly Vector3[] _origin = new Vector3[CornerColumns * (Rows + 1)];
    private readonly Vector3[] _direction = new Vector3[CornerColumns * (Rows + 1)];
    private readonly Vector3[] _inverse = new Vector3[CornerColumns * (Rows + 1)];
    private readonly float[] _entry = new float[CornerColumns * (Rows + 1)];
    private Matrix4x4 _viewProjection;
    private Vector3 _forward;
    private float _depthAtOrigin, _near, _far;
    private bool _orthographic;

    /// <summary>How many boxes were laid down in this view, and how many of them were found hidden first.</summary>
    public int BoxesDrawn { get; private set; }
    public int BoxesHidden { get; private set; }

    /// <summary>Whether anything hides anything in this view.</summary>
    public bool Any { get; private set; }

    public Vector3 Eye { get; private set; }
    public Vector3 Forward => _forward;
    public bool Orthographic => _orthographic;

    /// <summary>Starts a view: nothing hidden yet.</summary>
    public void Begin(in Matrix4x4 view, in Matrix4x4 projection, Vector3 eye, float near, float far, bool orthographic)
    {
        Array.Fill(_depth, float.PositiveInfinity);
        Any = false;
        BoxesDrawn = 0;
        BoxesHidden = 0;
        _viewProjection = view * projection;
        _near = near;
        _far = far;
        _orthographic = orthographic;
        Eye = eye;
        // The view looks down its -Z: depth is minus the view-space z.
        _forward = -new Vector3(view.M13, view.M23, view.M33);
        _depthAtOrigin = -view.M43;
        if (!Matrix4x4.Invert(_viewProjection, out var inv)) return;
        // Each corner's ray from the view's own matrices, so it meets the screen where the drawing does: the two ends
        // of its view line, scaled to a metre of depth. Rays vary linearly over the screen, so three will do.
        Ray(inv, -1, -1, out var o00, out var d00);
        Ray(inv, 1, -1, out var o10, out var d10);
        Ray(inv, -1, 1, out var o01, out var d01);
        for (int j = 0; j <= Rows; j++)
            for (int i = 0; i <= Columns; i++)
            {
                float u = i / (float)Columns, v = j / (float)Rows;
                int k = j * CornerColumns + i;
                _origin[k] = o00 + (o10 - o00) * u + (o01 - o00) * v;
                var d = d00 + (d10 - d00) * u + (d01 - d00) * v;
                _direction[k] = d;
                _inverse[k] = new Vector3(1f / d.X, 1f / d.Y, 1f / d.Z);
            }
    }

    private void Ray(in Matrix4x4 inv, float x, float y, out Vector3 origin, out Vector3 direction)
    {
        var a = Unproject(inv, x, y, -1);
        var b = Unproject(inv, x, y, 1);
        var d = b - a;
        d /= Vector3.Dot(d, _forward);
        direction = d;
        origin = a - d * Depth(a);
    }

    private static Vector3 Unproject(in Matrix4x4 inv, float x, float y, float z)
    {
        var p = Vector4.Transform(new Vector4(x, y, z, 1), inv);
        return new Vector3(p.X, p.Y, p.Z) / p.W;
    }

    private float Depth(Vector3 p) => Vector3.Dot(p, _forward) + _depthAtOrigin;

    /// <summary>
    /// The smallest depth of a box's corners and the part of the screen (clip-space x and y) its corners span;
    /// false when a corner lies nearer than the near plane, where the box may be cut or behind the eye.
    /// </summary>
    private bool Project(Vector3 min, Vector3 max, out float nearest, out float farthest, out Vector2 lo, out Vector2 hi)
    {
        nearest = float.MaxValue;
        farthest = float.MinValue;
        lo = new Vector2(float.MaxValue);
        hi = new Vector2(float.MinValue);
        for (int c = 0; c < 8; c++)
        {
            var p = new Vector3((c & 1) == 0 ? min.X : max.X, (c & 2) == 0 ? min.Y : max.Y, (c & 4) == 0 ? min.Z : max.Z);
            float d = Depth(p);
            if (!(d > _near)) return false;
            nearest = MathF.Min(nearest, d);
            farthest = MathF.Max(farthest, d);
            var clip = Vector4.Transform(new Vector4(p, 1), _viewProjection);
            var s = new Vector2(clip.X, clip.Y) / clip.W;
            lo = Vector2.Min(lo, s);
            hi = Vector2.Max(hi, s);
        }
        return true;
    }

    /// <summary>
    /// The part of the screen (clip-space x and y) that the part of a box beyond the near plane spans, and the part
    /// its face cut by the near plane spans (empty, lo above hi, where the plane does not cut it); false when none of
    /// the box lies beyond the near plane or it all lies beyond the far one.
    /// </summary>
    private bool Clip(Vector3 min, Vector3 max, out Vector2 lo, out Vector2 hi, out Vector2 cutLo, out Vector2 cutHi)
    {
        lo = cutLo = new Vector2(float.MaxValue);
        hi = cutHi = new Vector2(float.MinValue);
        Span<Vector3> corners = stackalloc Vector3[8];
        Span<float> depths = stackalloc float[8];
        bool beyond = false, near = true;
        for (int c = 0; c < 8; c++)
        {
            var p = new Vector3((c & 1) == 0 ? min.X : max.X, (c & 2) == 0 ? min.Y : max.Y, (c & 4) == 0 ? min.Z : max.Z);
            corners[c] = p;
            depths[c] = Depth(p);
            if (depths[c] >= _near)
            {
                beyond = true;
                Extend(p, ref lo, ref hi);
            }
            if (depths[c] <= _far) near = false;
        }
        if (!beyond || near) return false;
        // The box's twelve edges join corners that differ in one axis's bit.
        for (int c = 0; c < 8; c++)
            for (int bit = 1; bit < 8; bit <<= 1)
            {
                int e = c | bit;
                if (e == c) continue;
                float a = depths[c], b = depths[e];
                if ((a < _near) == (b < _near)) continue;
                var cut = corners[c] + (corners[e] - corners[c]) * ((_near - a) / (b - a));
                Extend(cut, ref lo, ref hi);
                Extend(cut, ref cutLo, ref cutHi);
            }
        return true;
    }

    private void Extend(Vector3 p, ref Vector2 lo, ref Vector2 hi)
    {
        var clip = Vector4.Transform(new Vector4(p, 1), _viewProjection);
        var s = new Vector2(clip.X, clip.Y) / clip.W;
        lo = Vector2.Min(lo, s);
        hi = Vector2.Max(hi, s);
    }

    /// <summary>
    /// How far two depths must lie apart for the depth buffer (24 bits) to keep them in order, with room for the
    /// rounding of this coarse picture's own sums.
    /// </summary>
    private float Margin(float depth)
    {
        const float step = 1f / (1 << 24);
        float resolution = _orthographic ? (_far - _near) * step : (_far - _near) * depth * depth / (_far * _near) * step;
        return 8f * resolution + 1e-4f * depth + 2e-3f;
    }

    /// <summary>Whether a box lies wholly behind what was laid down, everywhere on the screen it can reach.</summary>
    public bool Hides(Vector3 min, Vector3 max)
    {
        if (!Any) return false;
        if (!Project(min, max, out float nearest, out _, out var lo, out var hi)) return false;
        if (hi.X < -1 || hi.Y < -1 || lo.X > 1 || lo.Y > 1) return false;
        int i0 = Tile(lo.X, Columns), i1 = Tile(hi.X, Columns), j0 = Tile(lo.Y, Rows), j1 = Tile(hi.Y, Rows);
        float limit = nearest - Margin(nearest);
        for (int j = j0; j <= j1; j++)
        {
            int row = j * Columns;
            for (int i = i0; i <= i1; i++)
                if (!(_depth[row + i] < limit)) return false;
        }
        return true;
    }

    private static int Tile(float ndc, int count) => Math.Clamp((int)MathF.Floor((ndc + 1f) * 0.5f * count), 0, count - 1);

    /// <summary>
    /// Lays down a box that hides what is behind it (in the world's axes): the tiles it covers whole take its front
    /// surface's depth where that is nearer than what they hold. A box the near plane cuts is laid down only where
    /// its cut face cannot show: through that face a view sees into the box, and past it. Returns false when the box
    /// was left out: too small to cover a tile, or itself hidden.
    /// </summary>
    public bool Add(Vector3 min, Vector3 max)
    {
        if (!Clip(min, max, out var lo, out var hi, out var cutLo, out var cutHi)) return false;
        int i0 = (int)MathF.Ceiling((Math.Max(lo.X, -1f) + 1f) * 0.5f * Columns), i1 = (int)MathF.Floor((Math.Min(hi.X, 1f) + 1f) * 0.5f * Columns);
        int j0 = (int)MathF.Ceiling((Math.Max(lo.Y, -1f) + 1f) * 0.5f * Rows), j1 = (int)MathF.Floor((Math.Min(hi.Y, 1f) + 1f) * 0.5f * Rows);
        if (i1 <= i0 || j1 <= j0) return false;
        if (Hides(min, max))
        {
            BoxesHidden++;
            return false;
        }
        // The tiles the cut face can reach, a little widened for rounding: none of them may take the box's depth.
        int ci0 = int.MaxValue, ci1 = int.MinValue, cj0 = int.MaxValue, cj1 = int.MinValue;
        if (cutLo.X <= cutHi.X)
        {
            const float pad = 1e-3f;
            ci0 = (int)MathF.Floor((cutLo.X - pad + 1f) * 0.5f * Columns);
            ci1 = (int)MathF.Floor((cutHi.X + pad + 1f) * 0.5f * Columns);
            cj0 = (int)MathF.Floor((cutLo.Y - pad + 1f) * 0.5f * Rows);
            cj1 = (int)MathF.Floor((cutHi.Y + pad + 1f) * 0.5f * Rows);
        }
        // The rays must meet the box well inside its faces: a ray that only grazes an edge would leave the pixels
        // along it to whatever the drawn edge's rounding gives.
        const float inset = 0.01f;
        var bmin = min + new Vector3(inset);
        var bmax = max - new Vector3(inset);
        if (bmin.X >= bmax.X || bmin.Y >= bmax.Y || bmin.Z >= bmax.Z) return false;
        for (int j = j0; j <= j1; j++)
            for (int i = i0; i <= i1; i++)
            {
                int k = j * CornerColumns + i;
                _entry[k] = Enter(_origin[k], _direction[k], _inverse[k], bmin, bmax);
            }
        bool any = false;
        for (int j = j0; j < j1; j++)
            for (int i = i0; i < i1; i++)
            {
                if (i >= ci0 && i <= ci1 && j >= cj0 && j <= cj1) continue;
                int k = j * CornerColumns + i;
                float d = MathF.Max(MathF.Max(_entry[k], _entry[k + 1]), MathF.Max(_entry[k + CornerColumns], _entry[k + CornerColumns + 1]));
                if (d == float.PositiveInfinity) continue;
                ref float t = ref _depth[j * Columns + i];
                if (d < t)
                {
                    t = d;
                    any = true;
                }
            }
        if (!any) return false;
        Any = true;
        BoxesDrawn++;
        return true;
    }

    /// <summary>The depth at which a ray enters a box, or infinity when it misses (or meets it only before the near plane).</summary>
    private float Enter(Vector3 o, Vector3 d, Vector3 inv, Vector3 min, Vector3 max)
    {
        float enter = float.NegativeInfinity, leave = float.PositiveInfinity;
        if (!Slab(o.X, d.X, inv.X, min.X, max.X, ref enter, ref leave)) return float.PositiveInfinity;
        if (!Slab(o.Y, d.Y, inv.Y, min.Y, max.Y, ref enter, ref leave)) return float.PositiveInfinity;
        if (!Slab(o.Z, d.Z, inv.Z, min.Z, max.Z, ref enter, ref leave)) return float.PositiveInfinity;
        return enter <= leave && enter > _near ? enter : float.PositiveInfinity;
    }

    private static bool Slab(float o, float d, float inv, float min, float max, ref float enter, ref float leave)
    {
        if (MathF.Abs(d) < 1e-9f) return o > min && o < max;
        float a = (min - o) * inv, b = (max - o) * inv;
        if (a > b) (a, b) = (b, a);
        enter = MathF.Max(enter, a);
        leave = MathF.Min(leave, b);
        return true;
    }

    private float[] _keys = new float[256];
    private BoundingBox[] _candidates = new BoundingBox[256];

    /// <summary>
    /// Lays down the boxes of the scene's occluders that the view can see, nearest first, so a box hidden by nearer
    /// ones costs only the look that finds it hidden: from a street, most of a city's blocks are.
    /// </summary>
    public void AddOccluders(List<Occluder> occluders, in Frustum frustum)
    {
        int n = 0;
        foreach (var o in occluders)
        {
            if (!o.IsActiveAndEnabled || (o.Solids.Count == 0 && o.Ground.Count == 0)) continue;
            var m = o.Transform.WorldMatrix;
            // Only moved and scaled: a turned box's axes are not the world's.
            if (m.M12 != 0 || m.M13 != 0 || m.M21 != 0 || m.M23 != 0 || m.M31 != 0 || m.M32 != 0) continue;
            var scale = new Vector3(m.M11, m.M22, m.M33);
            var shift = m.Translation;
            // A solid's bottom may be left undrawn on the ground: a ray that goes up into it from below would meet
            // no surface. From above its bottom (or looking down, for a flat projection) none can.
            foreach (var b in o.Solids)
            {
                var w = Place(b, scale, shift);
                if (_orthographic ? _forward.Y > 0 : Eye.Y < w.Min.Y) continue;
                if (frustum.SeesBox(w.Min, w.Max)) Candidate(ref n, w);
            }
            if (o.Ground.Count == 0 || _orthographic || !AboveGround(o.Ground, scale, shift)) continue;
            foreach (var c in o.Ground)
            {
                var w = Place(c.Box, scale, shift);
                if (frustum.SeesBox(w.Min, w.Max)) Candidate(ref n, w);
            }
        }
        Array.Sort(_keys, _candidates, 0, n);
        for (int i = 0; i < n; i++) Add(_candidates[i].Min, _candidates[i].Max);
    }

    /// <summary>
    /// Whether the eye stands over the columns, clear of the ground's surface by more than the near plane reaches:
    /// a ray that goes under the ground must have met its surface first, where it is drawn.
    /// </summary>
    private bool AboveGround(List<GroundColumn> columns, Vector3 scale, Vector3 shift)
    {
        // The near plane's corners lie within this of the eye for any view up to 120 degrees across.
        float reach = 2f * _near + 0.5f;
        bool over = false;
        foreach (var c in columns)
        {
            var w = Place(c.Box, scale, shift);
            if (Eye.X >= w.Min.X && Eye.X <= w.Max.X && Eye.Z >= w.Min.Z && Eye.Z <= w.Max.Z) over = true;
            if (Eye.X >= w.Min.X - reach && Eye.X <= w.Max.X + reach && Eye.Z >= w.Min.Z - reach && Eye.Z <= w.Max.Z + reach
                && !(Eye.Y > c.SurfaceTop * scale.Y + shift.Y + reach)) return false;
        }
        return over;
    }

    private static BoundingBox Place(BoundingBox b, Vector3 scale, Vector3 shift)
    {
        var a = b.Min * scale + shift;
        var c = b.Max * scale + shift;
        return new BoundingBox(Vector3.Min(a, c), Vector3.Max(a, c));
    }

    private void Candidate(ref int n, BoundingBox box)
    {
        if (n == _keys.Length)
        {
            Array.Resize(ref _keys, n * 2);
            Array.Resize(ref _candidates, n * 2);
        }
        _keys[n] = Depth(box.Center) - box.Size.Length() * 0.5f;
        _candidates[n++] = box;
    }

    /// <summary>The farthest a tile sees, for tests and the bench: infinity where nothing hides.</summary>
    public float TileDepth(int column, int row) => _depth[row * Columns + column];
}
