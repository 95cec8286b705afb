/*
 * Drives the game headlessly and checks what its menus show, by reading colours, texts and
 * rectangles off the live scene objects. The first class opens a scene with a chosen save through
 * a PlaythroughRun, acts as a player would, then looks up named objects; three small colour
 * helpers turn star and card colours into a contrast ratio. The second class loads the garage at a
 * given window size, projects the bus's bounds onto the screen and compares them with the two
 * arrow rectangles.
 */
using Busway.Engine.Objects;
using Busway.Engine.Rendering;
using Busway.Engine.Ui;
using Busway.Game.flow;

namespace Busway.Game.Tests;

/// <summary>
/// What the screens around the drive say: stars that tell earned from unearned at a glance, why mission 14 is open
/// and what finishing it leads to, a settings page that knows there is no sound device, and loading covers that
/// name where the drive goes.
/// </summary>
public sealed class FrontendScreenLinesTests
{
    /// <summary>
    /// Gives back a run already settled in the scene, which the caller must dispose. A null unlock
    /// means a save with no stored progress, and extra is a fragment of JSON members added to the
    /// save, such as "stars.1": 1.
    /// </summary>
    private static PlaythroughRun Menu(string scene, int? unlock = 13, string extra = "")
    {
        var run = new PlaythroughRun(savedUnlock: unlock, savedExtra: extra);
        run.Context.Scenes.LoadScene(scene);
        run.Host.Step();
        run.Host.RunFor(6.1);
        return run;
    }

    /// <summary>
    /// Relative luminance as WCAG defines it, from 0 for black to 1 for white: each sRGB channel is
    /// made linear, then weighted by how bright the eye finds it. Alpha is ignored, so a
    /// translucent colour has to go through Over first.
    /// </summary>
    private static double Luminance(Color c)
    {
        static double Lin(byte v)
        {
            double x = v / 255.0;
            return x <= 0.03928 ? x / 12.92 : Math.Pow((x + 0.055) / 1.055, 2.4);
        }
        return 0.2126 * Lin(c.R) + 0.7152 * Lin(c.G) + 0.0722 * Lin(c.B);
    }

    /// <summary>
    /// Blends a translucent colour over what lies under it, channel by channel. With alpha 51 the
    /// share is 0.2, so a channel of 255 over 0 becomes 51.
    /// </summary>
    private static Color Over(Color top, Color under)
    {
        double a = top.A / 255.0;
        byte Mix(byte t, byte u) => (byte)Math.Round(t * a + u * (1 - a));
        return new Color(Mix(top.R, under.R), Mix(top.G, under.G), Mix(top.B, under.B));
    }

