using System.Numerics;
using Busway.Engine.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Busway.Desktop.Rendering;

/// <summary>
/// The beams of hazy spot lamps (headlights) as light in the air: glowing vertex colours added to the view, brightest
/// at the lamp and fading out along the beam and to its edge, so nothing of them has a hard edge. Looked at along the
/// beam, a few soft discs across it stack up into a glow; looked at from the side, one sheet along it that turns to
/// face the viewer shows the cone. Each is weighted by how it is seen, so the two never both show at full strength.
/// </summary>
internal static class LampBeams
{
    private const int Slices = 8, Around = 14, Along = 5;
    /// <summary>How much of the lamp's reach and of its cone the visible beam fills.</summary>
    private const float LengthShare = 0.5f, ConeShare = 0.6f;

    public static void Draw(List<Light> lights, Vector3 viewPos, float strength, in Frustum frustum, OcclusionBuffer hidden)
    {
        if (strength <= 0.01f) return;
        bool begun = false;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.Kind != LightKind.Spot || l.Haze <= 0f || l.Intensity <= 0f || !l.IsActiveAndEnabled) continue;
            // A beam out of view, or wholly behind what hides the view (the lamps of a car round the corner), shows
            // nowhere: it is drawn under the depth test.
            var (min, max) = Reach(l);
            if (!frustum.SeesBox(min, max) || hidden.Hides(min, max)) continue;
            if (!begun)
            {
                begun = true;
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthMask();
                Rlgl.DisableBackfaceCulling();
                BeginBlendMode(BlendMode.Additive);
                Rlgl.Begin(DrawMode.Triangles);
            }
            Beam(l, viewPos, strength);
        }
        if (!begun) return;
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        EndBlendMode();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    /// <summary>A box round all a beam can be drawn over: its cone, as long and as wide as it is drawn.</summary>
    private static (Vector3 Min, Vector3 Max) Reach(Light l)
    {
        var apex = l.Transform.Position;
        var axis = l.Transform.Forward;
        float length = l.Range * LengthShare * MathF.Max(1f, axis.Length());
        float r = length * MathF.Tan(Math.Clamp(l.SpotAngle, 1f, 170f) * ConeShare * MathF.PI / 360f) + 0.01f;
        var end = apex + (axis.LengthSquared() > 1e-8f ? Vector3.Normalize(axis) : Vector3.Zero) * length;
        return (Vector3.Min(apex, end) - new Vector3(r), Vector3.Max(apex, end) + new Vector3(r));
    }

    private static void Beam(Light l, Vector3 viewPos, float strength)
    {
        var apex = l.Transform.Position;
        var axis = l.Transform.Forward;
        if (axis.LengthSquared() < 1e-8f) return;
        axis = Vector3.Normalize(axis);
        float length = l.Range * LengthShare;
        float spread = MathF.Tan(Math.Clamp(l.SpotAngle, 1f, 170f) * ConeShare * MathF.PI / 360f);
        var c = l.Color;
        float glow = Math.Clamp(l.Haze * strength, 0f, 1f);
        var toView = viewPos - (apex + axis * (length * 0.3f));
        float along = toView.LengthSquared() > 1e-6f ? MathF.Abs(Vector3.Dot(Vector3.Normalize(toView), axis)) : 1f;

        // Two axes across the beam.
        var side = MathF.Abs(axis.Y) < 0.95f ? Vector3.Normalize(Vector3.Cross(Vector3.UnitY, axis)) : Vector3.UnitX;
        var up = Vector3.Cross(axis, side);

        // Discs across the beam, seen when looking along it.
        float discs = glow * along * 0.75f;
        if (discs > 0.004f)
            for (int k = 1; k <= Slices; k++)
            {
                float t = k / (Slices + 1f);
                var centre = apex + axis * (t * length);
                float r = t * length * spread;
                byte a = Alpha(discs * Fade(t));
                for (int j = 0; j < Around; j++)
                {
                    float a0 = j * MathF.Tau / Around, a1 = (j + 1) * MathF.Tau / Around;
                    var p0 = centre + (side * MathF.Cos(a0) + up * MathF.Sin(a0)) * r;
                    var p1 = centre + (side * MathF.Cos(a1) + up * MathF.Sin(a1)) * r;
                    Vertex(centre, c, a);
                    Vertex(p0, c, 0);
                    Vertex(p1, c, 0);
                }
            }

        // A sheet along the beam, turned about it to face the viewer: bright on the axis, nothing at the edges.
        float sheet = glow * (1f - along) * 0.7f;
        if (sheet <= 0.004f) return;
        var across = Vector3.Cross(axis, viewPos - apex);
        across = across.LengthSquared() > 1e-8f ? Vector3.Normalize(across) : side;
        for (int k = 0; k < Along; k++)
        {
            float t0 = k / (float)Along, t1 = (k + 1) / (float)Along;
            var m0 = apex + axis * (t0 * length);
            var m1 = apex + axis * (t1 * length);
            var e0 = across * (t0 * length * spread);
            var e1 = across * (t1 * length * spread);
            byte a0 = Alpha(sheet * Fade(t0)), a1 = Alpha(sheet * Fade(t1));
            foreach (float s in (ReadOnlySpan<float>)[-1f, 1f])
            {
                Vertex(m0, c, a0);
                Vertex(m0 + e0 * s, c, 0);
                Vertex(m1 + e1 * s, c, 0);
                Vertex(m0, c, a0);
                Vertex(m1 + e1 * s, c, 0);
                Vertex(m1, c, a1);
            }
        }
    }

    /// <summary>Bright near the lamp, gone at the beam's end.</summary>
    private static float Fade(float t) => 1f - t;

    private static byte Alpha(float v) => (byte)Math.Clamp(v * 255f, 0f, 255f);

    private static void Vertex(Vector3 p, Engine.Rendering.Color c, byte a)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, a);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
