using System.Numerics;
using Busway.Engine.Objects;
using Busway.Engine.Physics;
using Busway.Engine.Rendering;
using Busway.Game.frontend;

namespace Busway.Game.Content;

/// <summary>
/// The four buses. Each function returns the root object, standing on the ground at its origin, nose towards +Z,
/// with a solid box collider around the body and no physics body (the drive adds one), two headlight lamps on its
/// cab and an indicator lamp on each side (<see cref="BusLamps"/>).
/// </summary>
public static class BusModels
{
    /// <summary>Material order of the articulated bus's front half: the paint shop writes entries 0 and 3.</summary>
    public static readonly BusPart[] FrontMetroOrder =
        [BusPart.Livery, BusPart.Glass, BusPart.Trim, BusPart.Body, BusPart.Door, BusPart.Headlight, BusPart.Sign, BusPart.Indicator];

    /// <summary>Material order of the articulated bus's rear half: the paint shop writes entries 2 and 4.</summary>
    public static readonly BusPart[] BackMetroOrder =
        [BusPart.Glass, BusPart.Trim, BusPart.Livery, BusPart.Door, BusPart.Body, BusPart.Taillight, BusPart.Indicator];

    private static readonly BusPart[] SingleOrder =
        [BusPart.Body, BusPart.Livery, BusPart.Glass, BusPart.Trim, BusPart.Door, BusPart.Headlight, BusPart.Taillight, BusPart.Sign, BusPart.Indicator];

    public const float MetroFrontZ = 3.9f;
    public const float MetroBackZ = -5.75f;

    /// <summary>The articulated bus, about 18.5 m: "frontmetro" and "backmetro" joined by a bellows. Painted red.</summary>
    public static GameObject metro(Scene scene, GameObject? parent = null)
    {
        var root = scene.CreateObject("metro", parent);
        var front = new BusSectionShape
        {
            Length = 10.4f, Tail = false, Axles = [2.9f, -3.3f],
            Doors = [(4.15f, 1.15f), (-0.2f, 1.3f)],
        };
        var back = new BusSectionShape
        {
            Length = 7.2f, Cab = false, Axles = [-1.9f],
            Doors = [(1.6f, 1.3f)], RoofUnit = false,
        };
        var f = BusBody.Section(scene, "frontmetro", root, front, FrontMetroOrder,
            BusBody.MaterialsFor(FrontMetroOrder, Materials.RedBody, Materials.RedLivery));
        f.Transform.LocalPosition = new Vector3(0, 0, MetroFrontZ);
        var r = BusBody.Section(scene, "backmetro", root, back, BackMetroOrder,
            BusBody.MaterialsFor(BackMetroOrder, Materials.RedBody, Materials.RedLivery));
        r.Transform.LocalPosition = new Vector3(0, 0, MetroBackZ);
        BusLamps.Headlights(f, front);
        BusLamps.Indicators(root, front.Width / 2f, MetroFrontZ + front.Length / 2f, MetroBackZ - back.Length / 2f);

        var bellows = scene.CreateObject("bellows", root);
        bellows.Transform.LocalPosition = new Vector3(0, 0, (MetroFrontZ - front.Length / 2f + MetroBackZ + back.Length / 2f) / 2f);
        var br = bellows.AddComponent<MeshRenderer>();
        br.Mesh = BellowsMesh(MetroFrontZ - front.Length / 2f - (MetroBackZ + back.Length / 2f) + 0.1f, front.Width, front.Height);
        br.Materials = [Materials.Bellows, Materials.Trim];

        float z0 = MetroBackZ - back.Length / 2f, z1 = MetroFrontZ + front.Length / 2f;
        AddCollider(root, front.Width, front.Height, z0, z1);
        return root;
    }

    /// <summary>The 12 m city bus, green and white, two doors.</summary>
    public static GameObject bus(Scene scene, GameObject? parent = null) =>
        Single(scene, "bus", parent, new BusSectionShape
        {
            Length = 12f, Axles = [3.2f, -2.7f], Doors = [(4.45f, 1.1f), (0.1f, 1.3f)],
        }, Materials.CityBody, Materials.CityLivery);

