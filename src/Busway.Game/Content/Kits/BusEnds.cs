using System.Numerics;

namespace Busway.Game.Content;

/// <summary>
/// The two ends of a bus body: the nose (upright, raked or bonneted) with its windscreen, destination sign,
/// lamps, bumper and mirrors, and the tail with its window, lamps, engine grille and bumper.
/// </summary>
internal static class BusEnds
{
    public static void Cab(MeshBuilder b, BusSectionShape s, Func<BusPart, int> p)
    {
        float hw = s.Width / 2f, z1 = s.Length / 2f, wb = s.WindowBottom, wt = s.Height - s.RoofBand, h = s.Height, c = s.Clearance;
        int body = p(BusPart.Body), glass = p(BusPart.Glass), trim = p(BusPart.Trim), livery = p(BusPart.Livery), sign = p(BusPart.Sign);
        float f = z1 + 0.03f;

        if (s.Nose == BusNose.Flat)
        {
            // Tall two-piece windscreen in a rubber surround, the sign box above it.
            float ws0 = wb - 0.35f, ws1 = wt + 0.05f;
            b.Box(trim, new(-hw + 0.06f, ws0 - 0.05f, z1), new(hw - 0.06f, ws1 + 0.05f, z1 + 0.02f), Faces.Front);
            b.Box(glass, new(-hw + 0.12f, ws0, z1), new(hw - 0.12f, ws1, f), Faces.Front | Faces.Top | Faces.Left | Faces.Right);
            b.Box(trim, new(-0.035f, ws0, f), new(0.035f, ws1, f + 0.01f), Faces.Front);
            Wipers(b, trim, new Vector3(0, ws0 + 0.04f, f + 0.012f), Vector3.UnitY, Vector3.UnitZ, hw);
            SignPanel(b, trim, sign, new Vector3(0, (wt + 0.1f + h - 0.1f) / 2f, f + 0.005f), Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ,
                2f * hw - 0.5f, h - 0.1f - wt - 0.1f);
        }
        else
        {
            Nose(b, s, body, glass, trim, sign);
            if (s.Nose == BusNose.Raked)
            {
                // The coach's lower windscreen, upright under the raked one, and a band across the front.
                b.Box(trim, new(-hw + 0.06f, wb - 0.45f, z1), new(hw - 0.06f, wb, z1 + 0.02f), Faces.Front);
                b.Box(glass, new(-hw + 0.12f, wb - 0.4f, z1), new(hw - 0.12f, wb - 0.02f, f), Faces.Front | Faces.Top | Faces.Left | Faces.Right);
                b.Box(livery, new(-hw, 1.02f, z1), new(hw, 1.1f, f + 0.01f), Faces.Front | Faces.Top);
            }
            else
            {
                // The van's grille under the bonnet's lip.
                b.Box(trim, new(-0.55f, 0.72f, z1), new(0.55f, wb - 0.08f, f + 0.01f), Faces.Front | Faces.Top);
                for (int i = 0; i < 3; i++)
                {
                    float y = 0.78f + i * 0.08f;
                    b.Box(livery, new(-0.5f, y, f + 0.01f), new(0.5f, y + 0.025f, f + 0.02f), Faces.Front | Faces.Top);
                }
            }
        }

        foreach (var side in new[] { -1f, 1f })
        {
            // Lamps in a dark housing, the indicator's dull lens at the corner (the lit lamp sits over it).
            float xa = side * (hw - 0.6f), xb = side * (hw - 0.1f);
            b.Box(trim, new(MathF.Min(xa, xb), 0.54f, z1), new(MathF.Max(xa, xb), 0.84f, f + 0.01f), Faces.Front | Faces.Top);
            float la = side * (hw - 0.55f), lb = side * (hw - 0.16f);
            b.Box(p(BusPart.Headlight), new(MathF.Min(la, lb), 0.58f, z1), new(MathF.Max(la, lb), 0.8f, f + 0.02f), Faces.Front | Faces.Top | Faces.Left | Faces.Right);
            float ia = side * (hw - 0.14f), ib = side * (hw - 0.02f);
            b.Box(p(BusPart.Indicator), new(MathF.Min(ia, ib), 0.58f, z1), new(MathF.Max(ia, ib), 0.8f, f + 0.02f), Faces.Front | Faces.Top | Faces.Left | Faces.Right);
            Mirror(b, s, trim, glass, side);
        }
        Bumper(b, trim, hw, c, z1, +1);
    }

