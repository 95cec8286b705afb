using System.Numerics;
using Busway.Engine.Objects;
using Busway.Engine.Rendering;
using Busway.Game.vehicle;

namespace Busway.Game.Content;

/// <summary>The surfaces a bus body is made of; each model decides the order of its material list.</summary>
public enum BusPart { Body, Livery, Glass, Trim, Door, Headlight, Taillight, Sign, Indicator }

/// <summary>What the front of a bus looks like from the side.</summary>
public enum BusNose
{
    /// <summary>A city bus's upright front: the windscreen runs down nearly to the bumper.</summary>
    Flat,
    /// <summary>A coach's windscreen, leaning back from the waist to the roof.</summary>
    Raked,
    /// <summary>A van's short bonnet and a steep windscreen behind it.</summary>
    Bonnet,
}

/// <summary>How a door's leaves open.</summary>
public enum DoorKind
{
    /// <summary>Two leaves that swing out a hand's breadth and slide apart along the side.</summary>
    TwinPlug,
    /// <summary>One leaf that stands out from the side and slides back along it.</summary>
    Sliding,
}

/// <summary>The measurements of one rigid body section (a whole bus, or one half of the articulated one).</summary>
public sealed record BusSectionShape
{
    public float Length { get; init; } = 12f;
    public float Width { get; init; } = 2.5f;
    public float Height { get; init; } = 3.15f;
    public float Clearance { get; init; } = 0.32f;
    public float WindowBottom { get; init; } = 1.2f;
    /// <summary>Distance of the window band's top below the roof.</summary>
    public float RoofBand { get; init; } = 0.5f;
    /// <summary>How far the roof's long edges are cut back: a coach's are rounder than a city bus's.</summary>
    public float RoofBevel { get; init; } = 0.1f;
    public bool Cab { get; init; } = true;
    public BusNose Nose { get; init; } = BusNose.Flat;
    public bool Tail { get; init; } = true;
    /// <summary>Axle positions along the section, metres from its centre (+ towards the front).</summary>
    public float[] Axles { get; init; } = [3.2f, -2.6f];
    /// <summary>Door centres and widths on the kerb side (+X).</summary>
    public (float Z, float Width)[] Doors { get; init; } = [];
    public DoorKind DoorKind { get; init; } = DoorKind.TwinPlug;
    public float WheelRadius { get; init; } = 0.5f;
    /// <summary>Luggage hatches between the axles (coaches).</summary>
    public bool LuggageBays { get; init; }
    public bool RoofUnit { get; init; } = true;

    /// <summary>Half the span of a wheel arch's opening: the wheel and a hand's breadth round it.</summary>
    public float ArchRadius => WheelRadius + 0.12f;

    /// <summary>Where the window band and the roof end at the front: the nose leans back from the waist.</summary>
    public float CabZ => Length / 2f - (!Cab ? 0f : Nose switch { BusNose.Raked => 0.55f, BusNose.Bonnet => 1.35f, _ => 0f });

    /// <summary>
    /// The nose's front edge above the waist, from the waist at the front to the roof at <see cref="CabZ"/>, as
    /// (z, y) points in the section's frame; the last segment is the windscreen. Empty for an upright front.
    /// </summary>
    public Vector2[] NoseEdge()
    {
        float z1 = Length / 2f, zc = CabZ, wb = WindowBottom, h = Height;
        return !Cab ? [] : Nose switch
        {
            BusNose.Raked => [new(z1, wb), new(zc + 0.02f, h - 0.1f)],
            BusNose.Bonnet => [new(z1, wb), new(z1 - 0.15f, wb + 0.12f), new(z1 - 0.75f, wb + 0.22f), new(zc + 0.02f, h - 0.06f)],
            _ => [],
        };
    }
}

/// <summary>
/// Builds bus body sections: a lower body with round wheel arches, a window band of framed panes, a roof with
/// cut-back edges, the nose and the tail (<see cref="BusEnds"/>), door frames round dark doorways, and the door
/// leaves as separate objects so they can open. Everything that stands still is one mesh per section, one
/// sub-mesh per material, so a bus costs a handful of draws.
/// </summary>
public static class BusBody
{
    private const int ArcSteps = 9;

