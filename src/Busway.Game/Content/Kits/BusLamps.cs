using System.Numerics;
using Busway.Engine.Effects;
using Busway.Engine.Objects;
using Busway.Engine.Rendering;
using Busway.Game.vehicle;

namespace Busway.Game.Content;

/// <summary>
/// The lamps a bus model carries as objects of their own: two headlights that light the road (spot lamps, each
/// following the headlight switch), and on each side an indicator lamp that blinks while its object is active.
/// The lenses in the body mesh stay dull; these are what lights up.
/// </summary>
public static class BusLamps
{
    public const string HeadlightLeft = "headlight L";
    public const string HeadlightRight = "headlight R";
    public const string IndicatorLeft = "indicator L";
    public const string IndicatorRight = "indicator R";

    /// <summary>Metres a headlight reaches, and its cone.</summary>
    public const float HeadlightRange = 100f;
    public const float HeadlightCone = 58f;

    private static readonly Color HeadlightColour = new(255, 242, 212);

    /// <summary>On and off about one and a half times a second, lit a little longer than dark.</summary>
    private static readonly AnimationClip Blink = new("indicator blink", 0.7f, loop: true, static (go, t) =>
    {
        if (go.GetComponent<MeshRenderer>() is { } r) r.Enabled = t < 0.4f;
    });

    /// <summary>The two headlight lamps at the front of a section with a cab, aimed a little down the road.</summary>
    public static void Headlights(GameObject section, BusSectionShape shape)
    {
        float hw = shape.Width / 2f, z1 = shape.Length / 2f;
        foreach (var (name, side) in new[] { (HeadlightLeft, -1f), (HeadlightRight, 1f) })
        {
            var go = section.Scene.CreateObject(name, section);
            go.Transform.LocalPosition = new Vector3(side * (hw - 0.35f), 0.7f, z1 + 0.08f);
            // Slightly down and a touch outward, so the two beams spread over the lane ahead.
            go.Transform.LocalEulerAngles = new Vector3(4.5f, side * 2f, 0f);
            var light = go.AddComponent<Light>();
            light.Kind = LightKind.Spot;
            light.Color = HeadlightColour;
            light.Intensity = 2f;
            light.Range = HeadlightRange;
            light.SpotAngle = HeadlightCone;
            light.Haze = 0.7f;
            // Made in the state the switch is in, so a bus never shows a frame with its lamps the wrong way.
            light.Enabled = headlights.lightson;
            go.AddComponent<headlightmaNAGER>();
        }
    }

    /// <summary>
    /// The indicator lamps of a whole vehicle under <paramref name="parent"/>: front and rear corners and a side
    /// repeater behind the cab, for a body running from <paramref name="zRear"/> to <paramref name="zFront"/>.
    /// Both start switched off.
    /// </summary>
    public static void Indicators(GameObject parent, float halfWidth, float zFront, float zRear)
    {
        foreach (var (name, side) in new[] { (IndicatorLeft, -1f), (IndicatorRight, 1f) })
        {
            var b = new MeshBuilder(1);
            float outer = side * (halfWidth + 0.005f), inner = side * (halfWidth - 0.15f);
            // Front corner, over the dull lens of the body.
            b.Box(0, new(MathF.Min(inner, outer), 0.57f, zFront + 0.02f), new(MathF.Max(inner, outer), 0.81f, zFront + 0.07f));
            // Rear corner, above the tail lamp.
            float ri = side * (halfWidth - 0.43f), ro = side * (halfWidth - 0.07f);
            b.Box(0, new(MathF.Min(ri, ro), 1.13f, zRear - 0.07f), new(MathF.Max(ri, ro), 1.31f, zRear - 0.02f));
            // Side repeater, seen from beside and behind.
            float sa = side * (halfWidth + 0.005f), sb = side * (halfWidth + 0.04f);
            b.Box(0, new(MathF.Min(sa, sb), 0.86f, zFront - 1.6f), new(MathF.Max(sa, sb), 0.98f, zFront - 1.3f));
            var go = parent.Scene.CreateObject(name, parent);
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = b.Build(name);
            r.Materials = [Materials.Indicator];
            go.AddComponent<Animator>().AddState("blink", Blink);
            go.SetActive(false);
        }
    }

    /// <summary>A model's indicator lamp on one side.</summary>
    public static GameObject Indicator(GameObject model, bool left) =>
        model.FindChild(left ? IndicatorLeft : IndicatorRight) ?? throw new InvalidOperationException($"'{model.Name}' has no indicator lamps");
}