    /// <summary>A raked or bonneted nose: the side profile above the waist, drawn across the width, and its glass.</summary>
    private static void Nose(MeshBuilder b, BusSectionShape s, int body, int glass, int trim, int sign)
    {
        float hw = s.Width / 2f, zc = s.CabZ, wb = s.WindowBottom, wt = s.Height - s.RoofBand, h = s.Height;
        var edge = s.NoseEdge();
        // The profile from the waist at the cab line, forward and up the front edge, and back to the roof.
        var profile = new List<Vector2> { new(zc, wb) };
        profile.AddRange(edge);
        profile.Add(new(zc, h));
        ExtrudeX(b, body, profile, -hw, hw);

        // The windscreen: the edge's last segment, glass inset from the sides, a sign behind its top.
        var lo = edge[^2];
        var hi = edge[^1];
        var up = Vector3.Normalize(new Vector3(0, hi.Y - lo.Y, hi.X - lo.X));
        var normal = Vector3.Normalize(Vector3.Cross(Vector3.UnitX, up));
        Vector3 At(Vector2 zy, float x, float lift) => new Vector3(x, zy.Y, zy.X) + normal * lift;
        float len = Vector2.Distance(lo, hi);
        var top = lo + (hi - lo) * ((len - 0.08f) / len);
        BusBody.Facing(b, trim, At(lo, -hw + 0.05f, 0.006f), At(lo, hw - 0.05f, 0.006f), At(hi, hw - 0.05f, 0.006f), At(hi, -hw + 0.05f, 0.006f), normal);
        BusBody.Facing(b, glass, At(lo, -hw + 0.12f, 0.012f), At(lo, hw - 0.12f, 0.012f), At(top, hw - 0.12f, 0.012f), At(top, -hw + 0.12f, 0.012f), normal);
        float signH = MathF.Min(0.34f, len * 0.2f);
        var signMid = top - (hi - lo) / len * (signH / 2f + 0.04f);
        SignPanel(b, trim, sign, At(signMid, 0, 0.016f), Vector3.UnitX, up, normal, 2f * hw - 0.6f, signH);
        var foot = lo + (hi - lo) * (0.05f / len);
        Wipers(b, trim, At(foot, 0, 0.016f), up, normal, hw);

        // The cab's side windows, under the roof line and behind the windscreen pillar.
        float Edge(float y)
        {
            for (int i = 0; i + 1 < edge.Length; i++)
                if (y <= edge[i + 1].Y || i + 2 == edge.Length)
                {
                    float t = Math.Clamp((y - edge[i].Y) / (edge[i + 1].Y - edge[i].Y), 0f, 1f);
                    return edge[i].X + (edge[i + 1].X - edge[i].X) * t;
                }
            return zc;
        }
        float y0 = MathF.Max(wb + 0.05f, lo.Y + 0.05f), y1 = wt;
        // Where the windscreen leans back nearly to the cab line, the side window stops short of the roof.
        while (y1 > y0 + 0.3f && Edge(y1) - 0.12f < zc + 0.06f) y1 -= 0.02f;
        foreach (var side in new[] { -1f, 1f })
        {
            float x = side * (hw + 0.004f);
            var n = new Vector3(side, 0, 0);
            BusBody.Facing(b, trim, new(x, y0 - 0.04f, zc - 0.02f), new(x, y0 - 0.04f, Edge(y0) - 0.06f), new(x, y1 + 0.03f, Edge(y1) - 0.06f), new(x, y1 + 0.03f, zc - 0.02f), n);
            float xg = side * (hw + 0.008f);
            BusBody.Facing(b, glass, new(xg, y0, zc), new(xg, y0, Edge(y0) - 0.12f), new(xg, y1, Edge(y1) - 0.12f), new(xg, y1, zc), n);
        }
    }