    public static Mesh SectionMesh(string name, BusSectionShape s, BusPart[] order)
    {
        var b = new MeshBuilder(order.Length);
        int P(BusPart p)
        {
            int i = Array.IndexOf(order, p);
            return i >= 0 ? i : Array.IndexOf(order, BusPart.Trim);
        }

        float hw = s.Width / 2f, z0 = -s.Length / 2f, z1 = s.Length / 2f, zc = s.CabZ;
        float wb = s.WindowBottom, wt = s.Height - s.RoofBand, h = s.Height, c = s.Clearance;
        int body = P(BusPart.Body), trim = P(BusPart.Trim), livery = P(BusPart.Livery), glass = P(BusPart.Glass);

        LowerBody(b, s, body, trim);

        // A belt line under the windows and a rubbing strip along the skirt, broken by the arches and the doors.
        var gaps = s.Axles.Select(a => (a - s.ArchRadius - 0.06f, a + s.ArchRadius + 0.06f))
            .Concat(s.Doors.Select(d => (d.Z - d.Width / 2f - 0.08f, d.Z + d.Width / 2f + 0.08f))).ToArray();
        foreach (var (za, zb) in Spans(z0 + 0.05f, z1 - 0.05f, gaps))
            b.Box(trim, new(-hw - 0.012f, c + 0.12f, za), new(hw + 0.012f, c + 0.2f, zb), Faces.Right | Faces.Left | Faces.Top);
        b.Box(livery, new(-hw - 0.012f, wb - 0.07f, z0 + 0.05f), new(hw + 0.012f, wb, zc - 0.05f), Faces.Right | Faces.Left | Faces.Top);

        WindowBand(b, s, glass, livery, trim, hw, z0, zc, wb, wt);
        Roof(b, s, livery, trim, hw, z0, zc, wt, h);

        foreach (var (dz, dw) in s.Doors) DoorFrame(b, trim, hw, dz, dw, c, wt);

        if (s.LuggageBays && s.Axles.Length >= 2) LuggageBays(b, s, trim, hw, c, wb);

        if (s.Cab) BusEnds.Cab(b, s, P);
        else BusEnds.EndPlate(b, trim, hw, z1, c, h, +1);
        if (s.Tail) BusEnds.Tail(b, s, P);
        else BusEnds.EndPlate(b, trim, hw, z0, c, h, -1);

        return b.Build(name);
    }

    /// <summary>The stretches of [from, to] left between the gaps.</summary>
    private static IEnumerable<(float, float)> Spans(float from, float to, (float A, float B)[] gaps)
    {
        float at = from;
        foreach (var (a, bEnd) in gaps.OrderBy(g => g.A))
        {
            if (a > at) yield return (at, MathF.Min(a, to));
            at = MathF.Max(at, bEnd);
        }
        if (at < to) yield return (at, to);
    }

    /// <summary>The body below the waist, cut over each axle into a round arch with a dark lining and a rubber lip.</summary>
    private static void LowerBody(MeshBuilder b, BusSectionShape s, int body, int trim)
    {
        float hw = s.Width / 2f, z0 = -s.Length / 2f, z1 = s.Length / 2f, wb = s.WindowBottom, c = s.Clearance;
        float r = s.WheelRadius, ra = s.ArchRadius;
        var arches = s.Axles.OrderBy(a => a).ToArray();
        float from = z0;
        foreach (var a in arches)
        {
            float ga = MathF.Max(z0, a - ra), gb = MathF.Min(z1, a + ra);
            if (ga > from) b.Box(body, new(-hw, c, from), new(hw, wb, ga));
            // The panel over the arch, in strips whose lower edges follow the semicircle.
            for (int i = 0; i < ArcSteps; i++)
            {
                var p0 = Arc(a, r, ra, i);
                var p1 = Arc(a, r, ra, i + 1);
                foreach (var side in new[] { -1f, 1f })
                {
                    float x = side * hw;
                    Facing(b, body, new(x, p0.Y, p0.X), new(x, p1.Y, p1.X), new(x, wb, p1.X), new(x, wb, p0.X), new(side, 0, 0));
                    // The lining, dark, from the skin in towards the wheel well.
                    float xi = side * (hw - 0.38f);
                    var inward = new Vector3(0, r - (p0.Y + p1.Y) / 2f, a - (p0.X + p1.X) / 2f);
                    Facing(b, trim, new(x, p0.Y, p0.X), new(x, p1.Y, p1.X), new(xi, p1.Y, p1.X), new(xi, p0.Y, p0.X), inward);
                    // The rubber lip round the opening, a little proud of the panel.
                    var q0 = Arc(a, r, ra + 0.06f, i);
                    var q1 = Arc(a, r, ra + 0.06f, i + 1);
                    float xl = side * (hw + 0.01f);
                    Facing(b, trim, new(xl, p0.Y, p0.X), new(xl, p1.Y, p1.X), new(xl, q1.Y, q1.X), new(xl, q0.Y, q0.X), new(side, 0, 0));
                }
            }
            // The well behind the wheel, so the arch does not show the sky through the floor.
            b.Box(trim, new(-hw + 0.38f, c, ga), new(hw - 0.38f, r + ra, gb));
            from = gb;
        }
        if (from < z1) b.Box(body, new(-hw, c, from), new(hw, wb, z1));
        // The underside between the arches, dark.
        b.Box(trim, new(-hw + 0.05f, c - 0.01f, z0 + 0.1f), new(hw - 0.05f, c, z1 - 0.1f), Faces.Bottom);
    }

