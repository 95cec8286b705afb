using System.Numerics;
using Busway.Engine.Hosting;
using Busway.Engine.Ui;
using Busway.Engine.Vehicles;
using Busway.Game.flow;

namespace Busway.Game.Tests;

/// <summary>
/// Every screen holds from 4:3 to 21:9 and from 800×600 to 3840×2160, at every interface size: each control a
/// player can reach lies wholly on the screen and clear of every other, so a press lands where it is aimed.
/// </summary>
public sealed class LayoutFitTests
{
    private static readonly Vector2[] Screens = [new(800, 600), new(1280, 720), new(1920, 1080), new(2560, 1080), new(3840, 2160), new(1280, 1024)];
    private static readonly int[] Sizes = [75, 100, 150];

    public static TheoryData<string> Screensets() => new()
    {
        "main menu", "settings", "key bindings", "mode choice", "level select", "depot", "garage",
        "drive", "drive with the wheel", "pause", "pause settings", "level complete",
    };

    /// <summary>Brings the game to the screen named, as a player would get there.</summary>
    private static PlaythroughRun Reach(string screen)
    {
        var run = new PlaythroughRun(savedUnlock: 13);
        void Menu(string scene)
        {
            run.Context.Scenes.LoadScene(scene);
            run.Host.Step();
            run.Host.RunFor(6.1);
        }
        switch (screen)
        {
            case "main menu": Menu(SceneNames.MainMenu); break;
            case "settings": Menu(SceneNames.MainMenu); run.Click("settings"); break;
            case "key bindings": Menu(SceneNames.MainMenu); run.Click("settings"); run.Click("settings controls"); break;
            case "mode choice": Menu(SceneNames.MainMenu); run.Click("carrearchose"); break;
            case "level select": Menu(SceneNames.LevelSelect); break;
            case "depot": Menu(SceneNames.Depot); break;
            case "garage": Menu(SceneNames.Garage); break;
            default:
                run.StartDrive();
                if (screen == "drive with the wheel") run.Click("control change Button");
                // The map is shown, so that what it might cover is looked at.
                if (run.Host.Scene!.Find("MINIMAP") == null) run.Click("minimap button");
                if (screen.StartsWith("pause", StringComparison.Ordinal)) run.Click("pause");
                if (screen == "pause settings") run.Click("settings");
                if (screen == "level complete")
                {
                    // The panel as the level end shows it, without driving the mission first.
                    run.Host.Scene!.FindAnyByName("levelcomplete")!.SetActive(true);
                    run.Host.Scene.Find("ROOTUI")!.SetActive(false);
                    run.Host.Step();
                }
                break;
        }
        return run;
    }

    [Theory]
    [MemberData(nameof(Screensets))]
    public void Every_reachable_control_is_on_the_screen_and_clear_of_the_others(string screen)
    {
        using var run = Reach(screen);
        var scene = run.Host.Scene!;
        var ui = run.Context.Ui;
        var controls = scene.AllComponents.OfType<UiInteractable>().Where(w => UiSystem.IsShown(w) && w.Interactable).ToList();
        Assert.NotEmpty(controls);
        var problems = new List<string>();
        foreach (var size in Sizes)
        {
            run.Context.Player.UiScalePercent = size;
            foreach (var s in Screens)
            {
                run.Context.Input.ScreenSize = s;
                var reachable = controls.Where(c => ui.IsReachable(scene, c, s)).ToList();
                foreach (var c in controls.Where(c => !reachable.Contains(c) && !Covered(scene, ui, c, s)))
                    problems.Add($"{s.X}x{s.Y} at {size} %: '{c.Name}' cannot be reached");
                var rects = reachable.Select(c => (c.Name, R: c.GetComponent<UiRect>()!.ScreenRectFor(s))).ToList();
                foreach (var (name, r) in rects)
                    if (r.X < -0.5f || r.Y < -0.5f || r.X + r.Width > s.X + 0.5f || r.Y + r.Height > s.Y + 0.5f)
                        problems.Add($"{s.X}x{s.Y} at {size} %: '{name}' runs off the screen ({r})");
                for (int i = 0; i < rects.Count; i++)
                    for (int j = i + 1; j < rects.Count; j++)
                        if (Overlap(rects[i].R, rects[j].R) > 1f)
                            problems.Add($"{s.X}x{s.Y} at {size} %: '{rects[i].Name}' and '{rects[j].Name}' overlap");
                // The drive's read-outs take no press, but a control under one of them is hidden all the same.
                foreach (var box in HudBoxes.Select(n => scene.Find(n)?.GetComponent<UiRect>()).Where(r => r is { IsShown: true }))
                {
                    var b = box!.ScreenRectFor(s);
                    if (b.X < -0.5f || b.Y < -0.5f || b.X + b.Width > s.X + 0.5f || b.Y + b.Height > s.Y + 0.5f)
                        problems.Add($"{s.X}x{s.Y} at {size} %: '{box.Name}' runs off the screen ({b})");
                    // Menus over the drive (the pause menu is sorted at 25 and the end panels over it) may lie over them.
                    foreach (var (name, r) in rects.Where(c => controls.First(x => x.Name == c.Name).GetComponent<UiRect>()!.FindCanvas()!.SortOrder < 20))
                        if (Overlap(b, r) > 1f) problems.Add($"{s.X}x{s.Y} at {size} %: '{box.Name}' covers '{name}'");
                }
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems.Distinct().Take(40)));
    }