    /// <summary>An outline in the Z-Y plane (a star round its first point) drawn as a solid from x0 to x1.</summary>
    private static void ExtrudeX(MeshBuilder b, int part, List<Vector2> outline, float x0, float x1)
    {
        var mid = Vector2.Zero;
        foreach (var q in outline) mid += q;
        mid /= outline.Count;
        for (int i = 0; i < outline.Count; i++)
        {
            var a = outline[i];
            var bq = outline[(i + 1) % outline.Count];
            var edgeMid = (a + bq) / 2f;
            var outward = new Vector3(0, edgeMid.Y - mid.Y, edgeMid.X - mid.X);
            BusBody.Facing(b, part, new(x0, a.Y, a.X), new(x1, a.Y, a.X), new(x1, bq.Y, bq.X), new(x0, bq.Y, bq.X), outward);
        }
        for (int i = 1; i + 1 < outline.Count; i++)
        {
            var a = outline[0];
            var q1 = outline[i];
            var q2 = outline[i + 1];
            foreach (var (x, side) in new[] { (x0, -1f), (x1, 1f) })
            {
                var pa = new Vector3(x, a.Y, a.X);
                var pb = new Vector3(x, q1.Y, q1.X);
                var pc = new Vector3(x, q2.Y, q2.X);
                if (Vector3.Dot(Vector3.Cross(pb - pa, pc - pa), new Vector3(side, 0, 0)) >= 0f) b.Triangle(part, pa, pb, pc);
                else b.Triangle(part, pa, pc, pb);
            }
        }
    }

    /// <summary>
    /// A destination sign: a dark board with its lit segments: the route number at the left, the destination's
    /// letters beside it, as blocks of light that read as a sign from the road.
    /// </summary>
    private static void SignPanel(MeshBuilder b, int board, int lit, Vector3 centre, Vector3 right, Vector3 up, Vector3 normal, float width, float height)
    {
        void Rect(int part, float x0, float y0, float x1, float y1, float lift)
        {
            var o = centre + normal * lift;
            BusBody.Facing(b, part, o + right * x0 + up * y0, o + right * x1 + up * y0, o + right * x1 + up * y1, o + right * x0 + up * y1, normal);
        }
        float hw = width / 2f, hh = height / 2f;
        Rect(board, -hw, -hh, hw, hh, 0f);
        float m = height * 0.18f;
        // The number: two tall digits.
        Rect(lit, -hw + m, -hh + m, -hw + m + height * 0.38f, hh - m, 0.004f);
        Rect(lit, -hw + m + height * 0.5f, -hh + m, -hw + m + height * 0.88f, hh - m, 0.004f);
        // The destination: letters of a lower line height, with gaps between the words.
        float x = -hw + m + height * 1.2f, step = height * 0.34f;
        for (int i = 0; x + step < hw - m; i++, x += step)
        {
            if (i % 6 == 5) continue;
            float tall = i % 3 == 1 ? 0.72f : 0.6f;
            Rect(lit, x, -hh * tall, x + step * 0.7f, hh * tall, 0.004f);
        }
    }

    /// <summary>Two wiper arms lying at the foot of a windscreen.</summary>
    private static void Wipers(MeshBuilder b, int trim, Vector3 foot, Vector3 up, Vector3 normal, float hw)
    {
        var right = Vector3.UnitX;
        foreach (var x in new[] { -hw * 0.45f, hw * 0.2f })
        {
            var from = foot + right * x;
            var dir = Vector3.Normalize(right * 0.9f + up * 0.25f);
            var across = Vector3.Normalize(Vector3.Cross(normal, dir)) * 0.018f;
            BusBody.Facing(b, trim, from - across, from + dir * hw * 0.6f - across, from + dir * hw * 0.6f + across, from + across, normal);
        }
    }

