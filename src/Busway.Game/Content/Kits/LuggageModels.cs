using System.Numerics;
using Busway.Engine.Objects;
using Busway.Engine.Rendering;
using Busway.Game.mission;

namespace Busway.Game.Content;

/// <summary>
/// The loads a drive can take on: suitcases in the coach's open luggage bay, and boxes and barrels on the
/// minibus's roof rack. Loads are children of their vehicle and come into view when a loading point shows them.
/// </summary>
public static class LuggageModels
{
    public static readonly Material[] CaseColours =
    [
        new("suitcase red", Color.FromHex(0xA8322D)), new("suitcase navy", Color.FromHex(0x24385E)),
        new("suitcase tan", Color.FromHex(0xC89A5B)),
    ];
    public static readonly Material BayDark = new("luggage bay", Color.FromHex(0x111317));
    public static readonly Material Cardboard = new("cardboard", Color.FromHex(0xB8875A));
    public static readonly Material Barrel = new("barrel", Color.FromHex(0x2E7D9A));
    public static readonly Material Rack = new("roof rack", Color.FromHex(0x3A3D42));

    /// <summary>
    /// The coach's kerb-side luggage bay standing open with cases in it, hidden until loaded. Returns the load.
    /// </summary>
    public static GameObject CoachBay(GameObject coach, Material hatch)
    {
        var scene = coach.Scene;
        var load = scene.CreateObject("luggage in bay", coach);
        const float side = 1.26f, y0 = 0.52f, y1 = 1.34f, z0 = -2.1f, z1 = 2.7f;
        var b = new MeshBuilder(5);
        b.Box(0, new(side - 0.02f, y0, z0), new(side + 0.02f, y1, z1));
        var rng = new Random(5);
        for (float z = z0 + 0.15f; z < z1 - 0.6f; z += 0.62f)
        {
            float h = 0.45f + (float)rng.NextDouble() * 0.3f;
            b.Box(1 + rng.Next(3), new(side - 0.5f, y0 + 0.02f, z), new(side + 0.05f, y0 + 0.02f + h, z + 0.5f));
        }
        // The hatch swung up and out over the opening.
        b.Box(4, new(side, y1 + 0.02f, z0), new(side + 0.75f, y1 + 0.08f, z1));
        var r = load.AddComponent<MeshRenderer>();
        r.Mesh = b.Build("coach bay load");
        r.Materials = [BayDark, CaseColours[0], CaseColours[1], CaseColours[2], hatch];
        load.SetActive(false);
        return load;
    }

    /// <summary>
    /// The minibus's roof rack: a lower tier of boxes that rides along from the start, and an upper tier of boxes
    /// and barrels that the start of the drive clears and a loading point fills. Returns the upper box load.
    /// </summary>
    public static GameObject RoofRack(GameObject minibus, float roof, float length, float width)
    {
        var scene = minibus.Scene;
        var rack = scene.CreateObject("roof rack", minibus);
        float hl = length / 2f - 0.9f, hw = width / 2f - 0.15f;
        var frame = new MeshBuilder(1);
        foreach (var x in new[] { -hw, hw }) frame.Box(0, new(x - 0.04f, roof, -hl), new(x + 0.04f, roof + 0.12f, hl));
        for (float z = -hl; z <= hl + 0.01f; z += hl / 2f) frame.Box(0, new(-hw, roof + 0.08f, z - 0.03f), new(hw, roof + 0.12f, z + 0.03f));
        rack.AddComponent<MeshRenderer>().Mesh = frame.Build("roof rack");
        rack.GetComponent<MeshRenderer>()!.Materials = [Rack];

        var lower = scene.CreateObject("rack boxes", rack);
        lower.AddComponent<detachload>();
        Boxes(lower, roof + 0.12f, -hl + 0.1f, hl - 0.1f, hw, "rack boxes");

        var upperBox = scene.CreateObject("rack upper boxes", rack);
        Boxes(upperBox, roof + 0.52f, 0.1f, hl - 0.2f, hw - 0.15f, "rack upper boxes");
        var upperBarrels = scene.CreateObject("rack barrels", rack);
        var barrels = new MeshBuilder(1);
        for (float z = -hl + 0.4f; z < -0.3f; z += 0.7f)
            foreach (var x in new[] { -hw / 2f, hw / 2f })
                barrels.Cylinder(0, new Vector3(x, roof + 0.52f, z), new Vector3(x, roof + 1.12f, z), 0.28f, 10);
        upperBarrels.AddComponent<MeshRenderer>().Mesh = barrels.Build("rack barrels");
        upperBarrels.GetComponent<MeshRenderer>()!.Materials = [Barrel];
        upperBarrels.AddComponent<loadbarrel>().loadtodisable = upperBarrels;

        // The barrels come on with the boxes: the box load, first shown at a loading point, brings them out.
        upperBox.AddComponent<boxload>().loadtodisable = upperBarrels;

        // Built hidden as well: the box load's first start must come with the loading point, not with the drive.
        upperBox.SetActive(false);
        upperBarrels.SetActive(false);
        var manage = rack.AddComponent<manageload>();
        manage.uperbox = upperBox;
        manage.uperbarel = upperBarrels;
        return upperBox;
    }

    private static void Boxes(GameObject go, float y, float z0, float z1, float hw, string name)
    {
        var b = new MeshBuilder(1);
        var rng = new Random(name.Length);
        for (float z = z0; z < z1 - 0.45f; z += 0.62f)
            for (float x = -hw; x < hw - 0.45f; x += 0.7f)
            {
                float h = 0.3f + (float)rng.NextDouble() * 0.1f;
                b.Box(0, new(x + 0.05f, y, z), new(x + 0.6f, y + h, z + 0.55f));
            }
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = b.Build(name);
        r.Materials = [Cardboard];
    }
}