    /// <summary>
    /// The WCAG contrast ratio, from 1 for equal luminance to 21 for black on white (1.05 / 0.05).
    /// The lighter colour is always divided by the darker, so the order of the arguments does not
    /// matter.
    /// </summary>
    private static double Contrast(Color a, Color b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void An_earned_star_and_one_still_to_earn_differ_by_three_to_one_on_either_card(int mission)
    {
        // One star is saved for the mission, so star1 is drawn as earned and star3 as still to
        // earn.
        using var run = Menu(SceneNames.LevelSelect, extra: $"\"best.{mission}\": 60000, \"stars.{mission}\": 1");
        var scene = run.Host.Scene!;
        var face = scene.FindAnyByName($"mission{mission}")!.GetComponent<UiImage>()!.Color;
        var earned = Over(scene.FindAnyByName($"mission{mission} star1")!.GetComponent<UiImage>()!.Color, face);
        var unearned = Over(scene.FindAnyByName($"mission{mission} star3")!.GetComponent<UiImage>()!.Color, face);
        Assert.True(Contrast(earned, unearned) >= 3, $"earned and unearned stars differ by {Contrast(earned, unearned):0.0}:1");
        Assert.True(Contrast(earned, face) >= 3, $"an earned star stands {Contrast(earned, face):0.0}:1 off its card");
    }

    [Fact]
    public void The_level_select_says_why_mission_14_is_open_on_a_fresh_save()
    {
        using var run = Menu(SceneNames.LevelSelect, unlock: null);
        var scene = run.Host.Scene!;
        Assert.True(run.IsShown("mission14"));
        Assert.False(run.IsShown("mission13"));
        Assert.Contains("14", scene.Find("subtitle")!.GetComponent<UiText>()!.Text);
        Assert.Contains("BONUS", scene.FindAnyByName("mission14 kind")!.GetComponent<UiText>()!.Text);
    }

    [Theory]
    [InlineData(14, null, false, "bonus")]
    [InlineData(14, 13, true, "")]
    [InlineData(15, 15, false, "last mission")]
    [InlineData(3, 4, true, "")]
    public void The_level_complete_panel_says_what_comes_next(int mission, int? unlock, bool next, string line)
    {
        using var run = new PlaythroughRun(savedUnlock: unlock);
        run.LoadMission(mission, "clear");
        run.Host.RunFor(1);
        // The panel is switched on by hand, which spares driving the mission; the step after it
        // lets the panel update before it is read.
        run.Host.Scene!.FindAnyByName("levelcomplete")!.SetActive(true);
        run.Host.Step();
        Assert.Equal(next, run.IsShown("nextmission"));
        var said = run.Host.Scene.FindAnyByName("levelcomplete next")!.GetComponent<UiText>()!.Text;
        // An empty expectation needs its own exact check, since every string contains the empty
        // string and Contains would pass whatever the panel said.
        if (line.Length == 0) Assert.Equal("", said);
        else Assert.Contains(line, said);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_settings_say_when_there_is_no_sound_device(bool missing)
    {
        using var run = Menu(SceneNames.MainMenu);
        // Set before the click, so that the settings page opens with the device already in the
        // state under test.
        run.Context.Device.SoundDeviceMissing = missing;
        run.Click("settings");
        run.Host.Step();
        Assert.Equal(missing, run.Host.Scene!.Find("settings nosound") != null);
    }

    [Fact]
    public void The_loading_covers_name_the_mission_its_bus_and_the_weather_with_a_new_tip_each_time()
    {
        using var run = Menu(SceneNames.LevelSelect);
        run.Click("mission3");
        // Read straight after the click, with no step between, while the level select is still the
        // current scene.
        var where = run.Host.Scene!.FindAnyByName("loading where")!.GetComponent<UiText>()!.Text;
        var firstTip = run.Host.Scene.FindAnyByName("loading hint")!.GetComponent<UiText>()!.Text;
        Assert.Equal("MISSION 3  -  COUNTRY  -  ARTICULATED BUS", where);
        run.StepUntilScene(SceneNames.Depot);
        // The depot's own cover names the mission too, under a bar that fills.
        run.Host.RunFor(3);
        Assert.Equal(where, run.Host.Scene!.FindAnyByName("loadingads where")!.GetComponent<UiText>()!.Text);
        Assert.StartsWith("TIP: ", run.Host.Scene.FindAnyByName("loadingads tip")!.GetComponent<UiText>()!.Text);
        var bar = run.Host.Scene.FindAnyByName("loadingads bar fill")!.GetComponent<UiRect>()!.Size.X;
        // Three seconds into a cover that is gone by 6.2 the bar should be about half full; the
        // band of 40 to 60 percent leaves room for its exact length.
        Assert.InRange(bar, CoverBar.Width * 0.4f, CoverBar.Width * 0.6f);
        run.Host.RunFor(3.2);
        // The press loads the drive at once: the cover is read as it comes up, before the next frame.
        var scene = run.Host.Scene;
        Assert.Null(run.Context.Ui.PointerClick(scene, run.Context.Ui.FindShownControl(scene, "rain")!, run.Context.Input.ScreenSize));
        var cover = scene.FindAnyByName("loading where")!.GetComponent<UiText>()!.Text;
        Assert.Equal("MISSION 3  -  COUNTRY  -  ARTICULATED BUS  -  RAIN", cover);
        Assert.NotEqual(firstTip, scene.FindAnyByName("loading hint")!.GetComponent<UiText>()!.Text);
    }
}

/// <summary>In a 4:3 window the showroom still shows the whole bus between its colour arrows.</summary>
public sealed class FrontendGarageFitTests
{
    [Theory]
    [InlineData(3, 800, 600)]
    [InlineData(3, 1280, 720)]
    [InlineData(1, 800, 600)]
    [InlineData(4, 1280, 1024)]
    public void The_bus_stands_clear_of_the_colour_arrows(int mission, int width, int height)
    {
        using var host = Frontend.Host();
        // Set after the host is made, because a new game host resets this static value to 0, and
        // before the garage loads, so that the scene is built for this mission.
        sceneManager.level = mission;
        host.Context.Input.ScreenSize = new System.Numerics.Vector2(width, height);
        var scene = Frontend.Load(host, SceneNames.Garage);
        host.Step();
        var cam = Frontend.Object(scene, "Camera-4-Orbit").GetComponent<Camera>()!;
        var bus = Frontend.Object(scene, Scenes.MissionBus.NameFor(mission));
        var renderers = new List<MeshRenderer>();
        bus.GetComponentsInChildren(renderers);
        // The bus itself, not the glow on the floor under it.
        var box = renderers.Where(r => r.GameObject.Name != "glow").Select(r => r.Mesh!.Bounds.Transformed(r.Transform.WorldMatrix)).Aggregate((a, b) => a.Union(b));
        float aspect = width / (float)height, minX = float.MaxValue, maxX = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            // The three low bits of i pick Min or Max on X, Y and Z, which visits all eight
            // corners: i = 5 (binary 101) gives Max.X, Min.Y, Max.Z.
            var corner = new System.Numerics.Vector3((i & 1) == 0 ? box.Min.X : box.Max.X, (i & 2) == 0 ? box.Min.Y : box.Max.Y, (i & 4) == 0 ? box.Min.Z : box.Max.Z);
            // Projected X runs from -1 at the left edge to 1 at the right, so 0 lands on pixel 400
            // of an 800-pixel window.
            float x = (Frontend.Project(cam, corner, aspect).X + 1f) / 2f * width;
            minX = MathF.Min(minX, x);
            maxX = MathF.Max(maxX, x);
        }
        var screen = new System.Numerics.Vector2(width, height);
        var left = Frontend.Object(scene, "changetruck2").GetComponent<UiRect>()!.ScreenRectFor(screen);
        var right = Frontend.Object(scene, "changetruck1").GetComponent<UiRect>()!.ScreenRectFor(screen);
        // Both comparisons are strict: a bus that just touches an arrow's edge fails.
        Assert.True(minX > left.X + left.Width, $"the bus's end at x {minX:0} runs under the left arrow (to {left.X + left.Width:0})");
        Assert.True(maxX < right.X, $"the bus's end at x {maxX:0} runs under the right arrow (from {right.X:0})");
    }
}