    /// <summary>What the drive shows that takes no press: the map, the countdown, the route guide, the speedometer.</summary>
    private static readonly string[] HudBoxes = ["MINIMAP", "time left", "route guide panel", "speedometer dial"];

    /// <summary>Under a panel that is up over it (the menu under the settings): not a fault of the layout.</summary>
    private static bool Covered(Engine.Objects.Scene scene, UiSystem ui, UiInteractable c, Vector2 s)
    {
        var top = ui.TopAt(scene, UiSystem.PressPoint(c, s), s);
        return top != null && top != c.GameObject;
    }

    /// <summary>
    /// Every line shown at 800×600, at the interface size a fresh start has, is at least 12 pixels high: the type
    /// size as the canvas scales it, through every scale on the way up.
    /// </summary>
    [Theory]
    [MemberData(nameof(Screensets))]
    public void Every_text_is_at_least_twelve_pixels_high_at_800_by_600(string screen)
    {
        using var run = Reach(screen);
        var scene = run.Host.Scene!;
        var s = new Vector2(800, 600);
        run.Context.Input.ScreenSize = s;
        var small = new List<string>();
        foreach (var t in scene.AllComponents.OfType<UiText>())
        {
            var rect = t.GetComponent<UiRect>();
            if (rect == null || !rect.IsShown || string.IsNullOrWhiteSpace(t.Text)) continue;
            // As the renderer sizes it: the canvas's scale times every scale from the text up to its canvas.
            float px = t.FontSize * rect.FindCanvas()!.ScaleFor(s);
            for (var o = t.GameObject; o != null && o.GetComponent<Canvas>() == null; o = o.Parent) px *= MathF.Abs(o.Transform.LocalScale.Y);
            if (px < 12f - 0.05f) small.Add($"'{t.Name}' (\"{t.Text}\") is {px:0.0} px");
        }
        Assert.True(small.Count == 0, string.Join("\n", small));
    }

    /// <summary>The level select uses the height a window gives it: from its heading to the foot of its grid, four fifths of it or more.</summary>
    [Theory]
    [InlineData(800, 600)]
    [InlineData(1280, 1024)]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    public void The_level_select_spans_most_of_the_height(int width, int height)
    {
        using var run = Reach("level select");
        var scene = run.Host.Scene!;
        var s = new Vector2(width, height);
        var title = scene.Find("title")!.GetComponent<UiRect>()!.ScreenRectFor(s);
        var grid = scene.Find("mission grid")!.GetComponent<UiRect>()!.ScreenRectFor(s);
        float span = (grid.Y + grid.Height - title.Y) / height;
        Assert.True(span >= 0.8f, $"the level select spans {span:P0} of a {width}x{height} window");
        Assert.True(grid.Y + grid.Height <= height, "the grid runs off the foot of the window");
        // Its cards stay inside it, a row apart.
        var cards = Enumerable.Range(1, 15).Select(n => scene.FindAnyByName($"lock{n}")!.GetComponent<UiRect>()!.ScreenRectFor(s)).ToList();
        Assert.All(cards, c => Assert.True(c.Y >= grid.Y && c.Y + c.Height <= grid.Y + grid.Height, $"a card at {c} leaves the grid {grid}"));
    }

    /// <summary>The drive shows each gear once: its button, with the lamp as a frame round it, not a second letter beside it.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_drive_shows_one_D_and_one_R(bool reversing)
    {
        using var run = Reach("drive");
        if (reversing) run.Click("backgear");
        var scene = run.Host.Scene!;
        var letters = scene.AllComponents.OfType<UiText>().Where(t => t.GetComponent<UiRect>() is { IsShown: true } && t.Text is "D" or "R").Select(t => t.Text).ToList();
        Assert.Equal(["D", "R"], letters.Order());
        // The lamp lights the button of the gear in use.
        var lamp = scene.Find(reversing ? "R" : "D")!.GetComponent<UiRect>()!.ScreenRectFor(run.Context.Input.ScreenSize);
        var button = scene.Find(reversing ? "backgear" : "forward")!.GetComponent<UiRect>()!.ScreenRectFor(run.Context.Input.ScreenSize);
        Assert.True(lamp.Contains(button.Center) && lamp.Width > button.Width, "the lamp does not frame its gear's button");
        Assert.Null(scene.Find(reversing ? "D" : "R"));
    }

