using System.Numerics;
using Busway.Engine.Hosting;
using Busway.Engine.Input;
using Busway.Engine.Objects;
using Busway.Engine.Ui;

namespace Busway.Engine.Tests;

/// <summary>
/// Menus walked with the keys and a pad: the menu moves carry the focus to the nearest control that way, the
/// press presses it, a panel over the menu takes the focus while it is up, and a canvas that is not a menu keeps
/// the arrows for driving.
/// </summary>
public sealed class MenuFocusTests
{
    /// <summary>
    /// A three-by-two grid of buttons "r0c0" … "r1c2", a slider under it, and a panel with two buttons that can be
    /// shown over it all; every click is counted.
    /// </summary>
    private sealed class Menu
    {
        public readonly GameHost Host;
        public readonly Dictionary<string, int> Clicks = new();
        public GameObject Panel = null!;
        public Canvas Grid = null!;
        public Slider Slider = null!;

        public Menu()
        {
            var game = new TestGame().With("menu", scene =>
            {
                var canvas = scene.CreateObject("grid");
                Grid = canvas.AddComponent<Canvas>();
                for (int r = 0; r < 2; r++)
                    for (int c = 0; c < 3; c++)
                        Add(scene, canvas, $"r{r}c{c}", new Vector2(500 + c * 400, 300 + r * 250));
                var sliderGo = scene.CreateObject("slider", canvas);
                var sr = sliderGo.AddComponent<UiRect>();
                sr.Position = new Vector2(0, 400);
                sr.Size = new Vector2(600, 60);
                Slider = sliderGo.AddComponent<Slider>();
                Slider.Steps = 10;
                Slider.Value = 0.5f;

                var top = scene.CreateObject("panel canvas");
                top.AddComponent<Canvas>().SortOrder = 5;
                Panel = scene.CreateObject("panel", top);
                Panel.AddComponent<UiRect>().Stretch = true;
                Panel.AddComponent<UiImage>().BlocksPointer = true;
                Add(scene, Panel, "ok", new Vector2(700, 500));
                Add(scene, Panel, "cancel", new Vector2(1200, 500));
                top.SetActive(false);
            });
            Host = game.Run("menu");
        }

        private void Add(Scene scene, GameObject parent, string name, Vector2 at)
        {
            var go = scene.CreateObject(name, parent);
            var r = go.AddComponent<UiRect>();
            r.Anchor = Vector2.Zero;
            r.Position = at;
            r.Size = new Vector2(300, 150);
            Clicks[name] = 0;
            go.AddComponent<Button>().OnClick = () => Clicks[name]++;
        }

        public UiSystem Ui => Host.Context.Ui;
        public string? Focused => Ui.Focused?.Name;

        public void Key(Key key)
        {
            Host.Context.Input.SetKey(key, true);
            Host.Step();
            Host.Context.Input.SetKey(key, false);
            Host.Step();
        }

        public void Pad(GamepadButton b)
        {
            var input = Host.Context.Input;
            input.GamepadConnected = true;
            input.SetGamepadButton(b, true);
            Host.Step();
            input.SetGamepadButton(b, false);
            Host.Step();
        }
    }

    [Fact]
    public void The_first_menu_key_shows_the_focus_and_the_arrows_walk_to_the_nearest_control_that_way()
    {
        var m = new Menu();
        Assert.False(m.Ui.FocusVisible);
        m.Key(Key.Down);
        // Only shown: the first key after the pointer does not move it yet.
        Assert.True(m.Ui.FocusVisible);
        Assert.Equal("r0c0", m.Focused);
        (Key Key, string Then)[] walk =
        [
            (Key.Right, "r0c1"), (Key.Right, "r0c2"), (Key.Right, "r0c2"), (Key.Down, "r1c2"), (Key.Left, "r1c1"),
            (Key.Up, "r0c1"), (Key.S, "r1c1"), (Key.Down, "slider"), (Key.Up, "r1c1"),
        ];
        foreach (var (key, then) in walk)
        {
            m.Key(key);
            Assert.Equal(then, m.Focused);
        }
        m.Key(Key.Enter);
        Assert.Equal(1, m.Clicks["r1c1"]);
        Assert.Equal(1, m.Clicks.Values.Sum());

        // The pointer takes over: the ring goes, and the next key only brings it back where it was.
        m.Host.Context.Input.PointerPosition = new Vector2(10, 10);
        m.Host.Step();
        Assert.False(m.Ui.FocusVisible);
        m.Key(Key.Right);
        Assert.Equal("r1c1", m.Focused);
        Assert.True(m.Ui.FocusVisible);
    }

