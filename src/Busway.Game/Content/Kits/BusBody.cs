using System.Numerics;
using Busway.Engine.Objects;
using Busway.Engine.Rendering;

namespace Busway.Game.Content;

/// <summary>The surfaces a bus body is made of; each model decides the order of its material list.</summary>
public enum BusPart { Body, Livery, Glass, Trim, Door, Headlight, Taillight, Sign, Indicator }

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
    public bool Cab { get; init; } = true;
    public bool Tail { get; init; } = true;
    /// <summary>Axle positions along the section, metres from its centre (+ towards the front).</summary>
    public float[] Axles { get; init; } = [3.2f, -2.6f];
    /// <summary>Door centres and widths on the kerb side (+X).</summary>
    public (float Z, float Width)[] Doors { get; init; } = [];
    public float WheelRadius { get; init; } = 0.5f;
    /// <summary>Luggage hatches between the axles (coaches).</summary>
    public bool LuggageBays { get; init; }
    public bool RoofUnit { get; init; } = true;
}

/// <summary>Builds bus body sections out of boxes: lower body with wheel arches, a window band with pillars, doors, lamps.</summary>
public static class BusBody
{
    private const float ArchHalf = 0.68f;

    public static Mesh SectionMesh(string name, BusSectionShape s, BusPart[] order)
    {
        var b = new MeshBuilder(order.Length);
        int P(BusPart p)
        {
            int i = Array.IndexOf(order, p);
            return i >= 0 ? i : Array.IndexOf(order, BusPart.Trim);
        }

        float hw = s.Width / 2f, z0 = -s.Length / 2f, z1 = s.Length / 2f;
        float wb = s.WindowBottom, wt = s.Height - s.RoofBand, h = s.Height, c = s.Clearance;
        float archTop = s.WheelRadius * 2f + 0.06f;

        // Lower body, cut open over each axle.
        var arches = s.Axles.OrderBy(a => a).ToArray();
        float from = z0;
        foreach (var a in arches)
        {
            float ga = MathF.Max(z0, a - ArchHalf), gb = MathF.Min(z1, a + ArchHalf);
            if (ga > from) b.Box(P(BusPart.Body), new(-hw, c, from), new(hw, wb, ga));
            b.Box(P(BusPart.Body), new(-hw, archTop, ga), new(hw, wb, gb));
            // The wheel well, so the arch does not show the sky through the floor.
            b.Box(P(BusPart.Trim), new(-hw + 0.42f, c, ga), new(hw - 0.42f, archTop, gb));
            from = gb;
        }
        if (from < z1) b.Box(P(BusPart.Body), new(-hw, c, from), new(hw, wb, z1));

        // A livery stripe under the windows and a skirt line, both a little proud of the body.
        b.Box(P(BusPart.Livery), new(-hw - 0.012f, wb - 0.16f, z0 + 0.05f), new(hw + 0.012f, wb, z1 - 0.05f), Faces.Right | Faces.Left | Faces.Top);
        b.Box(P(BusPart.Trim), new(-hw - 0.01f, c, z0 + 0.02f), new(hw + 0.01f, c + 0.1f, z1 - 0.02f), Faces.Right | Faces.Left);

        // Window band: glass set back a little, pillars in the livery colour at the outer skin.
        b.Box(P(BusPart.Glass), new(-hw + 0.03f, wb, z0 + 0.02f), new(hw - 0.03f, wt, z1 - 0.02f));
        float span = s.Length - 0.3f;
        int bays = Math.Max(2, (int)MathF.Round(span / 1.55f));
        for (int i = 0; i <= bays; i++)
        {
            float z = z0 + 0.15f + span * i / bays;
            b.Box(P(BusPart.Livery), new(-hw, wb, z - 0.08f), new(hw, wt, z + 0.08f), Faces.Right | Faces.Left | Faces.Front | Faces.Back);
        }

        // Roof band and roof.
        b.Box(P(BusPart.Livery), new(-hw, wt, z0), new(hw, h - 0.08f, z1));
        b.Box(P(BusPart.Livery), new(-hw + 0.06f, h - 0.08f, z0 + 0.06f), new(hw - 0.06f, h, z1 - 0.06f));
        if (s.RoofUnit)
        {
            float len = MathF.Min(3f, s.Length * 0.3f);
            b.Box(P(BusPart.Trim), new(-0.8f, h, -len / 2f), new(0.8f, h + 0.24f, len / 2f));
            b.Box(P(BusPart.Livery), new(-0.7f, h + 0.24f, -len / 2f + 0.1f), new(0.7f, h + 0.28f, len / 2f - 0.1f));
        }

        foreach (var (dz, dw) in s.Doors) Door(b, P(BusPart.Door), P(BusPart.Trim), hw, dz, dw, c, wt);

        if (s.LuggageBays && arches.Length >= 2)
        {
            float ga = arches[0] + ArchHalf + 0.2f, gb = arches[^1] - ArchHalf - 0.2f;
            int n = Math.Max(1, (int)((gb - ga) / 1.6f));
            for (int i = 0; i < n; i++)
            {
                float za = ga + (gb - ga) * i / n + 0.06f, zb = ga + (gb - ga) * (i + 1) / n - 0.06f;
                foreach (var side in new[] { -1f, 1f })
                {
                    float x = side * (hw + 0.008f);
                    // Hatch outlines: thin trim seams around each bay.
                    b.Box(P(BusPart.Trim), new(MathF.Min(x, x + side * 0.01f), c + 0.16f, za), new(MathF.Max(x, x + side * 0.01f), c + 0.2f, zb), Faces.Right | Faces.Left);
                    b.Box(P(BusPart.Trim), new(MathF.Min(x, x + side * 0.01f), wb - 0.3f, za), new(MathF.Max(x, x + side * 0.01f), wb - 0.26f, zb), Faces.Right | Faces.Left);
                    b.Box(P(BusPart.Trim), new(MathF.Min(x, x + side * 0.01f), c + 0.16f, za), new(MathF.Max(x, x + side * 0.01f), wb - 0.26f, za + 0.04f), Faces.Right | Faces.Left);
                }
            }
        }

        if (s.Cab) Cab(b, P, hw, z1, c, wb, wt, h);
        else EndPlate(b, P(BusPart.Trim), hw, z1, c, h, +1);
        if (s.Tail) Tail(b, P, hw, z0, c, wb, wt, h);
        else EndPlate(b, P(BusPart.Trim), hw, z0, c, h, -1);

        return b.Build(name);
    }

