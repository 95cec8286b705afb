using System.Numerics;
using Busway.Engine.Objects;
using Busway.Engine.Rendering;
using Busway.Engine.Ui;
using Busway.Game.Content;
using Busway.Game.flow;
using Busway.Game.mission;

namespace Busway.Game.Scenes;

/// <summary>The ghost of the mission's best drive: what keeps each drive's track, the ghost bus, its splits and RACE GHOST.</summary>
internal static class PlayGhost
{
    /// <summary>Under the panels that end a drive and the pause menu; over the drive's own controls.</summary>
    private const int SplitOrder = 12;

    public static void Build(Scene scene, PlayHud hud, sceneManager manager)
    {
        var summary = hud.LevelComplete.GetComponent<LevelSummary>()!;
        var recorder = scene.CreateObject("ghost recorder").AddComponent<GhostRecorder>();
        recorder.clock = summary.clock;
        var ghost = scene.CreateObject("ghost").AddComponent<GhostBus>();
        ghost.recorder = recorder;
        ghost.clock = summary.clock;

        // The split, under the route guide: how far ahead of the ghost (green) or behind it (red) the player is.
        var canvas = UiKit.Canvas(scene, "ghost split", sortOrder: SplitOrder);
        canvas.GetComponent<Canvas>()!.Navigable = false;
        var box = UiKit.Box(canvas, "ghost split box", new Vector2(0.5f, 0f), new Vector2(0, 300), new Vector2(420, 130), UiKit.PanelColor, 24);
        box.GetComponent<UiImage>()!.BlocksPointer = false;
        ghost.splitcaption = UiKit.Label(box, "ghost split caption", "", new Vector2(0.5f, 0.27f), Vector2.Zero, new Vector2(400, 44), 28, UiKit.Cream, bold: true);
        ghost.splittext = UiKit.Label(box, "ghost split time", "", new Vector2(0.5f, 0.68f), Vector2.Zero, new Vector2(400, 70), 60, Color.White, bold: true);
        ghost.split = canvas;
        // The split shows only beside a ghost, which the replay of a drive may not have: it is no part of the trace.
        foreach (var go in new[] { canvas, box, ghost.splitcaption.GameObject, ghost.splittext.GameObject }) go.Untraced = true;

        // After a new best: the same mission again at once, against the drive just finished.
        var panel = hud.LevelComplete.FindChild("levelcomplete panel")!;
        var race = UiKit.Button(panel, "raceghost", "RACE GHOST", new Vector2(0.5f, 0.9f), new Vector2(450, 0), new Vector2(400, 70), () =>
        {
            GhostBus.RaceNext = true;
            manager.playagain();
        }, UiKit.Accent, 32);
        summary.ghost = recorder;
        summary.raceghost = race.GameObject;
    }
}