    [Fact]
    public void The_pad_walks_and_presses_the_same_way_with_the_dpad_the_stick_and_A()
    {
        var m = new Menu();
        m.Pad(GamepadButton.DpadRight);
        m.Pad(GamepadButton.DpadRight);
        Assert.Equal("r0c1", m.Focused);
        var input = m.Host.Context.Input;
        // Pushed past half way, the stick is one step; held there, it is still one.
        input.SetGamepadAxis(GamepadAxis.LeftY, 0.9f);
        m.Host.Step();
        m.Host.Step();
        input.SetGamepadAxis(GamepadAxis.LeftY, 0f);
        m.Host.Step();
        Assert.Equal("r1c1", m.Focused);
        m.Pad(GamepadButton.South);
        Assert.Equal(1, m.Clicks["r1c1"]);
    }

    [Fact]
    public void A_held_arrow_repeats_after_a_pause()
    {
        var m = new Menu();
        m.Key(Key.Right);
        var input = m.Host.Context.Input;
        input.SetKey(Key.Right, true);
        m.Host.Step();
        Assert.Equal("r0c1", m.Focused);
        m.Host.RunFor(UiSystem.RepeatDelay - 2.0 / 60);
        Assert.Equal("r0c1", m.Focused);
        m.Host.RunFor(3.0 / 60);
        Assert.Equal("r0c2", m.Focused);
        input.SetKey(Key.Right, false);
    }

    [Fact]
    public void Left_and_right_move_a_focused_slider_by_its_steps()
    {
        var m = new Menu();
        float? changed = null;
        m.Slider.OnChanged = v => changed = v;
        m.Ui.SetFocus(m.Slider);
        m.Key(Key.Right);
        Assert.Equal(0.6f, m.Slider.Value, 4);
        Assert.Equal(0.6f, changed!.Value, 4);
        m.Key(Key.Left);
        m.Key(Key.Left);
        Assert.Equal(0.4f, m.Slider.Value, 4);
        Assert.Equal("slider", m.Focused);
    }

    [Fact]
    public void A_panel_over_the_menu_takes_the_focus_and_gives_it_back_when_it_goes()
    {
        var m = new Menu();
        m.Key(Key.Down);
        m.Key(Key.Right);
        Assert.Equal("r0c1", m.Focused);
        m.Panel.Parent!.SetActive(true);
        m.Host.Step();
        // The panel's first button; the menu under it cannot be reached.
        Assert.Equal("ok", m.Focused);
        m.Key(Key.Right);
        Assert.Equal("cancel", m.Focused);
        m.Key(Key.Left);
        m.Key(Key.Left);
        Assert.Equal("ok", m.Focused);
        m.Key(Key.Down);
        Assert.Equal("ok", m.Focused);
        m.Panel.Parent.SetActive(false);
        m.Host.Step();
        Assert.Equal("r0c1", m.Focused);
    }

    [Fact]
    public void A_canvas_that_is_no_menu_keeps_the_arrows_and_enter_to_itself()
    {
        var m = new Menu();
        m.Grid.Navigable = false;
        m.Key(Key.Down);
        m.Key(Key.Enter);
        Assert.Null(m.Focused);
        Assert.Equal(0, m.Clicks.Values.Sum());
    }

    [Fact]
    public void A_key_can_be_captured_for_a_binding_and_Esc_gives_up_without_going_back()
    {
        var m = new Menu();
        Key? bound = null;
        int cancelled = 0;
        m.Ui.CaptureKey(k => bound = k, () => cancelled++);
        Assert.True(m.Ui.Capturing);
        m.Key(Key.Down);
        Assert.Equal(Key.Down, bound);
        // While it waited, the arrow did not walk the menu.
        Assert.Null(m.Focused);
        Assert.False(m.Ui.Capturing);

        m.Ui.CaptureKey(k => bound = k, () => cancelled++);
        m.Key(Key.Escape);
        Assert.Equal(1, cancelled);
        Assert.Equal(Key.Down, bound);

        GamepadButton? pad = null;
        m.Ui.CapturePad(b => pad = b, () => cancelled++);
        m.Key(Key.J);
        Assert.True(m.Ui.Capturing);
        m.Pad(GamepadButton.RightThumb);
        Assert.Equal(GamepadButton.RightThumb, pad);
        Assert.Equal(0, m.Clicks.Values.Sum());
    }
}
