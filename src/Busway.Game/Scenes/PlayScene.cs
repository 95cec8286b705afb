using System.Numerics;
using Busway.Engine.Objects;
using Busway.Game.Content;
using Busway.Game.flow;

namespace Busway.Game.Scenes;

/// <summary>"scene 1": the play scene. For now its level-complete panel's ways out.</summary>
public static class PlayScene
{
    public static void Build(Scene scene)
    {
        SceneKit.Camera(scene, "chasecam", new Vector3(0, 4, -10), Vector3.Zero);
        var canvas = UiKit.Canvas(scene, "ROOTUI");
        var manager = canvas.AddComponent<sceneManager>();
        var panel = UiKit.Panel(canvas, "levelcomplete", UiKit.PanelColor);
        UiKit.Label(panel, "levelcomplete title", "MISSION COMPLETE", new Vector2(0.5f, 0.25f), Vector2.Zero, new Vector2(1200, 120), 80, UiKit.Accent, bold: true);
        UiKit.Button(panel, "sceneselection", "MISSIONS", new Vector2(0.5f, 0.6f), new Vector2(-330, 0), new Vector2(300, 110), manager.sceneselection, UiKit.Secondary);
        UiKit.Button(panel, "BUSSselection", "GARAGE", new Vector2(0.5f, 0.6f), new Vector2(0, 0), new Vector2(300, 110), manager.BUSSselection, UiKit.Secondary);
        UiKit.Button(panel, "Gotomainmenu", "MENU", new Vector2(0.5f, 0.6f), new Vector2(330, 0), new Vector2(300, 110), manager.Gotomainmenu, UiKit.Secondary);
        UiKit.Button(panel, "playagain", "PLAY AGAIN", new Vector2(0.5f, 0.78f), Vector2.Zero, new Vector2(420, 110), manager.playagain);
        var loading = SceneKit.LoadingOverlay(canvas);
        manager.loading = loading;
    }
}
