using System.Numerics;
using Busway.Engine.Effects;
using Busway.Engine.Objects;
using Busway.Engine.Rendering;

namespace Busway.Desktop.Rendering;

/// <summary>
/// The light of the view being drawn: the sun (or moon), the ambient light, the fog and the wet sheen, and the lamps
/// lit in it. Each program the view uses is sent it once, the first time (see <see cref="Stamp"/>).
/// </summary>
internal sealed class ViewLight
{
    public Vector3 SunDir, SunColor, Ambient, ViewPos, FogColor, Sheen, Flash;
    public Vector2 Fog;
    public float Wetness;

    /// <summary>Names the view: a program whose stamp differs has not been sent this view's light yet.</summary>
    public int Stamp { get; private set; }

    public LampSet Lamps { get; } = new();

    /// <summary>
    /// How strongly lamps show in this view's light, 0 to 1: fully in the dark, faintly by day. An eye used to
    /// daylight hardly sees a headlight on the road, so a lamp's light is scaled by how dark the scene is.
    /// </summary>
    public float LampStrength { get; private set; } = 1f;

    /// <summary>The lamps' strength under this ambient light and this much sunlight falling on level ground.</summary>
    public static float LampStrengthIn(Vector3 ambient, Vector3 sunOnGround)
    {
        float daylight = Luma(ambient) + Luma(sunOnGround);
        return Math.Clamp((0.85f - daylight) / 0.6f, 0.12f, 1f);
    }

    private static float Luma(Vector3 c) => 0.2126f * c.X + 0.7152f * c.Y + 0.0722f * c.Z;

    /// <summary>
    /// The first directional light is the sun (or moon), the lit lamps go into the lamp set, and a lightning flash
    /// raises the ambient light, the fog and the sky. A map camera gets an even light of its own.
    /// </summary>
    public void Compose(SceneEnvironment env, Vector3 viewPos, bool plain, List<Light> lights, List<LightningBolt> bolts)
    {
        Stamp++;
        Lamps.Clear();
        ViewPos = viewPos;
        if (plain)
        {
            SunDir = Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f));
            SunColor = new Vector3(0.5f);
            Ambient = new Vector3(0.62f);
            FogColor = Vector3.Zero;
            Fog = Vector2.Zero;
            Sheen = Flash = Vector3.Zero;
            Wetness = 0f;
            LampStrength = 1f;
            return;
        }
        Vector3 sunDir = -Vector3.UnitY, sunColor = Vector3.Zero;
        bool haveSun = false;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (!l.IsActiveAndEnabled || l.Intensity <= 0 || l.Kind != LightKind.Directional) continue;
            sunDir = Vector3.Normalize(l.Transform.Forward);
            sunColor = Rgb(l.Color) * l.Intensity;
            haveSun = true;
            break;
        }
        LampStrength = LampStrengthIn(Rgb(env.Ambient), haveSun ? sunColor * MathF.Max(0f, -sunDir.Y) : Vector3.Zero);
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (!l.IsActiveAndEnabled || l.Intensity <= 0 || l.Kind == LightKind.Directional) continue;
            Lamps.Add(l, Rgb(l.Color) * (l.Intensity * LampStrength), viewPos);
        }
        var flash = Vector3.Zero;
        for (int i = 0; i < bolts.Count; i++)
        {
            var b = bolts[i];
            if (b.IsActiveAndEnabled && b.Brightness > 0) flash += Rgb(b.Color) * (b.Brightness * b.FlashStrength);
        }
        var fogColour = Rgb(env.FogColor) + flash * 0.5f;
        SunDir = sunDir;
        SunColor = sunColor;
        Ambient = Rgb(env.Ambient) + flash;
        FogColor = fogColour;
        Fog = env.FogEnd > 0 ? new Vector2(env.FogStart, env.FogEnd) : Vector2.Zero;
        Wetness = Math.Clamp(env.Wetness, 0f, 1f);
        Sheen = fogColour * 0.8f + flash * 0.5f;
        Flash = flash;
    }

    /// <summary>
    /// The lamps a draw of this material gets, of the box placed in the world with its bounding sphere (centre,
    /// radius), by the object drawing it (none for merged scenery): none for a glow or an unlit view.
    /// </summary>
    public LampChoice LampsFor(Material mat, in BoundingBox box, in Matrix4x4 world, Vector3 centre, float radius, GameObject? drawn = null)
    {
        if (mat.Emissive || Lamps.Count == 0) return LampChoice.None;
        Span<Vector3> corners = stackalloc Vector3[8];
        LampSet.Corners(box, world, corners);
        return Lamps.Choose(centre, radius, corners, drawn);
    }

    public static Vector3 Rgb(Color c) => new(c.R / 255f, c.G / 255f, c.B / 255f);
}
