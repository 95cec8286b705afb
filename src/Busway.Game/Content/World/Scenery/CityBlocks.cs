using System.Numerics;
using Busway.Engine.Rendering;

namespace Busway.Game.Content.World;

/// <summary>What a city building is, which decides its height, its street front and what stands on its roof.</summary>
public enum BuildingKind { Shop, Flats, Office }

/// <summary>
/// The city's buildings, each with a street front: shops with their windows, doors, sign and awning at street
/// level and two or three floors of framed windows above; blocks of flats with a front door and rows of windows on
/// a sill band, tanks and vents on the roof; offices with glass along every floor, a glass lobby under a canopy and
/// a plant room on top. Walls darken toward their foot; the roof's edge stands up as a parapet. Only the face toward
/// the street carries the detail: the sides look onto the gaps between buildings and are seen edge on.
/// </summary>
internal static class CityBlocks
{
    public const float FloorHeight = 3.2f, StreetFloor = 4.2f;

    private static readonly Color Frame = Color.FromHex(0xE6E2D8);
    private static readonly Color DoorDark = Color.FromHex(0x2A3038);
    private static readonly Color Vent = Color.FromHex(0x9AA0A6);
    private static readonly Color[] Signs = [Color.FromHex(0xC8312B), Color.FromHex(0x1F6FB2), Color.FromHex(0x2D8A4E), Color.FromHex(0xE0A21C), Color.FromHex(0x6A3D9A)];
    private static readonly Color[] Awnings = [Color.FromHex(0xB83A2E), Color.FromHex(0x2F7A4A), Color.FromHex(0x2B5C9E), Color.FromHex(0xD9A426), Color.FromHex(0xE8E4DA)];

    /// <summary>The kind a building of a given height is, given a roll of the dice (0 to 1).</summary>
    public static BuildingKind KindOf(float height, double roll) =>
        height >= 30f ? BuildingKind.Office : roll < 0.45 ? BuildingKind.Shop : roll < 0.85 ? BuildingKind.Flats : BuildingKind.Office;

    /// <summary>How tall a building of this kind stands, from the height its place in the city suggests.</summary>
    public static float HeightOf(BuildingKind kind, float suggested) => kind switch
    {
        BuildingKind.Shop => StreetFloor + FloorHeight * Math.Clamp((int)((suggested - StreetFloor) / FloorHeight), 1, 3) + 0.4f,
        BuildingKind.Flats => StreetFloor + FloorHeight * Math.Clamp((int)((suggested - StreetFloor) / FloorHeight), 2, 9) + 0.4f,
        _ => StreetFloor + FloorHeight * Math.Max(2, (int)((suggested - StreetFloor) / FloorHeight)) + 0.4f,
    };