    /// <summary>A 12.4 m touring coach: high floor, a windscreen leaning back, a rounded roof, luggage bays, one door.</summary>
    public static GameObject taxi1(Scene scene, GameObject? parent = null) =>
        Single(scene, "taxi1", parent, new BusSectionShape
        {
            Length = 12.4f, Height = 3.5f, WindowBottom = 1.6f, RoofBand = 0.42f, Clearance = 0.36f, RoofBevel = 0.3f,
            Nose = BusNose.Raked, Axles = [3.6f, -3.0f], Doors = [(4.8f, 0.9f)], LuggageBays = true, RoofUnit = false,
        }, Materials.CoachBody, Materials.CoachLivery);

    /// <summary>A 7.2 m minibus: narrow and low, a van's bonnet, one sliding door.</summary>
    public static GameObject taxi2(Scene scene, GameObject? parent = null) =>
        Single(scene, "taxi2", parent, new BusSectionShape
        {
            Length = 7.2f, Width = 2.2f, Height = 2.75f, WindowBottom = 1.1f, RoofBand = 0.36f, Clearance = 0.28f, RoofBevel = 0.2f,
            Nose = BusNose.Bonnet, Axles = [2.35f, -2.15f], Doors = [(0.9f, 1.0f)], DoorKind = DoorKind.Sliding, WheelRadius = 0.4f,
            RoofUnit = false,
        }, Materials.MiniBody, Materials.MiniLivery);

    /// <summary>Gives a paint shop the two halves of an articulated bus and the three colour pairs.</summary>
    public static void WirePaint(changetruck paint, GameObject metro)
    {
        paint.frontmetro = metro.FindChild("frontmetro");
        paint.backmetro = metro.FindChild("backmetro");
        paint.redtrailortexture = Materials.RedLivery;
        paint.redcolor = Materials.RedBody;
        paint.orangetrailortexture = Materials.OrangeLivery;
        paint.orangecolor = Materials.OrangeBody;
        paint.bluetrailortexture = Materials.BlueLivery;
        paint.bluecolor = Materials.BlueBody;
    }

    private static GameObject Single(Scene scene, string name, GameObject? parent, BusSectionShape shape, Material body, Material livery)
    {
        var root = scene.CreateObject(name, parent);
        var section = BusBody.Section(scene, name + " body", root, shape, SingleOrder, BusBody.MaterialsFor(SingleOrder, body, livery));
        BusLamps.Headlights(section, shape);
        BusLamps.Indicators(root, shape.Width / 2f, shape.Length / 2f, -shape.Length / 2f);
        AddCollider(root, shape.Width, shape.Height, -shape.Length / 2f, shape.Length / 2f);
        return root;
    }

    private static void AddCollider(GameObject root, float width, float height, float z0, float z1)
    {
        var col = root.AddComponent<BoxCollider>();
        col.Center = new Vector3(0, height / 2f + 0.1f, (z0 + z1) / 2f);
        col.Size = new Vector3(width, height - 0.2f, z1 - z0);
    }

    /// <summary>The rubber concertina between the two halves: ribs of alternating depth, and a turntable plate under it.</summary>
    private static Mesh BellowsMesh(float length, float width, float height)
    {
        var b = new MeshBuilder(2);
        int ribs = 7;
        for (int i = 0; i < ribs; i++)
        {
            float za = -length / 2f + length * i / ribs, zb = -length / 2f + length * (i + 1) / ribs;
            float inset = i % 2 == 0 ? 0.06f : 0.14f;
            b.Box(0, new(-width / 2f + inset, 0.45f, za), new(width / 2f - inset, height - 0.12f - inset, zb));
        }
        b.Box(1, new(-0.9f, 0.3f, -length / 2f), new(0.9f, 0.45f, length / 2f));
        return b.Build("bellows");
    }
}
