using System.Numerics;
using Busway.Engine.Rendering;
using Busway.Game.Content.World;

namespace Busway.Game.Scenes;

/// <summary>
/// The pool of light under a street lamp: a sheet laid on the road and the pavement it falls on, up the kerb between
/// them, whose vertex colours fade from the lamp's full light under the head to nothing at its edge, so it has no
/// edge to see. It stops at the back of the pavement, where the light would climb a wall or a lawn.
/// </summary>
internal static class LampPool
{
    /// <summary>How far the light reaches from the point under the lamp head, in metres.</summary>
    public const float Reach = 7f;
    /// <summary>How high the head hangs over the road.</summary>
    public const float HeadHeight = 6.85f + RoadMeshes.KerbHeight;
    /// <summary>Just over the surfaces, so the pool is drawn on them and not in them.</summary>
    private const float Lift = 0.03f;

    // Offsets along the road from under the head, closer together near it where the light changes fastest.
    private static readonly float[] Along = [-7f, -5f, -3.4f, -2f, -0.9f, 0f, 0.9f, 2f, 3.4f, 5f, 7f];

    /// <summary>The pool under a lamp head, or nothing for a head that hangs over no road.</summary>
    public static Mesh? Build(Vector3 head, IReadOnlyList<Road> roads, string name)
    {
        Road? road = null;
        float best = float.MaxValue, along = 0f;
        foreach (var r in roads)
        {
            float d = r.DistanceTo(head, out float u);
            if (d < best)
            {
                best = d;
                road = r;
                along = u;
            }
        }
        if (road == null || best > road.HalfWidth) return null;
        var centre = road.PointAt(along);
        var direction = road.DirectionAt(along);
        // Across the road, toward the kerb the lamp stands behind.
        var flat = Road.Flat(head - centre);
        var out_ = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : new Vector3(direction.Z, 0, -direction.X);
        float toKerb = road.HalfWidth - best;
        float toBack = toKerb + MissionRoutes.CitySidewalk;
        float roadY = head.Y - HeadHeight + Lift, paveY = roadY + RoadMeshes.KerbHeight;
        var under = new Vector3(head.X, 0, head.Z);

        // Across from the far side of the pool to the back of the pavement; the kerb's line is there twice, at the
        // road and at the pavement, so the sheet steps up the kerb's face instead of cutting through it.
        var across = new List<(float Offset, bool Pavement)>();
        foreach (float a in (ReadOnlySpan<float>)[-7f, -5f, -3.4f, -2f, -0.9f, 0f])
            if (a < toKerb) across.Add((a, false));
        across.Add((toKerb, false));
        across.Add((toKerb, true));
        foreach (float a in (ReadOnlySpan<float>)[0.9f, 2f, 3.4f, 5f, 7f])
            if (a > toKerb + 0.3f && a < toBack) across.Add((a, true));
        if (toBack < Reach) across.Add((toBack, true));

        int rows = across.Count, cols = Along.Length;
        var positions = new Vector3[rows * cols];
        var normals = new Vector3[rows * cols];
        var colours = new Color[rows * cols];
        for (int i = 0; i < rows; i++)
            for (int j = 0; j < cols; j++)
            {
                var (a, pavement) = across[i];
                var p = under + out_ * a + direction * Along[j];
                p.Y = pavement ? paveY : roadY;
                int k = i * cols + j;
                positions[k] = p;
                normals[k] = Vector3.UnitY;
                colours[k] = Grey(Light(a, Along[j], pavement ? HeadHeight - RoadMeshes.KerbHeight : HeadHeight));
            }
        var indices = new List<int>();
        for (int i = 0; i + 1 < rows; i++)
            for (int j = 0; j + 1 < cols; j++)
            {
                int a = i * cols + j, b = a + 1, c = a + cols, d = c + 1;
                indices.AddRange([a, c, b, b, c, d]);
            }
        return new Mesh(name, positions, normals, indices.ToArray(), colors: colours);
    }

    /// <summary>
    /// The lamp's light on level ground at this offset from under it: falling off as a lamp's does with the slant
    /// and the distance, and drawn down to nothing at its reach.
    /// </summary>
    internal static float Light(float across, float along, float height)
    {
        float r2 = across * across + along * along;
        float slant = height * height / (height * height + r2);
        float edge = Math.Clamp(1f - r2 / (Reach * Reach), 0f, 1f);
        return slant * MathF.Sqrt(slant) * edge * edge;
    }

    private static Color Grey(float v)
    {
        byte b = (byte)Math.Clamp(v * 255f, 0f, 255f);
        return new Color(b, b, b);
    }
}
