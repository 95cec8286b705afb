using Busway.Desktop.Ui;
using Busway.Engine.Hosting;
using Busway.Engine.Storage;
using Busway.Engine.Ui;
using Busway.Game;
using Busway.Game.vehicle;
using static Raylib_cs.Raylib;

namespace Busway.Desktop.Tests;

/// <summary>
/// The HUD's widgets that did not change are laid over the view from a kept picture. Over a drive, with the speed,
/// the distance and the clock changing, the lights switched on and off, a button repainted and one veiled, each frame must show what the HUD drawn
/// straight shows, but for a level of rounding where see-through layers are piled, and most of the HUD must come from
/// the kept picture.
/// </summary>
[Collection("GameState")]
public sealed class KeptUiTests
{
    private const int Width = 640, Height = 360;

    [DisplayFact]
    public void Over_a_drive_the_kept_hud_shows_what_the_hud_drawn_straight_shows()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir.Path("data"));
        dir.Write(Path.Combine("data", SettingsStore.FileName), "{\"unlock\": 5}");
        using var host = new GameHost(new BuswayGame(), new HostOptions { DataDirectory = dir.Path("data"), Seed = 5, DiagnosticsOutput = TextWriter.Null });
        host.Context.ListenerVolume = 0f;
        host.Start("mainmenu");
        host.Step();
        Busway.Game.flow.sceneManager.level = 2;
        Busway.Game.frontend.changeweather.weather = "clear";
        host.Context.Scenes.LoadScene("scene 1");
        host.RunFor(1.0);
        Assert.True(host.Context.Ui.FindShownControl(host.Scene!, "start") is Button, "no start button");
        ((Button)host.Context.Ui.FindShownControl(host.Scene!, "start")!).Click();
        host.RunFor(0.6);
        host.Scene!.FindObjectOfType<Autopilot>()!.Engaged = true;

        int worst = 0, differing = 0, kept = 0;
        WindowThread.Run(Width, Height, () =>
        {
            using var renderer = new Busway.Desktop.Rendering.RaylibRenderer { KeepViews = false };
            using var fonts = new FontCache(TextWriter.Null);
            using var keeping = new UiRenderer(fonts, renderer);
            using var straight = new UiRenderer(fonts, renderer) { KeepUnchanged = false };
            var screen = new System.Numerics.Vector2(Width, Height);
            for (int f = 0; f < 40; f++)
            {
                host.RunFor(0.25);
                var scene = host.Scene!;
                // The lights switched on and off again, and the horn's button repainted for a while.
                if ((f == 10 || f == 20) && host.Context.Ui.FindShownControl(scene, "headlights") is Button lights) lights.Click();
                if ((f == 12 || f == 22) && host.Context.Ui.FindShownControl(scene, "horn")?.GetComponent<UiImage>() is { } horn)
                    horn.Color = f == 12 ? Engine.Rendering.Color.FromHex(0xD64545) : Engine.Rendering.Color.FromHex(0x2F80ED);
                var a = Frame(() => { renderer.Draw(scene, Width, Height); keeping.Draw(scene, host.Context.Ui, screen); });
                if (f == 14)
                {
                    // A veiled button (a replay keeps the drive's out of sight) shows as one switched off would, both ways.
                    var cam = scene.FindAnyByName("camchange")!;
                    cam.GetComponent<UiRect>()!.Veiled = true;
                    var veiled = Frame(() => { renderer.Draw(scene, Width, Height); keeping.Draw(scene, host.Context.Ui, screen); });
                    var veiledStraight = Frame(() => { renderer.Draw(scene, Width, Height); straight.Draw(scene, host.Context.Ui, screen); });
                    cam.GetComponent<UiRect>()!.Veiled = false;
                    cam.SetActive(false);
                    var off = Frame(() => { renderer.Draw(scene, Width, Height); straight.Draw(scene, host.Context.Ui, screen); });
                    cam.SetActive(true);
                    Assert.True(Differing(veiled, off) == 0 && Differing(veiledStraight, off) == 0, "a veiled button is drawn");
                    Assert.True(Differing(a, off) > 0, "CAM is not on the screen to be veiled");
                }
                if (f >= 2) kept += keeping.KeptGroups;
                var b = Frame(() => { renderer.Draw(scene, Width, Height); straight.Draw(scene, host.Context.Ui, screen); });
                for (int i = 0; i < a.Length; i += 4)
                {
                    int d = Math.Max(Math.Abs(a[i] - b[i]), Math.Max(Math.Abs(a[i + 1] - b[i + 1]), Math.Abs(a[i + 2] - b[i + 2])));
                    worst = Math.Max(worst, d);
                    if (d > 0) differing++;
                }
            }
        });
        Assert.True(worst <= 3, $"a pixel of the kept HUD differs by {worst} levels from the HUD drawn straight ({differing} pixels differ over 40 frames)");
        Assert.True(kept >= 38 * 10, $"only {kept} groups of widgets came from the kept picture over 38 frames");
    }

    private static int Differing(byte[] a, byte[] b)
    {
        int n = 0;
        for (int i = 0; i < a.Length; i += 4)
            if (Math.Max(Math.Abs(a[i] - b[i]), Math.Max(Math.Abs(a[i + 1] - b[i + 1]), Math.Abs(a[i + 2] - b[i + 2]))) > 3) n++;
        return n;
    }

    private static unsafe byte[] Frame(Action draw)
    {
        BeginDrawing();
        draw();
        var image = LoadImageFromScreen();
        EndDrawing();
        try { return new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray(); }
        finally { UnloadImage(image); }
    }
}