    /// <summary>A point of an arch's edge as (z, y): from the rear foot of the semicircle (i = 0) over to the front.</summary>
    private static Vector2 Arc(float axle, float wheelRadius, float radius, int i)
    {
        float t = MathF.PI * (1f - i / (float)ArcSteps);
        return new Vector2(axle + radius * MathF.Cos(t), wheelRadius + radius * MathF.Sin(t));
    }

    /// <summary>A quad turned so its face looks along <paramref name="towards"/>, whichever way its corners were given.</summary>
    internal static void Facing(MeshBuilder b, int part, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 towards)
    {
        if (Vector3.Dot(Vector3.Cross(p1 - p0, p2 - p0), towards) >= 0f) b.Quad(part, p0, p1, p2, p3);
        else b.Quad(part, p3, p2, p1, p0);
    }

    /// <summary>Glass set back in the band, livery pillars at the skin, and a rubber frame round every pane.</summary>
    private static void WindowBand(MeshBuilder b, BusSectionShape s, int glass, int livery, int trim, float hw, float z0, float zc, float wb, float wt)
    {
        b.Box(glass, new(-hw + 0.03f, wb, z0 + 0.02f), new(hw - 0.03f, wt, zc - 0.02f));
        float span = zc - z0 - 0.3f;
        int bays = Math.Max(2, (int)MathF.Round(span / 1.55f));
        float pillar = 0.09f, frame = 0.035f;
        // The rubber: one dark strip along the top and the bottom of the band, a rail a third of the way down
        // (the top lights), and a dark band behind each pillar that shows either side of it.
        float rail = wt - (wt - wb) * 0.3f;
        foreach (var side in new[] { -1f, 1f })
        {
            float x = side * (hw - 0.01f);
            var n = new Vector3(side, 0, 0);
            float za = z0 + 0.15f, zb = z0 + 0.15f + span;
            foreach (var (y0, y1) in new[] { (wb, wb + frame), (wt - frame, wt), (rail - 0.015f, rail + 0.015f) })
                Facing(b, trim, new(x, y0, za), new(x, y0, zb), new(x, y1, zb), new(x, y1, za), n);
        }
        for (int i = 0; i <= bays; i++)
        {
            float z = z0 + 0.15f + span * i / bays;
            b.Box(livery, new(-hw, wb, z - pillar), new(hw, wt, z + pillar), Faces.Right | Faces.Left | Faces.Front | Faces.Back);
            foreach (var side in new[] { -1f, 1f })
            {
                float x = side * (hw - 0.008f);
                Facing(b, trim, new(x, wb, z - pillar - frame), new(x, wb, z + pillar + frame), new(x, wt, z + pillar + frame), new(x, wt, z - pillar - frame), new(side, 0, 0));
            }
        }
    }