    private static void Door(MeshBuilder b, int door, int trim, float hw, float z, float w, float c, float wt)
    {
        // Frame first, then the two leaves a little further out, then the seam between them.
        b.Box(trim, new(hw, c + 0.02f, z - w / 2f - 0.07f), new(hw + 0.02f, wt + 0.04f, z + w / 2f + 0.07f), Faces.Right | Faces.Front | Faces.Back | Faces.Top);
        b.Box(door, new(hw + 0.02f, c + 0.08f, z - w / 2f), new(hw + 0.04f, wt - 0.02f, z + w / 2f), Faces.Right | Faces.Front | Faces.Back | Faces.Top);
        b.Box(trim, new(hw + 0.04f, c + 0.08f, z - 0.02f), new(hw + 0.05f, wt - 0.02f, z + 0.02f), Faces.Right);
        // A kick panel and a handrail line across each leaf.
        b.Box(trim, new(hw + 0.04f, c + 0.08f, z - w / 2f), new(hw + 0.05f, c + 0.5f, z + w / 2f), Faces.Right | Faces.Top);
        b.Box(trim, new(hw + 0.04f, 1.45f, z - w / 2f + 0.08f), new(hw + 0.05f, 1.5f, z + w / 2f - 0.08f), Faces.Right);
    }

    private static void Cab(MeshBuilder b, Func<BusPart, int> p, float hw, float z1, float c, float wb, float wt, float h)
    {
        float f = z1 + 0.03f;
        // Tall windscreen, destination sign above, lamps and bumper below.
        b.Box(p(BusPart.Glass), new(-hw + 0.1f, wb - 0.2f, z1), new(hw - 0.1f, wt + 0.05f, f), Faces.Front | Faces.Top | Faces.Left | Faces.Right);
        b.Box(p(BusPart.Livery), new(-0.04f, wb - 0.2f, f), new(0.04f, wt + 0.05f, f + 0.01f), Faces.Front);
        b.Box(p(BusPart.Sign), new(-hw + 0.3f, wt + 0.08f, z1), new(hw - 0.3f, h - 0.14f, f), Faces.Front);
        foreach (var side in new[] { -1f, 1f })
        {
            float xa = side * (hw - 0.55f), xb = side * (hw - 0.14f);
            b.Box(p(BusPart.Headlight), new(MathF.Min(xa, xb), 0.58f, z1), new(MathF.Max(xa, xb), 0.8f, f + 0.02f), Faces.Front | Faces.Top | Faces.Left | Faces.Right);
            float ia = side * (hw - 0.14f), ib = side * (hw - 0.02f);
            b.Box(p(BusPart.Indicator), new(MathF.Min(ia, ib), 0.58f, z1), new(MathF.Max(ia, ib), 0.8f, f + 0.02f), Faces.Front | Faces.Top | Faces.Left | Faces.Right);
            // Mirror on an arm that reaches forward past the cab corner.
            float mx = side * (hw + 0.28f);
            b.Box(p(BusPart.Trim), new(MathF.Min(side * hw, mx), wt - 0.1f, z1 - 0.05f), new(MathF.Max(side * hw, mx), wt - 0.04f, z1 + 0.25f));
            b.Box(p(BusPart.Trim), new(mx - 0.07f, wt - 0.62f, z1 + 0.16f), new(mx + 0.07f, wt - 0.04f, z1 + 0.28f));
        }
        b.Box(p(BusPart.Trim), new(-hw - 0.01f, c - 0.02f, z1 - 0.1f), new(hw + 0.01f, 0.5f, z1 + 0.12f));
        b.Box(p(BusPart.Trim), new(-0.75f, 0.3f, z1 + 0.12f), new(0.75f, 0.45f, z1 + 0.13f), Faces.Front);
    }