    /// <summary>
    /// A mirror on each side. A big bus's hang on arms that reach forward and down from the roof corner, in front
    /// of the windscreen's edge; a van's sit on the door at the foot of the side window.
    /// </summary>
    private static void Mirror(MeshBuilder b, BusSectionShape s, int trim, int glass, float side)
    {
        float hw = s.Width / 2f, z1 = s.Length / 2f, wt = s.Height - s.RoofBand, wb = s.WindowBottom;
        static (Vector3, Vector3) Span(Vector3 a, Vector3 bq) => (Vector3.Min(a, bq), Vector3.Max(a, bq));
        if (s.Nose == BusNose.Bonnet)
        {
            float z = s.NoseEdge()[^2].X - 0.15f, y = wb + 0.3f;
            var (a0, a1) = Span(new(side * hw, y - 0.03f, z - 0.04f), new(side * (hw + 0.1f), y + 0.03f, z + 0.04f));
            b.Box(trim, a0, a1);
            var (h0, h1) = Span(new(side * (hw + 0.08f), y - 0.12f, z - 0.05f), new(side * (hw + 0.26f), y + 0.12f, z + 0.03f));
            b.Box(trim, h0, h1);
            b.Box(glass, new(MathF.Min(side * (hw + 0.09f), side * (hw + 0.25f)), y - 0.1f, z - 0.06f),
                new(MathF.Max(side * (hw + 0.09f), side * (hw + 0.25f)), y + 0.1f, z - 0.05f), Faces.Back);
            return;
        }
        // The arm leaves the cab at the roof line (a raked nose's is further back) and ends ahead of the glass.
        float zRoof = s.Nose == BusNose.Raked ? s.CabZ + 0.1f : z1;
        float ze = z1 + 0.35f, xe = side * (hw + 0.3f), ya = wt + 0.12f;
        var (p0, p1) = Span(new(side * (hw - 0.15f), ya - 0.04f, zRoof - 0.1f), new(side * (hw - 0.1f), ya + 0.02f, ze));
        b.Box(trim, p0, p1);
        var (q0, q1) = Span(new(side * (hw - 0.15f), ya - 0.04f, ze - 0.05f), new(xe, ya + 0.02f, ze));
        b.Box(trim, q0, q1);
        var (r0, r1) = Span(new(xe - 0.025f, ya - 0.3f, ze - 0.04f), new(xe + 0.025f, ya, ze));
        b.Box(trim, r0, r1);
        // The head: a tall dark case, its glass looking back along the side.
        var (m0, m1) = Span(new(xe - 0.09f, ya - 0.78f, ze - 0.07f), new(xe + 0.09f, ya - 0.28f, ze + 0.01f));
        b.Box(trim, m0, m1);
        b.Box(glass, new(xe - 0.075f, ya - 0.76f, ze - 0.08f), new(xe + 0.075f, ya - 0.3f, ze - 0.07f), Faces.Back);
    }

    /// <summary>A dark bumper across an end, wrapping round its corners.</summary>
    private static void Bumper(MeshBuilder b, int trim, float hw, float c, float z, float dir)
    {
        float zo = z + dir * 0.14f, zi = z - dir * 0.32f;
        b.Box(trim, new(-hw - 0.03f, c - 0.04f, MathF.Min(zo, zi)), new(hw + 0.03f, c + 0.2f, MathF.Max(zo, zi)));
        // A lighter rubbing strip along its face.
        float zf = z + dir * 0.145f;
        b.Box(trim, new(-hw + 0.1f, c + 0.07f, MathF.Min(zf, zf + dir * 0.02f)), new(hw - 0.1f, c + 0.13f, MathF.Max(zf, zf + dir * 0.02f)),
            dir > 0 ? Faces.Front | Faces.Top : Faces.Back | Faces.Top);
    }

