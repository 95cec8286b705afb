using System.Numerics;
using Busway.Engine.Objects;
using Busway.Game.Content;
using Busway.Game.flow;
using Busway.Game.frontend;

namespace Busway.Game.Scenes;

/// <summary>"mainmenu": title, play, settings, store links, quit; the mode choice and the settings panel.</summary>
public static class MainMenuScene
{
    public static void Build(Scene scene)
    {
        var menuCam = SceneKit.Camera(scene, "menu camera", new Vector3(8, 4, -10), new Vector3(0, 1.5f, 0));
        menuCam.Depth = -1;
        var animcan = SceneKit.Camera(scene, "animcan", new Vector3(6, 3, -8), Vector3.Zero).GameObject;
        _ = animcan;

        var sound = SceneKit.SoundObject(scene);
        var canvas = UiKit.Canvas(scene, "menu canvas");
        var manager = canvas.AddComponent<sceneManager>();

        UiKit.Label(canvas, "title", "BUSWAY", new Vector2(0.5f, 0.16f), Vector2.Zero, new Vector2(1200, 200), 150, UiKit.Accent, bold: true);
        UiKit.Button(canvas, "carrearchose", "PLAY", new Vector2(0.5f, 0.5f), new Vector2(0, -40), new Vector2(520, 130), manager.carrearchose, fontSize: 64);
        UiKit.Button(canvas, "settings", "SETTINGS", new Vector2(0.5f, 0.5f), new Vector2(0, 120), new Vector2(420, 100), manager.settings, UiKit.Secondary);
        UiKit.Button(canvas, "moreapps", "MORE GAMES", new Vector2(0.5f, 0.5f), new Vector2(-230, 250), new Vector2(420, 100), manager.moreapps, UiKit.Secondary);
        UiKit.Button(canvas, "rateus", "RATE", new Vector2(0.5f, 0.5f), new Vector2(230, 250), new Vector2(420, 100), manager.rateus, UiKit.Secondary);
        UiKit.Button(canvas, "Quitapp", "QUIT", new Vector2(0.5f, 0.5f), new Vector2(0, 380), new Vector2(320, 90), manager.Quitapp, UiKit.Danger);

        var settingsPanel = UiKit.Panel(canvas, "setting", UiKit.PanelColor);
        UiKit.Label(settingsPanel, "setting title", "SETTINGS", new Vector2(0.5f, 0.25f), Vector2.Zero, new Vector2(900, 120), 80, bold: true);
        UiKit.Button(settingsPanel, "soundon", "SOUND ON", new Vector2(0.5f, 0.5f), new Vector2(-240, 0), new Vector2(420, 110), manager.soundon, UiKit.Success);
        UiKit.Button(settingsPanel, "soundoff", "SOUND OFF", new Vector2(0.5f, 0.5f), new Vector2(240, 0), new Vector2(420, 110), manager.soundoff, UiKit.Danger);
        UiKit.Button(settingsPanel, "backsettings", "BACK", new Vector2(0.5f, 0.5f), new Vector2(0, 200), new Vector2(320, 100), manager.backsettings);
        settingsPanel.SetActive(false);
        manager.setting = settingsPanel;

        var modePanel = UiKit.Panel(canvas, "carrearselection", UiKit.PanelColor);
        var mode = modePanel.AddComponent<carrearSelection>();
        UiKit.Label(modePanel, "mode title", "CHOOSE MODE", new Vector2(0.5f, 0.25f), Vector2.Zero, new Vector2(1000, 120), 80, bold: true);
        UiKit.Button(modePanel, "freemode", "FREE DRIVE", new Vector2(0.5f, 0.5f), new Vector2(-280, 0), new Vector2(480, 140), mode.freemode, UiKit.Secondary);
        UiKit.Button(modePanel, "carrearmode", "CAREER", new Vector2(0.5f, 0.5f), new Vector2(280, 0), new Vector2(480, 140), mode.carrearmode);
        modePanel.SetActive(false);
        manager.carrearselection = modePanel;

        // A fresh visit to the menu paints the next drive red until the garage says otherwise.
        scene.CreateObject("redtruck").AddComponent<mission.redtruck>();

        SceneKit.LoadingAdsOverlay(canvas, sound);
    }
}
