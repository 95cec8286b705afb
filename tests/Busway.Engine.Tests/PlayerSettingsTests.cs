/*
 * Exercises the player settings through a running test game rather than in isolation: a test
 * starts a host on a temporary data folder, changes or preloads settings, and checks the mixer,
 * the window or the layout. Tests about saving start a second host on the same folder, after the
 * first has been disposed, so values can only come back through the settings file. The window is a
 * recording fake whose fields show the last value it was given. The interface-size test builds its
 * own small scene and measures a button for a given screen size.
 */
using System.Numerics;
using Busway.Engine.Audio;
using Busway.Engine.Hosting;
using Busway.Engine.Storage;
using Busway.Engine.Ui;

namespace Busway.Engine.Tests;

/// <summary>A window that only remembers what it was asked for.</summary>
internal sealed class FakeWindow : IWindowControl
{
    /// <summary>
    /// Null until the matching method is called, so an assertion that a value is false also proves
    /// the window was told so, not merely left alone.
    /// </summary>
    public bool? Fullscreen, Vsync, FrameRate;
    public float? RenderScale;
    public int Calls;
    public void SetFullscreen(bool fullscreen) { Fullscreen = fullscreen; Calls++; }
    public void SetVsync(bool vsync) { Vsync = vsync; Calls++; }
    public void SetRenderScale(float scale) { RenderScale = scale; Calls++; }
    public void ShowFrameRate(bool show) { FrameRate = show; Calls++; }
}

/// <summary>
/// The player's settings: each is saved under its own key, read back by the next run, brought into range when the
/// file holds nonsense, and takes effect where it belongs (the mixer's output, the window, the layout).
/// </summary>
public sealed class PlayerSettingsTests
{
    /// <summary>
    /// The folder is the only thing two hosts share, so passing the same one again is what makes
    /// the second host the next run.
    /// </summary>
    private static GameHost Host(string folder) => new TestGame("s").Run("s", new HostOptions { DataDirectory = folder });

    [Fact]
    public void The_volume_is_a_gain_on_the_output_and_leaves_the_listener_volume_alone()
    {
        using var folder = new TempFolder();
        using var host = Host(folder.Path);
        var mixer = host.Context.Mixer;
        // A constant signal makes the gain readable straight from the output: 0.5 at 40 percent
        // gives 0.2. The clip has 64 samples and the block 400, so it must loop to fill the block.
        var clip = new AudioClip("tone", Enumerable.Repeat(0.5f, 64).ToArray());
        // Longer than the ramp a change of loudness is spread over.
        var block = new float[400];
        var volumes = new List<float>();
        mixer.ListenerVolumeChanged = volumes.Add;

        // Set before anything is rendered, so the first block is at 0.2 from its first sample and
        // no ramp shows in it.
        host.Context.Player.VolumePercent = 40;
        mixer.Play(clip, 1f, loop: true, source: null);
        mixer.Render(block);
        Assert.All(block, s => Assert.Equal(0.2f, s, 5));
        Assert.Equal(1f, host.Context.ListenerVolume);

        // Sound off silences the output whatever the listener volume does; on again, the volume is as it was.
        host.Context.Player.SoundOn = false;
        host.Context.ListenerVolume = 1f;
        mixer.Render(block);
        // Only the last sample is checked, because the start of the block still carries the ramp
        // down from 0.2.
        Assert.Equal(0f, block[^1]);
        host.Context.Player.SoundOn = true;
        mixer.Render(block);
        Assert.Equal(0.2f, block[^1], 5);
        Assert.Empty(volumes);
    }