    private static void Tail(MeshBuilder b, Func<BusPart, int> p, float hw, float z0, float c, float wb, float wt, float h)
    {
        float f = z0 - 0.03f;
        b.Box(p(BusPart.Glass), new(-hw + 0.25f, wb + 0.45f, f), new(hw - 0.25f, wt - 0.05f, z0), Faces.Back | Faces.Top | Faces.Left | Faces.Right);
        b.Box(p(BusPart.Trim), new(-0.75f, 0.62f, f), new(0.75f, wb - 0.05f, z0), Faces.Back | Faces.Top | Faces.Left | Faces.Right);
        for (int i = 0; i < 5; i++)
        {
            float y = 0.7f + i * (wb - 0.8f) / 5f;
            b.Box(p(BusPart.Body), new(-0.72f, y, f - 0.01f), new(0.72f, y + 0.04f, f), Faces.Back);
        }
        foreach (var side in new[] { -1f, 1f })
        {
            float xa = side * (hw - 0.42f), xb = side * (hw - 0.08f);
            b.Box(p(BusPart.Taillight), new(MathF.Min(xa, xb), 0.62f, f - 0.02f), new(MathF.Max(xa, xb), 1.12f, z0), Faces.Back | Faces.Top | Faces.Left | Faces.Right);
            b.Box(p(BusPart.Indicator), new(MathF.Min(xa, xb), 1.14f, f - 0.02f), new(MathF.Max(xa, xb), 1.3f, z0), Faces.Back | Faces.Top | Faces.Left | Faces.Right);
            // High brake lamps at the roof corners.
            float ha = side * (hw - 0.3f), hb = side * (hw - 0.1f);
            b.Box(p(BusPart.Taillight), new(MathF.Min(ha, hb), h - 0.3f, f), new(MathF.Max(ha, hb), h - 0.16f, z0), Faces.Back);
        }
        b.Box(p(BusPart.Trim), new(-hw - 0.01f, c - 0.02f, z0 - 0.12f), new(hw + 0.01f, 0.5f, z0 + 0.1f));
    }

    private static void EndPlate(MeshBuilder b, int trim, float hw, float z, float c, float h, float dir)
    {
        float za = dir > 0 ? z : z - 0.05f, zb = dir > 0 ? z + 0.05f : z;
        b.Box(trim, new(-hw + 0.06f, c + 0.05f, za), new(hw - 0.06f, h - 0.12f, zb));
    }

    private static Mesh? _wheel;

    /// <summary>One wheel, axle along X: tyre and hub as two sub-meshes.</summary>
    public static Mesh WheelMesh()
    {
        if (_wheel != null) return _wheel;
        var b = new MeshBuilder(2);
        b.Cylinder(0, new(-0.17f, 0, 0), new(0.17f, 0, 0), 0.5f, 18);
        b.Cylinder(1, new(-0.18f, 0, 0), new(0.18f, 0, 0), 0.3f, 12);
        b.Cylinder(0, new(-0.19f, 0, 0), new(0.19f, 0, 0), 0.08f, 8);
        return _wheel = b.Build("wheel");
    }

    /// <summary>A body section as an object: its renderer with the given material order, and its wheels as children.</summary>
    public static GameObject Section(Scene scene, string name, GameObject? parent, BusSectionShape shape, BusPart[] order, Material[] materials)
    {
        var go = scene.CreateObject(name, parent);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = SectionMesh(name, shape, order);
        r.Materials = materials;
        float k = shape.WheelRadius / 0.5f;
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
            }
        }
        return go;
    }

    /// <summary>The material for each part of <paramref name="order"/>, the body and livery given.</summary>
    public static Material[] MaterialsFor(BusPart[] order, Material body, Material livery) =>
        order.Select(p => p switch
        {
            BusPart.Body => body,
            BusPart.Livery => livery,
            BusPart.Glass => Materials.Glass,
            BusPart.Trim => Materials.Trim,
            BusPart.Door => Materials.DoorGlass,
            BusPart.Headlight => Materials.Headlight,
            BusPart.Taillight => Materials.Taillight,
            BusPart.Sign => Materials.DestinationSign,
            BusPart.Indicator => Materials.IndicatorLens,
            _ => Materials.Trim,
        }).ToArray();
}