    public static void Tail(MeshBuilder b, BusSectionShape s, Func<BusPart, int> p)
    {
        float hw = s.Width / 2f, z0 = -s.Length / 2f, wb = s.WindowBottom, wt = s.Height - s.RoofBand, h = s.Height, c = s.Clearance;
        int trim = p(BusPart.Trim), sign = p(BusPart.Sign);
        float f = z0 - 0.03f;
        int glass = p(BusPart.Glass);
        if (s.Nose == BusNose.Bonnet)
        {
            // A van's two rear doors: a seam down the middle, a window in each, a handle.
            b.Box(trim, new(-0.02f, c + 0.1f, z0 - 0.012f), new(0.02f, h - 0.15f, z0), Faces.Back);
            foreach (var side in new[] { -1f, 1f })
            {
                float xa = side * 0.08f, xb = side * (hw - 0.2f);
                b.Box(trim, new(MathF.Min(xa, xb) - 0.04f, wb + 0.01f, z0 - 0.01f), new(MathF.Max(xa, xb) + 0.04f, wt + 0.04f, z0), Faces.Back);
                b.Box(glass, new(MathF.Min(xa, xb), wb + 0.05f, f), new(MathF.Max(xa, xb), wt, z0), Faces.Back | Faces.Top | Faces.Left | Faces.Right);
            }
            b.Box(trim, new(0.06f, wb - 0.2f, z0 - 0.04f), new(0.22f, wb - 0.15f, z0), Faces.Back | Faces.Top);
        }
        else
        {
            // A coach keeps a shallow window over its engine; a city bus a deep window over its grille.
            float w0 = s.Nose == BusNose.Raked ? wt - 0.85f : wb + 0.45f;
            b.Box(glass, new(-hw + 0.26f, w0, f), new(hw - 0.26f, wt - 0.05f, z0), Faces.Back | Faces.Top | Faces.Left | Faces.Right);
            float g1 = wb - 0.05f;
            b.Box(trim, new(-0.75f, c + 0.34f, f), new(0.75f, g1, z0), Faces.Back | Faces.Top | Faces.Left | Faces.Right);
            for (int i = 0; i < 5; i++)
            {
                float y = c + 0.42f + i * (g1 - c - 0.5f) / 5f;
                b.Box(p(BusPart.Body), new(-0.72f, y, f - 0.01f), new(0.72f, y + 0.04f, f), Faces.Back);
            }
        }
        // The route number over the rear window.
        SignPanel(b, trim, sign, new Vector3(0, (wt + h - 0.1f) / 2f, z0 - 0.005f), -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitZ,
            0.9f, MathF.Min(0.3f, h - 0.1f - wt - 0.06f));
        foreach (var side in new[] { -1f, 1f })
        {
            float xa = side * (hw - 0.42f), xb = side * (hw - 0.08f);
            b.Box(p(BusPart.Taillight), new(MathF.Min(xa, xb), 0.62f, f - 0.02f), new(MathF.Max(xa, xb), 1.12f, z0), Faces.Back | Faces.Top | Faces.Left | Faces.Right);
            b.Box(p(BusPart.Indicator), new(MathF.Min(xa, xb), 1.14f, f - 0.02f), new(MathF.Max(xa, xb), 1.3f, z0), Faces.Back | Faces.Top | Faces.Left | Faces.Right);
            // High brake lamps at the roof corners.
            float ha = side * (hw - 0.3f), hb = side * (hw - 0.1f);
            b.Box(p(BusPart.Taillight), new(MathF.Min(ha, hb), h - 0.3f, f), new(MathF.Max(ha, hb), h - 0.16f, z0), Faces.Back);
        }
        Bumper(b, trim, hw, c, z0, -1);
    }

    public static void EndPlate(MeshBuilder b, int trim, float hw, float z, float c, float h, float dir)
    {
        float za = dir > 0 ? z : z - 0.05f, zb = dir > 0 ? z + 0.05f : z;
        b.Box(trim, new(-hw + 0.06f, c + 0.05f, za), new(hw - 0.06f, h - 0.12f, zb));
    }
}