    /// <summary>
    /// Each row changes a setting to something other than its default. With a default value the
    /// read-back would pass even if nothing had been saved.
    /// </summary>
    public static TheoryData<string, Action<PlayerSettings>, Func<PlayerSettings, object>, object> Changes() => new()
    {
        { PlayerSettings.SoundKey, p => p.SoundOn = false, p => p.SoundOn, false },
        { PlayerSettings.VolumeKey, p => p.VolumePercent = 35, p => p.VolumePercent, 35 },
        { PlayerSettings.FullscreenKey, p => p.Fullscreen = true, p => p.Fullscreen, true },
        { PlayerSettings.VsyncKey, p => p.Vsync = false, p => p.Vsync, false },
        { PlayerSettings.UiScaleKey, p => p.UiScalePercent = 125, p => p.UiScalePercent, 125 },
        { PlayerSettings.RenderScaleKey, p => p.RenderScalePercent = 50, p => p.RenderScalePercent, 50 },
        { PlayerSettings.FrameRateKey, p => p.ShowFrameRate = true, p => p.ShowFrameRate, true },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Each_setting_is_saved_under_its_own_key_and_read_back_by_the_next_run(string key, Action<PlayerSettings> change,
        Func<PlayerSettings, object> read, object expected)
    {
        using var folder = new TempFolder();
        // A key that is not a player setting, there to show that saving one setting keeps the rest
        // of the file.
        File.WriteAllText(folder.Settings, "{\"unlock\": 7}");
        using (var host = Host(folder.Path))
        {
            var writes = new List<string>();
            // Subscribed after the host has started, so the list holds only what the change itself
            // reports: exactly one write, under the expected key.
            host.Context.Settings.Written += (k, _) => writes.Add(k);
            change(host.Context.Player);
            Assert.Equal([key], writes);
        }
        // The first host is disposed by now, which gets its pending write onto the disk before
        // this one reads the file.
        using var next = Host(folder.Path);
        Assert.Equal(expected, read(next.Context.Player));
        Assert.Equal(7, next.Context.Settings.GetInt("unlock"));
    }

    [Fact]
    public void A_file_from_an_older_build_reads_as_the_defaults_and_nonsense_is_brought_into_range()
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.Settings, "{\"unlock\": 3}");
        using (var host = Host(folder.Path))
        {
            var p = host.Context.Player;
            Assert.Equal((true, 100, false, true, 100, 100, false),
                (p.SoundOn, p.VolumePercent, p.Fullscreen, p.Vsync, p.UiScalePercent, p.RenderScalePercent, p.ShowFrameRate));
            Assert.Equal(1f, host.Context.Mixer.MasterGain);
        }
        // Numbers are clamped to the nearest limit: volume 900 becomes 100, interface size 10
        // becomes 75, render scale -4 becomes 25. Switches take 0 as off, and the 7 here reads as
        // on.
        File.WriteAllText(folder.Settings, "{\"unlock\": 3, \"volume\": 900, \"uiscale\": 10, \"renderscale\": -4, \"fps\": 7, \"sound\": 0}");
        using (var host = Host(folder.Path))
        {
            var p = host.Context.Player;
            Assert.Equal((false, 100, 75, 25, true), (p.SoundOn, p.VolumePercent, p.UiScalePercent, p.RenderScalePercent, p.ShowFrameRate));
            Assert.Equal(0.75f, host.Context.Ui.Scale);
            // The volume reads 100 here, yet the gain is 0, because sound off overrides it without
            // changing the stored percentage.
            Assert.Equal(0f, host.Context.Mixer.MasterGain);
            Assert.Equal(3, host.Context.Settings.GetInt("unlock"));
        }
    }

    [Fact]
    public void The_window_gets_every_setting_when_attached_and_each_change_after()
    {
        using var folder = new TempFolder();
        // The three switches are the opposite of their defaults and the render scale is 60, so a
        // window given defaults instead of the file's values would fail.
        File.WriteAllText(folder.Settings, "{\"fullscreen\": 1, \"vsync\": 0, \"renderscale\": 60, \"fps\": 1}");
        using var host = Host(folder.Path);
        var p = host.Context.Player;
        var window = new FakeWindow();
        p.Attach(window);
        Assert.Equal((true, false, 0.6f, true), (window.Fullscreen, window.Vsync, window.RenderScale, window.FrameRate));

        // Each assignment differs from what the window was given at attach, so the second check
        // passes only if all four changes were passed on.
        p.Fullscreen = false;
        p.Vsync = true;
        p.RenderScalePercent = 100;
        p.ShowFrameRate = false;
        Assert.Equal((false, true, 1f, false), (window.Fullscreen, window.Vsync, window.RenderScale, window.FrameRate));
    }

    [Fact]
    public void Start_options_hold_for_the_run_without_being_saved()
    {
        using var folder = new TempFolder();
        using (var host = Host(folder.Path))
        {
            var window = new FakeWindow();
            // The values for this run reach the window, and the fullscreen property reports true
            // as well, but no key is stored, so the next host starts from the defaults.
            host.Context.Player.Attach(window, fullscreenForRun: true, renderScaleForRun: 0.5f);
            Assert.Equal((true, 0.5f), (window.Fullscreen, window.RenderScale));
            Assert.True(host.Context.Player.Fullscreen);
            Assert.False(host.Context.Settings.HasKey(PlayerSettings.FullscreenKey));
        }
        using var next = Host(folder.Path);
        Assert.False(next.Context.Player.Fullscreen);
        Assert.Equal(PlayerSettings.DefaultRenderScale, next.Context.Player.RenderScalePercent);
    }

    /// <summary>A canvas with a 200×100 button at its top left; the button's size on screen for a window and a size.</summary>
    private static Vector2 ButtonSize(Vector2 screen, int uiScale, float baseScale)
    {
        using var host = new TestGame().With("s", scene =>
        {
            var canvas = scene.CreateObject("canvas");
            canvas.AddComponent<Canvas>().BaseScale = baseScale;
            var b = scene.CreateObject("b", canvas);
            var r = b.AddComponent<UiRect>();
            r.Anchor = Vector2.Zero;
            r.Size = new Vector2(200, 100);
        }).Run("s");
        // Changed after the scene is up, so the measurement also shows that a running canvas picks
        // up the new size.
        host.Context.Player.UiScalePercent = uiScale;
        var rect = host.Scene!.Find("b")!.GetComponent<UiRect>()!.ScreenRectFor(screen);
        return new Vector2(rect.Width, rect.Height);
    }

    /// <summary>
    /// The widths agree with 200 × min(w/1920, h/1080) × min(1, base scale × percent/100). For
    /// 800×600 at 120 percent and base 0.8, that is 200 × 0.4167 × 0.96 = 80. At 1920×1080 with 150
    /// percent and base 0.8, the product 1.2 is capped at 1, giving 200.
    /// </summary>
    [Theory]
    // 16:9 and wider fit by the height, narrower windows by the width.
    [InlineData(1920, 1080, 100, 1f, 200)]
    [InlineData(1280, 720, 100, 1f, 133.333)]
    [InlineData(2560, 1080, 100, 1f, 200)]
    [InlineData(800, 600, 100, 1f, 83.333)]
    [InlineData(3840, 2160, 100, 1f, 400)]
    // A smaller interface always shrinks; a larger one grows only as far as the whole layout still fits, so a
    // menu that fills the screen stays as it is and the drive's controls, smaller to begin with, grow.
    [InlineData(1920, 1080, 75, 1f, 150)]
    [InlineData(1920, 1080, 150, 1f, 200)]
    [InlineData(1920, 1080, 100, 0.8f, 160)]
    [InlineData(1920, 1080, 110, 0.8f, 176)]
    [InlineData(1920, 1080, 150, 0.8f, 200)]
    [InlineData(1920, 1080, 75, 0.8f, 120)]
    [InlineData(800, 600, 120, 0.8f, 80)]
    public void The_interface_size_sizes_the_layout_within_what_fits(int w, int h, int uiScale, float baseScale, double width)
    {
        var size = ButtonSize(new Vector2(w, h), uiScale, baseScale);
        Assert.Equal(width, size.X, 2);
        // The button is twice as wide as it is high, so half the width here means both axes were
        // scaled by the same factor.
        Assert.Equal(width / 2, size.Y, 2);
    }
}