    /// <summary>A page over the main menu (the mode choice, the settings) puts the menu's column away, in any window.</summary>
    [Theory]
    [InlineData("mode choice")]
    [InlineData("settings")]
    public void A_page_over_the_menu_puts_its_column_away_and_back(string screen)
    {
        using var run = Reach(screen);
        Assert.Null(run.Host.Scene!.Find("menu column"));
        run.Click(screen == "settings" ? "backsettings" : "back");
        run.Host.Step();
        Assert.NotNull(run.Host.Scene!.Find("menu column"));
    }

    private static float Overlap(ScreenRect a, ScreenRect b)
    {
        float w = MathF.Min(a.X + a.Width, b.X + b.Width) - MathF.Max(a.X, b.X);
        float h = MathF.Min(a.Y + a.Height, b.Y + b.Height) - MathF.Max(a.Y, b.Y);
        return w > 0 && h > 0 ? w * h : 0f;
    }

    [Fact]
    public void The_steering_wheel_is_drawn_at_the_steering_it_gives_with_its_spoke_turning_only_with_it()
    {
        using var run = Reach("drive with the wheel");
        var scene = run.Host.Scene!;
        var wheel = scene.Find(DashboardBuilder.SteeringWheelName)!.GetComponent<SteeringWheel>()!;
        var bus = scene.FindWithTag("bus")!.GetComponent<VehicleController>()!;
        wheel.TurnBy(90f);
        Assert.Equal(0.5f, bus.Steer, 3);
        // Let go at once, it starts back towards straight ahead; drawn where the steering is, never twice that.
        run.Host.Step();
        var rect = wheel.GetComponent<UiRect>()!;
        Assert.InRange(rect.Rotation, 80f, 90f);
        Assert.Equal(bus.EffectiveSteer * wheel.MaxAngle, rect.Rotation, 3);
        // A widget's rotation carries its children: turned again by their own, they would be drawn at twice the angle.
        foreach (var child in wheel.GameObject.Children) Assert.Equal(0f, child.GetComponent<UiRect>()!.Rotation);

        // Straight again, the keys steer, and the wheel shows their steering too.
        run.Host.RunFor(1);
        Assert.Equal(0f, rect.Rotation, 3);
        run.Context.Input.SetKey(Engine.Input.Key.Left, true);
        run.Host.Steps(2);
        Assert.Equal(-wheel.MaxAngle, rect.Rotation, 3);
        run.Context.Input.SetKey(Engine.Input.Key.Left, false);
    }

    /// <summary>
    /// The pause menu's key help breaks between entries into lines short enough for its panel, however the keys are
    /// bound (here to the longest names there are), and its rectangle holds all of them at its type size.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_pause_key_help_fits_its_panel_with_any_bindings(bool longNames)
    {
        var bindings = new Engine.Input.InputBindings(null);
        foreach (var a in Game.GameBindings.Actions) bindings.Add(a);
        if (longNames)
        {
            Engine.Input.Key[] longest = [Engine.Input.Key.PageDown, Engine.Input.Key.PageUp, Engine.Input.Key.Backspace,
                Engine.Input.Key.RightShift, Engine.Input.Key.RightControl, Engine.Input.Key.RightAlt, Engine.Input.Key.Delete, Engine.Input.Key.Insert];
            int i = 0;
            foreach (var a in bindings.Actions.Where(a => a.Group == Engine.Input.ActionGroup.Drive).ToList())
            {
                bindings.SetKey(a.Id, 0, longest[i++ % longest.Length]);
                bindings.SetKey(a.Id, 1, longest[i++ % longest.Length]);
            }
        }
        var lines = KeyHelp.Lines(bindings).Split('\n');
        Assert.All(lines, l => Assert.True(l.Length <= KeyHelp.LineBudget, $"'{l}' is {l.Length} characters"));
        Assert.InRange(lines.Length, 1, KeyHelp.MaxLines);
        // Each action named keeps its keys in the help.
        Assert.Contains(bindings.KeysText(Game.GameBindings.Pause), string.Join(' ', lines));

        using var run = Reach("pause");
        var help = run.Host.Scene!.Find("pausemenu keys")!;
        var text = help.GetComponent<UiText>()!;
        var rect = help.GetComponent<UiRect>()!;
        var card = run.Host.Scene.Find("pausemenu card")!.GetComponent<UiRect>()!;
        foreach (var s in Screens)
        {
            var r = rect.ScreenRectFor(s);
            var c = card.ScreenRectFor(s);
            float k = r.Height / rect.Size.Y;
            Assert.True(KeyHelp.MaxLines * text.FontSize * 1.15f * k <= r.Height + 0.5f, $"{KeyHelp.MaxLines} lines do not fit at {s}");
            Assert.True(r.X >= c.X && r.X + r.Width <= c.X + c.Width && r.Y >= c.Y && r.Y + r.Height <= c.Y + c.Height, $"the help leaves its card at {s}");
        }
    }
}