    /// <summary>The roof band and roof in one piece whose long edges are cut back, and a city bus's roof pod.</summary>
    private static void Roof(MeshBuilder b, BusSectionShape s, int livery, int trim, float hw, float z0, float zc, float wt, float h)
    {
        float bev = s.RoofBevel;
        Span<Vector2> outline =
        [
            new(-hw, wt), new(hw, wt), new(hw, h - bev), new(hw - bev, h), new(-hw + bev, h), new(-hw, h - bev),
        ];
        // A flat front carries its roof to the nose; a raked or bonneted one ends it where the windscreen meets it.
        b.ExtrudeZ(livery, outline, z0, zc);
        // A rain gutter along each side, a dark line where the roof meets the band.
        b.Box(trim, new(-hw - 0.015f, wt + 0.02f, z0 + 0.05f), new(hw + 0.015f, wt + 0.05f, zc - 0.05f), Faces.Right | Faces.Left | Faces.Top);
        if (s.RoofUnit)
        {
            float len = MathF.Min(3f, s.Length * 0.3f);
            b.Box(trim, new(-0.8f, h, -len / 2f), new(0.8f, h + 0.24f, len / 2f));
            b.Box(livery, new(-0.7f, h + 0.24f, -len / 2f + 0.1f), new(0.7f, h + 0.28f, len / 2f - 0.1f));
        }
    }

    /// <summary>A door's frame and the dark doorway inside it; the leaves are objects of their own.</summary>
    private static void DoorFrame(MeshBuilder b, int trim, float hw, float z, float w, float c, float wt)
    {
        float za = z - w / 2f, zb = z + w / 2f;
        // The doorway: a dark face just proud of the body, with the step's edge and a grab pole in it.
        b.Box(trim, new(hw, c, za), new(hw + 0.006f, wt, zb), Faces.Right);
        b.Box(trim, new(hw - 0.3f, c, za), new(hw + 0.008f, c + 0.06f, zb), Faces.Right | Faces.Top);
        // The frame round it.
        b.Box(trim, new(hw, c, za - 0.07f), new(hw + 0.025f, wt + 0.05f, za), Faces.Right | Faces.Front | Faces.Back);
        b.Box(trim, new(hw, c, zb), new(hw + 0.025f, wt + 0.05f, zb + 0.07f), Faces.Right | Faces.Front | Faces.Back);
        b.Box(trim, new(hw, wt - 0.02f, za - 0.07f), new(hw + 0.025f, wt + 0.05f, zb + 0.07f), Faces.Right | Faces.Top | Faces.Bottom);
    }

    private static void LuggageBays(MeshBuilder b, BusSectionShape s, int trim, float hw, float c, float wb)
    {
        var arches = s.Axles.OrderBy(a => a).ToArray();
        float ga = arches[0] + s.ArchRadius + 0.2f, gb = arches[^1] - s.ArchRadius - 0.2f;
        int n = Math.Max(1, (int)((gb - ga) / 1.6f));
        for (int i = 0; i < n; i++)
        {
            float za = ga + (gb - ga) * i / n + 0.06f, zb = ga + (gb - ga) * (i + 1) / n - 0.06f;
            foreach (var side in new[] { -1f, 1f })
            {
                float x = side * (hw + 0.008f);
                float lo = MathF.Min(x, x + side * 0.01f), hi = MathF.Max(x, x + side * 0.01f);
                // Hatch outlines: thin seams round each bay, and a handle.
                b.Box(trim, new(lo, c + 0.26f, za), new(hi, c + 0.3f, zb), Faces.Right | Faces.Left);
                b.Box(trim, new(lo, wb - 0.3f, za), new(hi, wb - 0.26f, zb), Faces.Right | Faces.Left);
                b.Box(trim, new(lo, c + 0.26f, za), new(hi, wb - 0.26f, za + 0.04f), Faces.Right | Faces.Left);
                b.Box(trim, new(lo, c + 0.26f, zb - 0.04f), new(hi, wb - 0.26f, zb), Faces.Right | Faces.Left);
                float zm = (za + zb) / 2f;
                b.Box(trim, new(lo, wb - 0.45f, zm - 0.15f), new(hi, wb - 0.4f, zm + 0.15f), Faces.Right | Faces.Left);
            }
        }
    }

    private static Mesh? _wheel;

