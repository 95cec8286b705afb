using System.Numerics;
using Busway.Engine.Audio;
using Busway.Engine.Effects;
using Busway.Engine.Objects;
using Busway.Engine.Rendering;
using Busway.Engine.Ui;
using Busway.Game.Content;
using Busway.Game.vehicle;

namespace Busway.Game.Scenes;

/// <summary>
/// The cockpit's lamp and horn buttons on the in-play interface: the headlight switch and the horn above the
/// camera button at the left, the two indicators either side of the route guide at the top. The indicators are
/// wired to the lamps of every bus model of the scene.
/// </summary>
internal static class PlayLights
{
    public const string HeadlightButton = "headlights";
    public const string HornName = "horn";
    public const string LeftIndicator = "indicator left";
    public const string RightIndicator = "indicator right";

    /// <summary>
    /// <paramref name="secondBus"/> is another copy of the <paramref name="bus"/> model (the one a mission brings
    /// with it): it has no lamp slots of its own on the indicators, so its lamps copy the first copy's.
    /// </summary>
    public static void Build(Scene scene, PlayHud hud, GameObject metro, GameObject bus, GameObject taxi1, GameObject taxi2, GameObject secondBus)
    {
        var root = hud.RootUi;

        var lights = UiKit.Button(root, HeadlightButton, "LIGHTS", new Vector2(0, 0.5f), new Vector2(110, -120), new Vector2(170, 90), () => { }, UiKit.Secondary, 36);
        var switcher = lights.GameObject.AddComponent<headlights>();
        lights.OnClick = switcher.lights;
        lights.GameObject.AddComponent<HeadlightTelltale>();

        // Sounds as the button goes down, as a horn does, and again at every press.
        var hornButton = UiKit.Button(root, HornName, "HORN", new Vector2(0, 0.5f), new Vector2(110, -240), new Vector2(170, 90), () => { }, UiKit.Secondary, 36);
        hornButton.OnClick = null;
        var horn = hornButton.GameObject.AddComponent<playhorn>();
        horn.impact = Clips.Horn;
        horn.audio = hornButton.GameObject.AddComponent<AudioSource>();
        hornButton.OnPress = horn.playhorn1;

        var (left, leftArrow) = IndicatorButton(root, LeftIndicator, "arrow-left", -300f);
        var (right, rightArrow) = IndicatorButton(root, RightIndicator, "arrow-right", 300f);

        // Which lamp slot holds which model: the articulated bus is the main one, the coach stands in for the tall
        // model, the minibus for the second and the green city bus for the green one.
        Wire(left, leftArrow, rightArrow, metro, taxi1, taxi2, bus, isLeft: true);
        Wire(right, rightArrow, leftArrow, metro, taxi1, taxi2, bus, isLeft: false);
        foreach (bool side in new[] { true, false })
        {
            var mirror = secondBus.AddComponent<LampMirror>();
            mirror.source = BusLamps.Indicator(bus, side);
            mirror.target = BusLamps.Indicator(secondBus, side);
        }
    }

    private static (indicator Component, GameObject Arrow) IndicatorButton(GameObject root, string name, string icon, float x)
    {
        var button = UiKit.Button(root, name, "", new Vector2(0.5f, 0), new Vector2(x, 70), new Vector2(130, 90), () => { }, UiKit.PanelColor.WithAlpha(255));
        var arrow = UiKit.Icon(button.GameObject, name + " arrow", icon, new Vector2(0.5f, 0.5f), Vector2.Zero, 64, UiKit.Accent);
        // The blink: the arrow's image on for a little over half of each beat. Switched off, the animation leaves
        // the arrow as it was; the indicator then shows it steady.
        var blink = arrow.GameObject.AddComponent<Animator>();
        blink.AddState("blink", ArrowBlink);
        blink.Enabled = false;
        var ind = button.GameObject.AddComponent<indicator>();
        button.OnClick = ind.indi;
        return (ind, arrow.GameObject);
    }

    private static readonly AnimationClip ArrowBlink = new("indicator arrow blink", 0.7f, loop: true, static (go, t) =>
    {
        if (go.GetComponent<UiImage>() is { } image) image.Enabled = t < 0.4f;
    });

    private static void Wire(indicator ind, GameObject own, GameObject other, GameObject metro, GameObject taxi1, GameObject taxi2, GameObject bus, bool isLeft)
    {
        ind.m = own;
        ind.other1 = other;
        ind.mi = BusLamps.Indicator(metro, isLeft);
        ind.oi = BusLamps.Indicator(metro, !isLeft);
        ind.doubledeckerMi = BusLamps.Indicator(taxi1, isLeft);
        ind.doubledecker0i = BusLamps.Indicator(taxi1, !isLeft);
        ind.PLayerMi = BusLamps.Indicator(taxi2, isLeft);
        ind.Player0i = BusLamps.Indicator(taxi2, !isLeft);
        ind.GreenBusMi = BusLamps.Indicator(bus, isLeft);
        ind.GreenBus0i = BusLamps.Indicator(bus, !isLeft);
    }
}
