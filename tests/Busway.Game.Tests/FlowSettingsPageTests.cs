using System.Numerics;
using Busway.Engine;
using Busway.Engine.Hosting;
using Busway.Engine.Input;
using Busway.Engine.Storage;
using Busway.Engine.Ui;
using Busway.Game.flow;
using CsCheck;

namespace Busway.Game.Tests;

/// <summary>A window that remembers what the settings asked of it.</summary>
internal sealed class RecordingWindow : IWindowControl
{
    /// <summary>
    /// Each field holds the value of the latest call and starts at false or 0, so a new instance
    /// carries nothing over from an earlier run.
    /// </summary>
    public bool Fullscreen, Vsync, FrameRate;
    public float RenderScale;
    public void SetFullscreen(bool fullscreen) => Fullscreen = fullscreen;
    public void SetVsync(bool vsync) => Vsync = vsync;
    public void SetRenderScale(float scale) => RenderScale = scale;
    public void ShowFrameRate(bool show) => FrameRate = show;
}

/// <summary>
/// The settings page as a player meets it, in the main menu and over a paused drive: each control changes its
/// setting, which takes effect at once, is saved, and is there again in the next run, also after a damaged file.
/// </summary>
public sealed class FlowSettingsPageTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each theory row starts with
    /// an empty folder, while the hosts within one case share it.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("busway-settings-page-").FullName;

    /// <summary>
    /// Runs after the test method has returned, when the hosts in its using blocks have been
    /// disposed and no longer work in the folder.
    /// </summary>
    public void Dispose() => Directory.Delete(_data, recursive: true);

    /// <summary>
    /// Opens the main menu on the shared folder; the caller disposes the host. The window is
    /// attached before Start, so it is in place when the first scene loads. The menu stands behind
    /// a six-second cover, and running 6.1 seconds gets past it; clicks made sooner would meet the
    /// cover.
    /// </summary>
    private GameHost Menu(RecordingWindow? window = null)
    {
        var host = new GameHost(new BuswayGame(), new HostOptions { DataDirectory = _data });
        host.Context.Player.Attach(window ?? new RecordingWindow());
        host.Start(SceneNames.MainMenu);
        host.Step();
        host.RunFor(6.1);
        return host;
    }

    /// <summary>
    /// Lets one more frame pass after the click, so that callers can assert on the result straight
    /// away.
    /// </summary>
    private static void Click(GameHost host, string name)
    {
        Frontend.Click(host, name);
        host.Step();
    }

    /// <summary>Presses a slider at a fraction of its length, as a pointer would.</summary>
    private static void Slide(GameHost host, string name, float at)
    {
        // The name must be that of a slider shown at the moment: anything else fails here or on
        // the next line, and with it the test.
        var slider = (Slider)host.Context.Ui.FindShownControl(host.Scene!, name)!;
        var r = slider.GetComponent<UiRect>()!.ScreenRectFor(host.Context.Input.ScreenSize);
        var input = host.Context.Input;
        // The rectangle is in screen pixels for the current size, as the pointer is. A slider 200
        // wide starting at x 100, pressed at 0.25, gets the pointer at x 150, halfway down its
        // height.
        input.PointerPosition = new Vector2(r.X + r.Width * at, r.Y + r.Height / 2f);
        // Press and release each get a frame of their own; without the step between them the press
        // would be gone before any frame saw it.
        input.PointerDown = true;
        host.Step();
        input.PointerDown = false;
        host.Step();
    }

    /// <summary>
    /// Each name is both the object to press and a case label below. A new name needs a case in
    /// both switches that assert, which have no default and would check nothing for it; a slider
    /// also needs one in the switch that presses, or it is merely clicked.
    /// </summary>
    public static TheoryData<string> Controls() => new() { "soundoff", "volume", "fullscreen", "vsync", "uiscale", "renderscale", "framerate", "minimap" };

    [Theory]
    [MemberData(nameof(Controls))]
    public void Each_control_takes_effect_at_once_and_the_next_run_has_it_again(string control)
    {
        var window = new RecordingWindow();
        // The size of a main menu button serves as the gauge of the interface scale.
        Vector2 PlaySize(GameHost h) => Size(h, "carrearchose");
        using (var host = Menu(window))
        {
            // Measured before the page is opened, as the baseline for the scale check.
            var before = PlaySize(host);
            Click(host, "settings");
            switch (control)
            {
                // Sliders are pressed at a chosen point, 0 being the left end; the other controls
                // are clicked once, which moves them off their default.
                case "volume": Slide(host, "volume", 0.25f); break;
                case "uiscale": Slide(host, "uiscale", 0f); break;
                case "renderscale": Slide(host, "renderscale", 0f); break;
                default: Click(host, control); break;
            }
            var p = host.Context.Player;
            switch (control)
            {
                case "soundoff":
                    Assert.Equal(0f, host.Context.Mixer.MasterGain);
                    Assert.True(sceneManager.mute);
                    break;
                case "volume": Assert.Equal((25, 0.25f), (p.VolumePercent, host.Context.Mixer.MasterGain)); break;
                case "fullscreen": Assert.True(window.Fullscreen); break;
                case "vsync": Assert.False(window.Vsync); break;
                case "uiscale":
                    // The left end of this slider is 75 percent, so a button 200 pixels wide
                    // before must now measure 150. The small tolerance allows for float rounding.
                    Assert.Equal(75, p.UiScalePercent);
                    Assert.True(Vector2.Distance(before * 0.75f, PlaySize(host)) < 0.01f, $"{before} to {PlaySize(host)}");
                    break;
                case "renderscale": Assert.Equal(0.25f, window.RenderScale); break;
                case "framerate": Assert.True(window.FrameRate); break;
                case "minimap":
                    Assert.True(p.MinimapHeadingUp);
                    Assert.Equal("HEADING UP", host.Scene!.Find("minimap label")!.GetComponent<Busway.Engine.Ui.UiText>()!.Text);
                    break;
            }
        }

        // A second window, so that nothing the first run asked for can be mistaken for what this
        // run restored from the folder.
        var next = new RecordingWindow();
        using var again = Menu(next);
        var q = again.Context.Player;
        switch (control)
        {
            // The static sceneManager.mute outlives the first host within the process, so the
            // restored choice is read from the player settings and the mixer instead.
            case "soundoff": Assert.Equal((false, 0f), (q.SoundOn, again.Context.Mixer.MasterGain)); break;
            case "volume": Assert.Equal(25, q.VolumePercent); break;
            case "fullscreen": Assert.True(next.Fullscreen); break;
            case "vsync": Assert.False(next.Vsync); break;
            case "uiscale": Assert.Equal(0.75f, again.Context.Ui.Scale); break;
            case "renderscale": Assert.Equal(0.25f, next.RenderScale); break;
            case "framerate": Assert.True(next.FrameRate); break;
            case "minimap": Assert.True(q.MinimapHeadingUp); break;
        }
    }

    /// <summary>
    /// Gives the size in pixels at the current interface scale and leaves the position out, since
    /// scaling may move the button as well.
    /// </summary>
    private static Vector2 Size(GameHost host, string name)
    {
        // (The menu column is put away while the settings stand over it: found switched off too.)
        var r = host.Scene!.FindAnyByName(name)!.GetComponent<UiRect>()!.ScreenRectFor(host.Context.Input.ScreenSize);
        return new Vector2(r.Width, r.Height);
    }

    [Fact]
    public void The_page_shows_which_sound_choice_is_on_and_sound_off_stays_off_on_the_next_screen()
    {
        using var host = Menu();
        Click(host, "settings");
        Outline(host, "soundon", chosen: true);
        Outline(host, "soundoff", chosen: false);
        Click(host, "soundoff");
        Outline(host, "soundon", chosen: false);
        Outline(host, "soundoff", chosen: true);

        // The next screen sets the listener volume back to 1, as it always has; the output stays silent.
        Click(host, "backsettings");
        // Loads the scene directly rather than through menu buttons, then runs past its opening
        // cover.
        host.Context.Scenes.LoadScene(SceneNames.LevelSelect);
        host.RunFor(6.2);
        // Listener volume and mixer gain are separate levels: the scene may reset the first, and
        // silence has to come from the second.
        Assert.Equal(1f, host.Context.ListenerVolume);
        Assert.Equal(0f, host.Context.Mixer.MasterGain);
        host.Context.Scenes.LoadScene(SceneNames.MainMenu);
        host.RunFor(6.2);
        Click(host, "settings");
        Outline(host, "soundoff", chosen: true);
        // The volume was left at its default of 100 percent, so turning the sound on brings the
        // gain back to a full 1.
        Click(host, "soundon");
        Assert.Equal(1f, host.Context.Mixer.MasterGain);
    }

    /// <summary>
    /// The chosen button is told by an outline thicker than 5. A thickness of exactly 5 fails both
    /// ways, so the two looks must stay clearly on either side of it.
    /// </summary>
    private static void Outline(GameHost host, string name, bool chosen)
    {
        var face = host.Scene!.Find(name)!.GetComponent<UiImage>()!;
        Assert.True(chosen ? face.Outline > 5f : face.Outline < 5f, $"'{name}' should {(chosen ? "" : "not ")}stand out");
    }

    /// <summary>
    /// Three runs share the folder: the first binds a key and a pad button, the second finds them
    /// and resets, and the third shows that the reset was kept too.
    /// </summary>
    [Fact]
    public void A_key_binding_is_set_by_pressing_its_slot_and_the_key_and_reset_puts_them_all_back()
    {
        using (var host = Menu())
        {
            Click(host, "settings");
            Click(host, "settings controls");
            Click(host, "bind camera key");
            Assert.Equal("press a key", Label(host, "bind camera key"));
            // The slot is already waiting from the click above, so this key is taken as the new
            // binding; it is released in a frame of its own.
            host.Context.Input.SetKey(Key.K, true);
            host.Step();
            host.Context.Input.SetKey(Key.K, false);
            host.Step();
            Assert.Equal("K", Label(host, "bind camera key"));
            Click(host, "bind horn pad");
            // The pad is marked as connected before its button goes down, as with a real one. East
            // is shown on the slot as B.
            host.Context.Input.GamepadConnected = true;
            host.Context.Input.SetGamepadButton(GamepadButton.East, true);
            host.Step();
            host.Context.Input.SetGamepadButton(GamepadButton.East, false);
            host.Step();
            Assert.Equal("B", Label(host, "bind horn pad"));
            // Esc while waiting gives up and leaves the page where it is.
            Click(host, "bind lights key");
            host.Context.Input.SetKey(Key.Escape, true);
            host.Step();
            host.Context.Input.SetKey(Key.Escape, false);
            host.Step();
            Assert.Equal("L", Label(host, "bind lights key"));
            Assert.NotNull(host.Scene!.Find("setting"));
        }
        using (var again = Menu())
        {
            // Read before the page is opened, so the bindings must have come from the folder at
            // start.
            Assert.Equal(Key.K, again.Context.Bindings[GameBindings.Camera].Key);
            Assert.Equal(GamepadButton.East, again.Context.Bindings[GameBindings.Horn].Pad);
            Click(again, "settings");
            Click(again, "settings controls");
            Click(again, "resetbindings");
            Assert.Equal("C", Label(again, "bind camera key"));
        }
        using var third = Menu();
        Assert.Equal(Key.C, third.Context.Bindings[GameBindings.Camera].Key);
    }

    /// <summary>
    /// A button's text sits in an object named after it, such as "bind camera key label" for "bind
    /// camera key".
    /// </summary>
    private static string Label(GameHost host, string button) => host.Scene!.Find(button + " label")!.GetComponent<UiText>()!.Text;

    /// <summary>
    /// Esc must close one layer at a time: the first press removes the page while the time scale
    /// stays 0 and resume can be reached again, the second ends the pause and time runs at 1.
    /// </summary>
    [Fact]
    public void The_pause_menu_opens_the_same_page_and_Esc_leaves_the_page_before_the_pause()
    {
        using var run = new PlaythroughRun();
        run.StartDrive();
        run.Click("pause");
        run.Click("settings");
        Assert.False(run.IsReachable("resume"));
        run.Click("fullscreen");
        Assert.True(run.Context.Player.Fullscreen);
        Tap(run, Key.Escape);
        Assert.Null(run.Host.Scene!.Find("setting"));
        Assert.Equal(0f, run.Context.TimeScale);
        Assert.True(run.IsReachable("resume"));
        Tap(run, Key.Escape);
        Assert.Equal(1f, run.Context.TimeScale);
    }

    /// <summary>
    /// Holds the key for one frame and releases it for the next, so a second tap of the same key
    /// counts as a new press.
    /// </summary>
    private static void Tap(PlaythroughRun run, Key key)
    {
        run.Context.Input.SetKey(key, true);
        run.Host.Step();
        run.Context.Input.SetKey(key, false);
        run.Host.Step();
    }

    /// <summary>Every setting the page can change, with a value other than its default.</summary>
    private static readonly (string Key, int Value)[] Changed =
    [
        (PlayerSettings.SoundKey, 0), (PlayerSettings.VolumeKey, 40), (PlayerSettings.FullscreenKey, 1), (PlayerSettings.VsyncKey, 0),
        (PlayerSettings.UiScaleKey, 130), (PlayerSettings.RenderScaleKey, 50), (PlayerSettings.FrameRateKey, 1),
        (InputBindings.StoreKey(GameBindings.Camera, 0), (int)Key.K), ("unlock", 9),
    ];

    /// <summary>
    /// Needs an entry for each key in Changed, with a different value; otherwise the cut-off test
    /// could not tell a restored setting from a lost one.
    /// </summary>
    private static readonly Dictionary<string, int> Defaults = new()
    {
        [PlayerSettings.SoundKey] = 1, [PlayerSettings.VolumeKey] = 100, [PlayerSettings.FullscreenKey] = 0, [PlayerSettings.VsyncKey] = 1,
        [PlayerSettings.UiScaleKey] = 100, [PlayerSettings.RenderScaleKey] = 100, [PlayerSettings.FrameRateKey] = 0,
        [InputBindings.StoreKey(GameBindings.Camera, 0)] = (int)Key.C, ["unlock"] = 0,
    };

    /// <summary>
    /// Reads a setting mostly as the game sees it, through the player settings and bindings rather
    /// than the raw store. The last arm takes any key not named above it as the camera binding,
    /// whose store key is computed and so cannot be a constant pattern. A key added to Changed
    /// needs an arm of its own.
    /// </summary>
    private static int Read(EngineContext c, string key) => key switch
    {
        PlayerSettings.SoundKey => c.Player.SoundOn ? 1 : 0,
        PlayerSettings.VolumeKey => c.Player.VolumePercent,
        PlayerSettings.FullscreenKey => c.Player.Fullscreen ? 1 : 0,
        PlayerSettings.VsyncKey => c.Player.Vsync ? 1 : 0,
        PlayerSettings.UiScaleKey => c.Player.UiScalePercent,
        PlayerSettings.RenderScaleKey => c.Player.RenderScalePercent,
        PlayerSettings.FrameRateKey => c.Player.ShowFrameRate ? 1 : 0,
        "unlock" => c.Settings.GetInt("unlock"),
        _ => (int)c.Bindings[GameBindings.Camera].Key,
    };

    [Fact]
    public void A_file_cut_off_anywhere_gives_back_each_setting_either_as_saved_or_as_its_default()
    {
        // One run saves every setting; the file is then cut at a random byte, as a crash of some other writer could leave it.
        using (var host = new GameHost(new BuswayGame(), new HostOptions { DataDirectory = _data }))
            foreach (var (key, value) in Changed) host.Context.Settings.SetInt(key, value);
        // Read after the host is disposed, so the bytes are those a finished run leaves behind.
        var path = Path.Combine(_data, SettingsStore.FileName);
        var whole = File.ReadAllBytes(path);

        // Both ends are included: 0 gives an empty file and the full length an undamaged one. One
        // thread, because the samples empty and refill the same folder.
        Gen.Int[0, whole.Length].Sample(cut =>
        {
            // Clears whatever the previous sample's host left, so that no other file can supply a
            // value.
            foreach (var f in Directory.GetFiles(_data)) File.Delete(f);
            File.WriteAllBytes(path, whole[..cut]);
            using var host = new GameHost(new BuswayGame(), new HostOptions { DataDirectory = _data });
            host.Start(SceneNames.MainMenu);
            host.Step();
            var text = System.Text.Encoding.UTF8.GetString(whole[..cut]);
            foreach (var (key, value) in Changed)
            {
                int read = Read(host.Context, key);
                // Rules out half-read numbers: a volume of 40 cut after the 4 must come back as
                // 100, since 4 is neither the saved value nor the default.
                Assert.True(read == value || read == Defaults[key], $"cut at {cut}: {key} reads {read}");
                // A pair followed by more of the file was written whole and is read back.
                int at = text.IndexOf($"\"{key}\"", StringComparison.Ordinal);
                // A key that was cut away gives -1 and is skipped. The last pair has no comma
                // after it even in the whole file, so it gets just the looser check above.
                if (at >= 0 && text.IndexOf(',', at) > 0) Assert.Equal(value, read);
            }
            // A damaged file is an expected condition and must not be recorded as a fault.
            Assert.Empty(host.Context.Diagnostics.Faults);
        }, iter: 60, threads: 1);
    }

    /// <summary>
    /// The arrows walk the game page row by row, the slider rows included, and back the same way; left from the
    /// CONTROLS tab is the GAME tab. At the smallest and a wide window alike.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, "soundon", "Down volume, Down fullscreen, Down vsync, Up fullscreen, Up volume, Up soundon, Right soundoff, Down volume, Up soundon")]
    [InlineData(800, 600, "soundon", "Down volume, Down fullscreen, Up volume, Up soundon")]
    [InlineData(2560, 1080, "soundon", "Down volume, Down fullscreen, Up volume, Up soundon")]
    [InlineData(1280, 720, "settings controls", "Left settings game, Right settings controls, Down soundon")]
    [InlineData(1280, 720, "framerate", "Down backsettings, Up framerate, Up renderscale, Up uiscale, Up vsync")]
    public void The_settings_page_is_walked_row_by_row(int width, int height, string from, string walk)
    {
        using var host = Menu();
        // Set before the page is opened, so it is laid out and walked at this size.
        host.Context.Input.ScreenSize = new Vector2(width, height);
        Click(host, "settings");
        // Puts the focus on the starting control directly, so a row can begin anywhere on the
        // page.
        host.Context.Ui.SetFocus(host.Context.Ui.FindShownControl(host.Scene!, from));
        var input = host.Context.Input;
        foreach (var step in walk.Split(", "))
        {
            // Splits at the first space only, because control names hold spaces too: "Right
            // settings controls" gives the key Right and the name "settings controls".
            var parts = step.Split(' ', 2);
            var key = Enum.Parse<Key>(parts[0]);
            // One frame down and one up for each step, so the focus moves by a single control and
            // the same key can be pressed again.
            input.SetKey(key, true);
            host.Step();
            input.SetKey(key, false);
            host.Step();
            Assert.True(parts[1] == host.Context.Ui.Focused?.Name, $"{step} from {from} at {width}x{height}: focus on {host.Context.Ui.Focused?.Name}");
        }
    }
}