    /// <summary>
    /// One wheel, axle along X: the tyre, a pale hub with a dark cross and wheel nuts, so a turning wheel is seen
    /// to turn, in two sub-meshes (rubber, metal).
    /// </summary>
    public static Mesh WheelMesh()
    {
        if (_wheel != null) return _wheel;
        var b = new MeshBuilder(2);
        b.Cylinder(0, new(-0.17f, 0, 0), new(0.17f, 0, 0), 0.5f, 16);
        foreach (var side in new[] { -1f, 1f })
        {
            // The rim's face just proud of the tyre wall, the hub cap proud of that.
            float xr = side * 0.172f, xc = side * 0.2f;
            var n = new Vector3(side, 0, 0);
            Disc(b, 1, new Vector3(xr, 0, 0), n, 0.33f, 12);
            b.Cylinder(1, new(xr, 0, 0), new(xc, 0, 0), 0.12f, 8, caps: false);
            Disc(b, 1, new Vector3(xc, 0, 0), n, 0.12f, 8);
            for (int k = 0; k < 5; k++)
            {
                // Five nuts round the cap and two dark spokes across the rim.
                float t = k * MathF.Tau / 5f;
                var at = new Vector3(xr + side * 0.006f, 0.17f * MathF.Sin(t), 0.17f * MathF.Cos(t));
                var u = new Vector3(0, 0.028f, 0);
                var v = new Vector3(0, 0, 0.028f);
                Facing(b, 0, at - u - v, at - u + v, at + u + v, at + u - v, n);
            }
            for (int k = 0; k < 2; k++)
            {
                float t = k * MathF.PI / 2f;
                var dir = new Vector3(0, MathF.Sin(t), MathF.Cos(t));
                var across = new Vector3(0, MathF.Cos(t), -MathF.Sin(t)) * 0.035f;
                var x = new Vector3(xr + side * 0.003f, 0, 0);
                Facing(b, 0, x + dir * 0.33f - across, x + dir * 0.33f + across, x - dir * 0.33f + across, x - dir * 0.33f - across, n);
            }
        }
        return _wheel = b.Build("wheel");
    }

    /// <summary>A flat disc in the Y-Z plane, facing along <paramref name="normal"/>.</summary>
    private static void Disc(MeshBuilder b, int part, Vector3 centre, Vector3 normal, float radius, int segments)
    {
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments;
            var p0 = centre + new Vector3(0, MathF.Sin(a0), MathF.Cos(a0)) * radius;
            var p1 = centre + new Vector3(0, MathF.Sin(a1), MathF.Cos(a1)) * radius;
            if (Vector3.Dot(Vector3.Cross(p0 - centre, p1 - centre), normal) >= 0f) b.Triangle(part, centre, p0, p1);
            else b.Triangle(part, centre, p1, p0);
        }
    }

    /// <summary>
    /// A body section as an object: its renderer with the given material order, its wheels and its door leaves
    /// as children.
    /// </summary>
    public static GameObject Section(Scene scene, string name, GameObject? parent, BusSectionShape shape, BusPart[] order, Material[] materials)
    {
        var go = scene.CreateObject(name, parent);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = SectionMesh(name, shape, order);
        r.Materials = materials;
        float k = shape.WheelRadius / 0.5f;
        float front = shape.Axles.Max();
        foreach (var z in shape.Axles)
        {
            foreach (var side in new[] { -1f, 1f })
            {
                var w = scene.CreateObject(side > 0 ? "wheel R" : "wheel L", go);
                w.Transform.LocalPosition = new Vector3(side * (shape.Width / 2f - 0.2f * k), shape.WheelRadius, z);
                w.Transform.LocalScale = new Vector3(1f, k, k);
                var wr = w.AddComponent<MeshRenderer>();
                wr.Mesh = WheelMesh();
                wr.Materials = [Materials.Tyre, Materials.Hub];
                var spin = w.AddComponent<BusWheel>();
                spin.Radius = shape.WheelRadius;
                // Only a cab's front axle steers: the articulated bus's middle and rear axles follow.
                spin.Steers = shape.Cab && z == front;
            }
        }
        BusDoorLeaves.Add(go, shape);
        return go;
    }

    /// <summary>The material for each part of <paramref name="order"/>, the body and livery given.</summary>
    public static Material[] MaterialsFor(BusPart[] order, Material body, Material livery) =>
        order.Select(p => p switch
        {
            BusPart.Body => body,
            BusPart.Livery => livery,
            BusPart.Glass => Materials.BusGlass,
            BusPart.Trim => Materials.Trim,
            BusPart.Door => Materials.DoorGlass,
            BusPart.Headlight => Materials.Headlight,
            BusPart.Taillight => Materials.Taillight,
            BusPart.Sign => Materials.DestinationSign,
            BusPart.Indicator => Materials.IndicatorLens,
            _ => Materials.Trim,
        }).ToArray();
}
