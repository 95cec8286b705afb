using System.Numerics;
using Busway.Engine.Objects;
using Busway.Engine.Ui;
using Busway.Game.Content;
using Busway.Game.flow;

namespace Busway.Game.Scenes;

/// <summary>"selection_scene": fifteen mission buttons with their locks, and the loading overlay that leads to the depot.</summary>
public static class LevelSelectScene
{
    public static void Build(Scene scene)
    {
        SceneKit.Camera(scene, "select camera", new Vector3(0, 3, -10), Vector3.Zero);
        var sound = SceneKit.SoundObject(scene);
        var canvas = UiKit.Canvas(scene, "select canvas");
        var manager = canvas.AddComponent<sceneManager>();
        UiKit.Label(canvas, "title", "SELECT MISSION", new Vector2(0.5f, 0.1f), Vector2.Zero, new Vector2(1200, 120), 80, bold: true);

        Action[] ops =
        [
            manager.mission1, manager.mission2, manager.mission3, manager.mission4, manager.mission5,
            manager.mission6, manager.mission7, manager.mission8, manager.mission9, manager.mission10,
            manager.mission11, manager.mission12, manager.mission13, manager.mission14, manager.mission15,
        ];
        for (int i = 0; i < 15; i++)
        {
            int n = i + 1;
            var pos = new Vector2((i % 5 - 2) * 260, (i / 5 - 1) * 220 + 20);
            var button = UiKit.Button(canvas, $"mission{n}", n.ToString(), new Vector2(0.5f, 0.5f), pos, new Vector2(200, 180), ops[i], fontSize: 72);
            var lockGo = scene.CreateObject($"lock{n}", canvas);
            UiKit.Rect(lockGo, new Vector2(0.5f, 0.5f), pos, new Vector2(200, 180));
            var img = lockGo.AddComponent<UiImage>();
            img.Color = UiKit.PanelColor;
            img.Shape = ImageShape.Rounded;
            // Missions 1 and 14 are open from the start; the rest open as progress allows.
            bool open = n == 1 || n == 14;
            button.GameObject.SetActive(open);
            lockGo.SetActive(!open);
        }
        UiKit.Button(canvas, "Gotomainmenu", "BACK", new Vector2(0, 1), new Vector2(200, -90), new Vector2(300, 100), manager.Gotomainmenu, UiKit.Secondary);

        var loading = SceneKit.LoadingOverlay(canvas);
        loading.AddComponent<loadscreeen>();
        manager.loading = loading;

        SceneKit.LoadingAdsOverlay(canvas, sound);
    }
}
