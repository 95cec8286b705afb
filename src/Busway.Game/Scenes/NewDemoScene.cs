using System.Numerics;
using Busway.Engine.Objects;
using Busway.Game.Content;
using Busway.Game.flow;

namespace Busway.Game.Scenes;

/// <summary>"NewDemo": the scene of mission 15.</summary>
public static class NewDemoScene
{
    public static void Build(Scene scene)
    {
        SceneKit.Camera(scene, "demo camera", new Vector3(0, 4, -10), Vector3.Zero);
        var canvas = UiKit.Canvas(scene, "demo canvas");
        var manager = canvas.AddComponent<sceneManager>();
        UiKit.Label(canvas, "title", "MISSION 15", new Vector2(0.5f, 0.12f), Vector2.Zero, new Vector2(1000, 120), 80, bold: true);
        UiKit.Button(canvas, "Gotomainmenu", "MENU", new Vector2(0, 0), new Vector2(200, 90), new Vector2(300, 100), manager.Gotomainmenu, UiKit.Secondary);
        UiKit.Button(canvas, "sceneselection", "MISSIONS", new Vector2(1, 0), new Vector2(-200, 90), new Vector2(300, 100), manager.sceneselection, UiKit.Secondary);
    }
}