    /// <summary>One building on <paramref name="f"/>, <paramref name="h"/> tall, its street front facing <paramref name="front"/> (a unit axis).</summary>
    public static void Build(StaticBatches b, WorldPalette palette, Footprint f, float h, Material facade, Vector3 front, BuildingKind kind, Random rng)
    {
        var c = f.Center;
        b.At(c, facade).FootedWalls(f, 0f, h, 1.6f, lid: false);
        // The roof's edge: a parapet a little proud of the walls, the flat roof inside it.
        b.At(c, palette.Roof).Box(new Vector3(c.X, h + 0.3f, c.Z), new Vector3(f.SizeX + 0.4f, 0.6f, f.SizeZ + 0.4f));

        // The street front: its middle at the foot of the wall, its width, and the way along it.
        bool alongX = MathF.Abs(front.Z) > 0.5f;
        float width = alongX ? f.SizeX : f.SizeZ;
        var foot = new Vector3(c.X + front.X * f.SizeX / 2f, 0f, c.Z + front.Z * f.SizeZ / 2f);
        var along = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, front));
        var paint = b.At(c, palette.Painted);
        var glass = b.At(c, palette.Glass);
        int floors = (int)((h - StreetFloor) / FloorHeight);

        switch (kind)
        {
            case BuildingKind.Shop:
                ShopFront(paint, glass, foot, front, along, width, rng);
                Rows(paint, glass, foot, front, along, width, floors, sill: true, wide: false);
                Clutter(paint, c, f, h, rng, 1);
                break;
            case BuildingKind.Flats:
                paint.Tint = Frame;
                paint.Panel(foot + front * 0.05f, front, 1.9f, 2.7f);
                paint.Tint = DoorDark;
                paint.Panel(foot + front * 0.08f, front, 1.5f, 2.4f);
                foreach (int s in new[] { -1, 1 })
                    Window(paint, glass, foot + along * (s * width * 0.3f) + new Vector3(0, 1.1f, 0), front, 1.6f, 1.6f);
                Rows(paint, glass, foot, front, along, width, floors, sill: true, wide: false);
                Clutter(paint, c, f, h, rng, 2);
                break;
            default:
                // A glass lobby under a canopy, its doors in the middle.
                glass.Panel(foot + front * 0.05f + along * 0f, front, width * 0.7f, 3.4f);
                paint.Tint = DoorDark;
                paint.Panel(foot + front * 0.09f, front, 2.4f, 2.6f);
                paint.Tint = Frame;
                paint.Box(foot + front * 1.2f + new Vector3(0, 3.7f, 0), alongX ? new Vector3(width * 0.5f, 0.25f, 2.4f) : new Vector3(2.4f, 0.25f, width * 0.5f));
                Rows(paint, glass, foot, front, along, width, floors, sill: false, wide: true);
                paint.Tint = Vent;
                paint.Box(new Vector3(c.X, h + 1.6f, c.Z), new Vector3(f.SizeX * 0.4f, 2.6f, f.SizeZ * 0.4f));
                paint.Box(new Vector3(c.X + f.SizeX * 0.1f, h + 5.5f, c.Z), new Vector3(0.15f, 5.5f, 0.15f));
                break;
        }
        paint.Tint = Color.White;
    }

    /// <summary>A shop's street level: its windows either side of the door, the sign over them and an awning.</summary>
    private static void ShopFront(WorldMesh paint, WorldMesh glass, Vector3 foot, Vector3 front, Vector3 along, float width, Random rng)
    {
        int units = width > 20f ? 2 : 1;
        float unit = width / units;
        for (int k = 0; k < units; k++)
        {
            var mid = foot + along * ((k + 0.5f) * unit - width / 2f);
            float door = (rng.Next(2) == 0 ? -1 : 1) * unit * 0.28f;
            paint.Tint = Signs[rng.Next(Signs.Length)];
            paint.Panel(mid + front * 0.06f + new Vector3(0, 3.2f, 0), front, unit - 0.8f, 0.8f);
            paint.Tint = Frame;
            paint.Panel(mid + front * 0.04f + new Vector3(0, 0.3f, 0), front, unit - 0.8f, 2.7f);
            glass.Panel(mid + front * 0.07f + new Vector3(0, 0.45f, 0), front, unit - 1.2f, 2.4f);
            paint.Tint = DoorDark;
            paint.Panel(mid + along * door + front * 0.1f, front, 1.3f, 2.5f);
            // The awning leans out over the pavement from above the windows.
            paint.Tint = Awnings[rng.Next(Awnings.Length)];
            var top = mid + front * 0.1f + new Vector3(0, 3.1f, 0);
            var lip = mid + front * 1.6f + new Vector3(0, 2.6f, 0);
            var half = along * ((unit - 1.4f) / 2f);
            var drop = new Vector3(0, -0.35f, 0);
            paint.Quad(lip - half, lip + half, top + half, top - half);
            paint.Quad(lip - half + drop, lip + half + drop, lip + half, lip - half);
        }
    }

    /// <summary>
    /// The rows of windows over street level: each floor's windows set in one light frame that runs along the front
    /// (its bars between them), or for an office glass from end to end of each floor.
    /// </summary>
    private static void Rows(WorldMesh paint, WorldMesh glass, Vector3 foot, Vector3 front, Vector3 along, float width, int floors, bool sill, bool wide)
    {
        int cols = Math.Clamp((int)(width / 4f), 2, 5);
        float w = MathF.Min(1.7f, width / cols - 1.3f);
        for (int fl = 0; fl < floors; fl++)
        {
            float y = StreetFloor + fl * FloorHeight + 0.8f;
            if (wide)
            {
                glass.Panel(foot + front * 0.06f + new Vector3(0, y - 0.3f, 0), front, width - 0.6f, FloorHeight * 0.62f);
                continue;
            }
            paint.Tint = Frame;
            paint.Panel(foot + front * 0.05f + new Vector3(0, y - (sill ? 0.3f : 0.15f), 0), front, width - 1f, 1.7f + (sill ? 0.45f : 0.3f));
            for (int k = 0; k < cols; k++)
                glass.Panel(foot + along * ((k + 0.5f) * width / cols - width / 2f) + front * 0.08f + new Vector3(0, y, 0), front, w, 1.7f);
        }
    }

    /// <summary>A framed window, its bottom edge's middle at <paramref name="at"/> on the wall.</summary>
    private static void Window(WorldMesh paint, WorldMesh glass, Vector3 at, Vector3 front, float w, float h)
    {
        paint.Tint = Frame;
        paint.Panel(at + front * 0.05f + new Vector3(0, -0.12f, 0), front, w + 0.3f, h + 0.24f);
        glass.Panel(at + front * 0.08f, front, w, h);
    }

    /// <summary>What stands on a flat roof: vents, a water tank, the housing of a stair.</summary>
    private static void Clutter(WorldMesh paint, Vector3 c, Footprint f, float h, Random rng, int count)
    {
        paint.Tint = Vent;
        for (int k = 0; k < count; k++)
        {
            float x = c.X + ((float)rng.NextDouble() - 0.5f) * f.SizeX * 0.5f, z = c.Z + ((float)rng.NextDouble() - 0.5f) * f.SizeZ * 0.5f;
            if (k == 1) paint.Cylinder(new Vector3(x, h + 0.6f, z), 1.3f, 2.4f, 8);
            else paint.Box(new Vector3(x, h + 1.2f, z), new Vector3(2.4f, 1.6f, 1.8f));
        }
    }
}
