/*
 * Builds the title screen in one pass: the street backdrop, two cameras on the parked bus, then a
 * canvas holding the title column, the settings page and the mode choice. Button presses go to two
 * components, sceneManager for the column and carrearSelection for the mode panel, so each is
 * added before the buttons that take its methods. The manager is handed its two panels only once
 * they are built. BuildStreet stands apart from the menu because the mission selection scene uses
 * the same backdrop.
 */
using System.Numerics;
using Busway.Engine.Objects;
using Busway.Engine.Rendering;
using Busway.Game.Content;
using Busway.Game.flow;
using Busway.Game.frontend;

namespace Busway.Game.Scenes;

/// <summary>"mainmenu": title, play, settings, store links, quit; the mode choice and the settings panel.</summary>
public static class MainMenuScene
{
    public static void Build(Scene scene)
    {
        BuildStreet(scene);

        // The slow drifting view of the bus; the mode choice switches it off and the still view takes over.
        var still = SceneKit.Camera(scene, "menu camera", new Vector3(7.9f, 3.5f, 17.6f), new Vector3(4.6f, 1.9f, 4f));
        // Ranks this view behind the drifting one, so it can stay in the scene the whole time and
        // show only once that one is off.
        still.Depth = -1;
        var animcan = SceneKit.Camera(scene, "animcan", new Vector3(9f, 1.9f, 17f), new Vector3(4.6f, 1.9f, 4f));
        var drift = animcan.GameObject.AddComponent<CameraDrift>();
        // Centre plus lookOffset gives (4.6, 1.9, 4), the point both cameras above are aimed at:
        // 2.2 + 2.4, 1.6 + 0.3 and 0 + 4. The centre's x is also where BuildStreet parks the bus,
        // so moving the bus means changing all of these together.
        drift.centre = new Vector3(2.2f, 1.6f, 0f);
        drift.lookOffset = new Vector3(2.4f, 0.3f, 4f);
        drift.radius = 17f;
        drift.height = 1.9f;
        drift.startAngle = 16f;
        drift.sweep = 6f;
        drift.period = 24f;

        var sound = SceneKit.SoundObject(scene);
        var canvas = UiKit.Canvas(scene, "menu canvas");
        var manager = canvas.AddComponent<sceneManager>();

        var column = UiKit.Card(canvas, "menu column", new Vector2(0, 0.5f), new Vector2(70, 0), new Vector2(680, 900), new Vector2(0, 0.5f));
        UiKit.Label(column, "title", "BUSWAY", new Vector2(0.5f, 0f), new Vector2(0, 120), new Vector2(640, 170), 150, UiKit.Accent, bold: true);
        UiKit.Bar(column, "title rule", new Vector2(0.5f, 0f), new Vector2(0, 205), new Vector2(240, 8), UiKit.Warm);
        UiKit.Label(column, "subtitle", "City and country bus driving", new Vector2(0.5f, 0f), new Vector2(0, 255), new Vector2(640, 60), 36, UiKit.Cream);

        // Shared by the three buttons under PLAY. They sit 120 apart and are 104 high, which
        // leaves a gap of 16; a taller size needs a wider step.
        var size = new Vector2(540, 104);
        UiKit.MenuButton(column, "carrearchose", "PLAY", new Vector2(0.5f, 0f), new Vector2(0, 390), new Vector2(540, 130), manager.carrearchose, UiKit.Accent, "play", 64).DefaultFocus = true;
        UiKit.MenuButton(column, "settings", "SETTINGS", new Vector2(0.5f, 0f), new Vector2(0, 530), size, manager.settings, UiKit.Secondary, "gear");
        UiKit.MenuButton(column, "moreapps", "MORE GAMES", new Vector2(0.5f, 0f), new Vector2(0, 650), size, manager.moreapps, UiKit.Secondary, "grid");
        UiKit.MenuButton(column, "rateus", "RATE US", new Vector2(0.5f, 0f), new Vector2(0, 770), size, manager.rateus, UiKit.Warm, "star");
        UiKit.MenuButton(canvas, "Quitapp", "QUIT", new Vector2(1, 1), new Vector2(-190, -80), new Vector2(280, 90), manager.Quitapp, UiKit.Danger, "close", 40);

        // A scene without a context gives the page an empty list of actions, not null. The result
        // must be stored before the cover below reads it back.
        manager.setting = SettingsPage.Build(canvas, manager, scene.Context?.Bindings.Actions ?? []);

        // Built active and switched off once its tiles are in place, so its own default focus on
        // CAREER does not compete with PLAY while the panel is closed.
        var modePanel = UiKit.Panel(canvas, "carrearselection", UiKit.Dim);
        var mode = modePanel.AddComponent<carrearSelection>();
        var modeCard = UiKit.Card(modePanel, "mode card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1300, 780));
        UiKit.Label(modeCard, "mode title", "CHOOSE YOUR SHIFT", new Vector2(0.5f, 0f), new Vector2(0, 95), new Vector2(1200, 110), 78, UiKit.Cream, bold: true);
        UiKit.Bar(modeCard, "mode rule", new Vector2(0.5f, 0f), new Vector2(0, 155), new Vector2(240, 8), UiKit.Accent);
        ModeTile(modeCard, "freemode", "FREE DRIVE", "Drive anywhere, no clock", new Vector2(-300, 10), UiKit.Secondary, mode.freemode);
        ModeTile(modeCard, "carrearmode", "CAREER", "Fifteen missions to master", new Vector2(300, 10), UiKit.Accent, mode.carrearmode).DefaultFocus = true;
        UiKit.MenuButton(modeCard, "back", "BACK", new Vector2(0.5f, 1f), new Vector2(0, -70), new Vector2(300, 90), mode.back, UiKit.Secondary, "arrow-left", 40);
        modePanel.SetActive(false);
        manager.carrearselection = modePanel;
        var cover = canvas.AddComponent<frontend.MenuCover>();
        cover.column = column;
        // Both panels must exist by now: the "!" checks nothing at run time, so running this
        // before the settings page is built would put a null in the list.
        cover.pages = [modePanel, manager.setting!];

        // A fresh visit to the menu paints the next drive red until the garage says otherwise.
        scene.CreateObject("redtruck").AddComponent<mission.redtruck>();

        SceneKit.LoadingAdsOverlay(canvas, sound);
    }

    /// <summary>
    /// The button's own text stays empty because the tile lays out an icon, a name and a line
    /// itself. The icon hangs on the name: "freemode" gets the steering wheel, any other name the
    /// flag.
    /// </summary>
    private static Engine.Ui.Button ModeTile(Engine.Objects.GameObject card, string name, string label, string line, Vector2 at, Color color, Action op)
    {
        var b = UiKit.Button(card, name, "", new Vector2(0.5f, 0.5f), at, new Vector2(520, 330), op, color);
        UiKit.Icon(b.GameObject, name + " icon", name == "freemode" ? "steering" : "flag", new Vector2(0.5f, 0f), new Vector2(0, 95), 110, UiKit.Ink);
        // Text colour follows the tile's brightness, the sum of its three channels out of 765. A
        // pale 0xFFE2B8 adds up to 665 and takes Ink, a dark 0x3A4350 to 205 and takes white;
        // exactly 450 is still white. The line below repeats the test, so change both.
        var t = UiKit.Label(b.GameObject, name + " label", label, new Vector2(0.5f, 0f), new Vector2(0, 200), new Vector2(500, 80), 60,
            color.R + color.G + color.B > 450 ? UiKit.Ink : Color.White, bold: true);
        t.Shadow = false;
        var d = UiKit.Label(b.GameObject, name + " line", line, new Vector2(0.5f, 0f), new Vector2(0, 265), new Vector2(500, 50), 30,
            color.R + color.G + color.B > 450 ? UiKit.Ink : Color.White);
        d.Shadow = false;
        return b;
    }

    /// <summary>The backdrop: the articulated bus waiting at a stop on a town street in late-afternoon sun.</summary>
    internal static void BuildStreet(Scene scene)
    {
        Scenery.Daylight(scene, Materials.DuskSky, new Vector3(32f, -35f, 0f), Color.FromHex(0xFFE2B8), 1.15f);
        Scenery.Street(scene, -90f, 90f);
        Scenery.BuildingRow(scene, "buildings east", 12.5f, 1f, -90f, 90f, 21);
        Scenery.BuildingRow(scene, "buildings west", -12.5f, -1f, -90f, 90f, 22);
        Scenery.TreesAndLamps(scene, 5.4f, -80f, 80f, 9f, 23, -14f, 24f);
        Scenery.TreesAndLamps(scene, -5.4f, -76f, 80f, 9f, 24);
        Scenery.BusStop(scene, new Vector3(6.2f, 0.15f, 1f));
        var metro = BusModels.metro(scene);
        metro.Transform.Position = new Vector3(2.2f, 0f, 0f);
        var car = BusModels.taxi2(scene);
        car.Transform.Position = new Vector3(-2.2f, 0f, -26f);
        // Turned about to face against the bus, as it stands on the other side of the street's
        // centre line.
        car.Transform.EulerAngles = new Vector3(0, 180f, 0);
        // Both are parked for good here: drawn with the street, not part by part.
        Park(metro);
        Park(car);
    }

    private static void Park(Engine.Objects.GameObject vehicle)
    {
        // Marks only the renderers the vehicle has at this moment, so call it after the model is
        // complete and in its final place; parts added later stay unmarked.
        var parts = new List<MeshRenderer>();
        vehicle.GetComponentsInChildren(parts);
        foreach (var r in parts) r.IsStatic = true;
    }
}
