using System.Numerics;
using Busway.Engine.Rendering;

namespace Busway.Game.Content.World;

/// <summary>
/// The farmed land of the country: a patchwork of fields in the terrain's own cells, each field one crop, with
/// hedges along many of their edges and rough meadow left along the roads, round the villages, by the river and
/// toward the map's edge; woods as clumps of trees on their own dark floor. The same every run.
/// </summary>
internal sealed class Patchwork
{
    /// <summary>The crops a field is sown with (grass, wheat, ploughed earth, young barley, rapeseed, clover).</summary>
    public static readonly Color[] Crops =
    [
        Color.FromHex(0x6E9444), Color.FromHex(0xD2B458), Color.FromHex(0x8C6A46),
        Color.FromHex(0x98BA50), Color.FromHex(0xC8B448), Color.FromHex(0x5C8A3E),
    ];

    public static readonly Color Meadow = Color.FromHex(0x6E9444);
    public static readonly Color WoodFloor = Color.FromHex(0x4A6E34);

    private const int Rough = -1, Wood = -2;
    private readonly Terrain _terrain;
    private readonly int[] _field;
    private readonly List<int> _crop = new();

    /// <summary>The woods, each a centre and a radius, in world coordinates.</summary>
    public List<(Vector2 Centre, float Radius)> Woods { get; } = new();

    public Patchwork(Terrain terrain, RoadNetwork net, Random rng)
    {
        _terrain = terrain;
        int n = terrain.Cells;
        _field = new int[n * n];
        var verge = new Clearance(net, 7f);
        var origin = OffroadLayout.Origin;
        float half = OffroadLayout.Size / 2f;

        for (int k = 0; k < 60 && Woods.Count < 34; k++)
        {
            var c = origin + new Vector2(((float)rng.NextDouble() * 2 - 1) * (half - 200), ((float)rng.NextDouble() * 2 - 1) * (half - 200));
            float r = 22f + (float)rng.NextDouble() * 30f;
            if (OffroadLayout.Villages.Any(v => Vector2.Distance(v, c) < OffroadLayout.VillageRadius + r)) continue;
            if (MathF.Abs(c.X - OffroadLayout.RiverX(c.Y)) < r + 15f) continue;
            if (!verge.IsClear(new Footprint(c.X - r, c.Y - r, c.X + r, c.Y + r), 0f)) continue;
            Woods.Add((c, r));
        }

        // Fields in bands across the map, each band cut into fields of its own widths.
        int id = 0;
        for (int j0 = 0; j0 < n;)
        {
            int j1 = Math.Min(n, j0 + 4 + rng.Next(4));
            for (int i0 = 0; i0 < n;)
            {
                int i1 = Math.Min(n, i0 + 4 + rng.Next(5));
                _crop.Add(rng.Next(Crops.Length));
                for (int j = j0; j < j1; j++)
                    for (int i = i0; i < i1; i++) _field[j * n + i] = id;
                id++;
                i0 = i1;
            }
            j0 = j1;
        }

        // Rough ground along the roads and the woods' floors, marked cell by cell round each road piece and wood.
        void Mark(float minX, float minZ, float maxX, float maxZ, Func<Vector2, bool> on, int what)
        {
            int i0 = Math.Max(0, (int)((minX - terrain.MinX) / terrain.Step)), i1 = Math.Min(n - 1, (int)((maxX - terrain.MinX) / terrain.Step));
            int k0 = Math.Max(0, (int)((minZ - terrain.MinZ) / terrain.Step)), k1 = Math.Min(n - 1, (int)((maxZ - terrain.MinZ) / terrain.Step));
            for (int j = k0; j <= k1; j++)
                for (int i = i0; i <= i1; i++)
                    if (_field[j * n + i] >= 0 && on(new Vector2(terrain.MinX + (i + 0.5f) * terrain.Step, terrain.MinZ + (j + 0.5f) * terrain.Step)))
                        _field[j * n + i] = what;
        }
        // A cell is rough when any of it comes within the verge's width of a road: its middle within that and half
        // the cell's diagonal.
        float reach = 7f + terrain.Step * 0.71f;
        foreach (var road in net.Roads)
            for (int k = 0; k + 1 < road.Points.Count; k++)
            {
                var a = new Vector2(road.Points[k].X, road.Points[k].Z);
                var b = new Vector2(road.Points[k + 1].X, road.Points[k + 1].Z);
                float r = road.HalfWidth + reach;
                Mark(MathF.Min(a.X, b.X) - r, MathF.Min(a.Y, b.Y) - r, MathF.Max(a.X, b.X) + r, MathF.Max(a.Y, b.Y) + r,
                    p => Footprint.SegmentDistance(p, a, b) < r, Rough);
            }
        foreach (var node in net.Nodes)
        {
            var c = new Vector2(node.Position.X, node.Position.Z);
            float r = node.Radius + reach;
            Mark(c.X - r, c.Y - r, c.X + r, c.Y + r, p => Vector2.Distance(p, c) < r, Rough);
        }
        foreach (var (c, r) in Woods) Mark(c.X - r - 4f, c.Y - r - 4f, c.X + r + 4f, c.Y + r + 4f, p => Vector2.Distance(p, c) < r + 4f, Wood);
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++)
            {
                if (_field[j * n + i] < 0) continue;
                float x = terrain.MinX + (i + 0.5f) * terrain.Step, z = terrain.MinZ + (j + 0.5f) * terrain.Step;
                var p = new Vector2(x, z);
                if (MathF.Max(MathF.Abs(x - origin.X), MathF.Abs(z - origin.Y)) > half - 140f
                    || Vector2.Distance(OffroadLayout.Villages[0], p) < OffroadLayout.VillageRadius * 1.15f
                    || Vector2.Distance(OffroadLayout.Villages[1], p) < OffroadLayout.VillageRadius * 1.15f
                    || MathF.Abs(x - OffroadLayout.RiverX(z)) < OffroadLayout.RiverHalfWidth + 16f)
                    _field[j * n + i] = Rough;
            }
    }

    private int FieldAt(int i, int j) => _field[j * _terrain.Cells + i];

    public Color CellColour(int i, int j) => FieldAt(i, j) switch
    {
        Rough => Meadow,
        Wood => WoodFloor,
        var f => Crops[_crop[f]],
    };

    /// <summary>
    /// The grid edges between two different fields that a hedge runs along (about two in three of them, with a gap
    /// for a gate now and then), each as its two ends on the ground.
    /// </summary>
    public IEnumerable<(Vector3 A, Vector3 B)> HedgeLines()
    {
        int n = _terrain.Cells;
        for (int j = 1; j < n; j++)
            for (int i = 1; i < n; i++)
            {
                int here = FieldAt(i, j);
                if (here < 0) continue;
                int west = FieldAt(i - 1, j), south = FieldAt(i, j - 1);
                if (west >= 0 && west != here && Hedged(here, west, i, j)) yield return (_terrain.Vertex(i, j), _terrain.Vertex(i, j + 1));
                if (south >= 0 && south != here && Hedged(here, south, i, j + 7919)) yield return (_terrain.Vertex(i, j), _terrain.Vertex(i + 1, j));
            }
    }

    private static bool Hedged(int a, int b, int i, int j)
    {
        int lo = Math.Min(a, b), hi = Math.Max(a, b);
        return (lo * 73856093 ^ hi * 19349663) % 3 != 0 && (i * 83492791 ^ j * 2971215) % 11 != 0;
    }
}
