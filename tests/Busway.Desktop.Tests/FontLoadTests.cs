using System.Numerics;
using Busway.Desktop.Ui;
using Busway.Engine.Hosting;
using Busway.Engine.Objects;
using Busway.Engine.Ui;
using static Raylib_cs.Raylib;

namespace Busway.Desktop.Tests;

/// <summary>
/// A font is rasterised the first time a size is asked for, which takes a frame tens of milliseconds. The fonts a
/// scene's texts need at rest are loaded in the scene's first frames, so nothing that appears later, or grows into
/// view, makes a frame wait for one.
/// </summary>
public sealed class FontLoadTests
{
    private const int Width = 640, Height = 360;

    private sealed class OneScene(Action<Scene> build) : IGameDefinition
    {
        public string Title => "fonts";
        public void ResetState() { }
        public void RegisterScenes(SceneRegistry scenes) => scenes.Add("fonts", build);
    }

    private static GameObject Text(Scene scene, GameObject parent, string name, float size, bool bold)
    {
        var go = scene.CreateObject(name, parent);
        var rect = go.AddComponent<UiRect>();
        rect.Size = new Vector2(900, 200);
        var text = go.AddComponent<UiText>();
        text.Text = "MISSION COMPLETE";
        text.FontSize = size;
        text.Bold = bold;
        return go;
    }

    [DisplayFact]
    public void Texts_shown_late_or_growing_into_view_load_no_font_after_the_first_second() => WindowThread.Run(Width, Height, () =>
    {
        GameObject panel = null!, late = null!;
        using var host = new GameHost(new OneScene(s =>
        {
            var canvas = s.CreateObject("canvas");
            canvas.AddComponent<Canvas>();
            Text(s, canvas, "title", 64, bold: true);
            panel = Text(s, canvas, "growing", 56, bold: true);
            panel.Transform.LocalScale = new Vector3(0.05f);
            late = Text(s, canvas, "late", 40, bold: false);
            late.SetActive(false);
        }));
        using var fonts = new FontCache(TextWriter.Null);
        var ui = new UiRenderer(fonts, null);
        host.Start("fonts");
        host.Step();

        void Frame()
        {
            BeginDrawing();
            ClearBackground(Raylib_cs.Color.Black);
            ui.Draw(host.Scene!, host.Context.Ui, new Vector2(Width, Height));
            EndDrawing();
        }

        Frame();
        // The first frame does not wait for them all (the game's first frame is its start-up); they follow one a frame.
        Assert.True(fonts.LoadedCount < 3, $"{fonts.LoadedCount} fonts loaded in the first frame");
        for (int i = 0; i < 59; i++) Frame();
        int loaded = fonts.LoadedCount;
        Assert.Equal(3, loaded);
        // The panel grows to its full size over half a second, and a text hidden until now is shown.
        for (int i = 1; i <= 30; i++)
        {
            panel.Transform.LocalScale = new Vector3(0.05f + 0.95f * i / 30f);
            if (i == 20) late.SetActive(true);
            Frame();
            Assert.True(fonts.LoadedCount == loaded, $"frame {i}: {fonts.LoadedCount - loaded} fonts loaded after the first second");
        }
    });
}
