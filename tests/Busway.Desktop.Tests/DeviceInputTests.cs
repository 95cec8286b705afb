using System.Numerics;
using Busway.Engine.Hosting;
using Busway.Engine.Input;
using Busway.Engine.Ui;
using Busway.Game;
using Busway.Game.flow;

namespace Busway.Desktop.Tests;

/// <summary>Devices that a test sets poll by poll, as a window library and the X server would report them.</summary>
internal sealed class FakeDevices : IInputDevices
{
    /// <summary>What the next poll reports; each entry is taken by one poll, and the last state stays.</summary>
    public readonly Queue<Action<FakeDevices>> Polls = new();
    private readonly Queue<Key> _keys = new();
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<GamepadButton> _pad = new();
    private readonly Dictionary<GamepadAxis, float> _axes = new();

    public Vector2 WindowSize { get; set; } = new(1280, 720);
    public Vector2 MousePosition { get; set; } = new(5, 5);
    public bool MouseInWindow { get; set; } = true;
    public bool MouseButtonDown { get; set; }
    public int MouseButtonPresses { get; set; }
    public float WheelMove { get; set; }
    public bool GamepadAvailable { get; set; }

    public void Poll()
    {
        MouseButtonPresses = 0;
        WheelMove = 0;
        if (Polls.TryDequeue(out var next)) next(this);
    }

    public void Strike(Key key) => _keys.Enqueue(key);
    public void Hold(Key key, bool down) { if (down) { _held.Add(key); _keys.Enqueue(key); } else _held.Remove(key); }
    public void HoldPad(GamepadButton b, bool down) { if (down) _pad.Add(b); else _pad.Remove(b); }
    public void SetAxis(GamepadAxis a, float? raw) { if (raw is { } v) _axes[a] = v; else _axes.Remove(a); }

    public Key NextKeyPressed() => _keys.TryDequeue(out var k) ? k : Key.None;
    public bool IsKeyDown(Key key) => _held.Contains(key);
    public bool IsGamepadButtonDown(GamepadButton button) => _pad.Contains(button);
    public float? GamepadAxis(GamepadAxis axis) => _axes.TryGetValue(axis, out var v) ? v : null;
}

public sealed class DeviceInputTests
{
    private static (GameHost Host, FakeDevices Devices) MainMenu()
    {
        var devices = new FakeDevices();
        var host = new GameHost(new BuswayGame());
        host.Driver = new DeviceInput(devices, script: null);
        host.Start("mainmenu");
        // Past the cover that opens the screen, which a click would only take away.
        host.RunFor(7);
        return (host, devices);
    }

    /// <summary>
    /// Poll by poll: the button as the window shows it ('_' up, 'D' down) and the presses the server counted in that
    /// poll. The window misses a click that came and went within a poll; the server may count a press a poll before
    /// the window shows it, or in the same poll; a press outside the window is no click.
    /// </summary>
    [Theory]
    [InlineData("quick click or touchpad tap, missed by the window", "_ _ _", "1 0 0", true, 1)]
    [InlineData("quick click, no frame after it yet", "_", "1", true, 0)]
    [InlineData("held press, counted in the same poll", "D D _ _", "1 0 0 0", true, 1)]
    [InlineData("held press, counted a poll early", "_ D D _ _", "1 0 0 0 0", true, 1)]
    [InlineData("two quick clicks, polls apart", "_ _ _ _ _", "1 0 0 1 0", true, 2)]
    [InlineData("a quick click, then a held press", "_ _ D D _ _", "1 0 1 0 0 0", true, 2)]
    [InlineData("held press without a server count", "_ D _ _", "0 0 0 0", true, 1)]
    [InlineData("quick click over another window", "_ _ _", "1 0 0", false, 0)]
    public void Every_press_of_the_button_lands_once(string why, string window, string counted, bool inWindow, int presses)
    {
        var (host, devices) = MainMenu();
        using var _ = host;
        var downs = window.Split(' ');
        var counts = counted.Split(' ').Select(int.Parse).ToArray();
        devices.MouseInWindow = inWindow;
        int seen = 0;
        for (int i = 0; i < downs.Length; i++)
        {
            int n = i;
            devices.Polls.Enqueue(d => { d.MouseButtonDown = downs[n] == "D"; d.MouseButtonPresses = counts[n]; });
            host.Step();
            if (host.Context.Input.PointerPressedThisFrame) seen++;
        }
        Assert.True(presses == seen, $"{why}: {seen} presses, expected {presses}");
    }

    [Fact]
    public void A_quick_click_on_settings_and_on_back_lands_every_time()
    {
        var (host, devices) = MainMenu();
        using var _ = host;
        var manager = host.Scene!.FindObjectOfType<sceneManager>()!;
        for (int round = 0; round < 10; round++)
        {
            foreach (var (name, shown) in new[] { ("settings", true), ("backsettings", false) })
            {
                var control = host.Context.Ui.FindShownControl(host.Scene!, name) ?? throw new InvalidOperationException($"no '{name}'");
                devices.MousePosition = UiSystem.PressPoint(control, devices.WindowSize);
                host.Step();
                devices.Polls.Enqueue(d => d.MouseButtonPresses = 1);
                host.Step();
                host.Step();
                Assert.True(manager.setting!.ActiveSelf == shown, $"round {round}: a click on '{name}' did not land");
                host.RunFor(0.3);
            }
        }
    }

    /// <summary>A key struck between two polls, or held over several: one press, one release, for any key.</summary>
    [Theory]
    [InlineData(Key.F12, false)]
    [InlineData(Key.F12, true)]
    [InlineData(Key.F11, false)]
    [InlineData(Key.F11, true)]
    [InlineData(Key.Escape, false)]
    [InlineData(Key.Enter, true)]
    public void A_key_lands_once_whether_struck_or_held(Key key, bool held)
    {
        var (host, devices) = MainMenu();
        using var _ = host;
        if (held)
        {
            devices.Polls.Enqueue(d => d.Hold(key, true));
            devices.Polls.Enqueue(_ => { });
            devices.Polls.Enqueue(_ => { });
            devices.Polls.Enqueue(d => d.Hold(key, false));
        }
        else devices.Polls.Enqueue(d => d.Strike(key));
        int presses = 0, releases = 0;
        for (int i = 0; i < 6; i++)
        {
            host.Step();
            if (host.Context.Input.GetKeyDown(key)) presses++;
            if (host.Context.Input.GetKeyUp(key)) releases++;
        }
        Assert.Equal((1, 1), (presses, releases));
    }

    [Fact]
    public void A_pad_button_lands_once_and_a_pad_that_goes_leaves_nothing_held()
    {
        var (host, devices) = MainMenu();
        using var _ = host;
        devices.Polls.Enqueue(d => { d.GamepadAvailable = true; d.HoldPad(GamepadButton.South, true); });
        devices.Polls.Enqueue(_ => { });
        devices.Polls.Enqueue(d => d.GamepadAvailable = false);
        int presses = 0;
        var input = host.Context.Input;
        for (int i = 0; i < 4; i++)
        {
            host.Step();
            if (input.GetGamepadButtonDown(GamepadButton.South)) presses++;
        }
        Assert.Equal(1, presses);
        Assert.False(input.GamepadConnected);
        Assert.False(input.GetGamepadButton(GamepadButton.South));
    }

    public static TheoryData<int> TravelSteps() => new(Enumerable.Range(0, 21).Select(i => i * 5));

    /// <summary>
    /// The trigger's axis rests at -1 and is 1 fully in; the pedal follows the travel in a straight line, and the
    /// trigger's button (held past some point of the travel) changes nothing.
    /// </summary>
    [Theory]
    [MemberData(nameof(TravelSteps))]
    public void A_trigger_drives_the_pedal_in_step_with_its_travel(int percent)
    {
        var (host, devices) = MainMenu();
        using var _ = host;
        float travel = percent / 100f;
        devices.Polls.Enqueue(d =>
        {
            d.GamepadAvailable = true;
            d.SetAxis(GamepadAxis.RightTrigger, -1f + 2f * travel);
            d.SetAxis(GamepadAxis.LeftTrigger, -1f + 2f * travel);
            d.HoldPad(GamepadButton.RightTrigger, percent > 10);
            d.HoldPad(GamepadButton.LeftTrigger, percent > 10);
        });
        host.Step();
        var bindings = host.Context.Bindings;
        var input = host.Context.Input;
        Assert.Equal(travel, bindings.Value(input, InputBindings.Accelerate), 4);
        Assert.Equal(travel, bindings.Value(input, InputBindings.Brake), 4);
    }

    [Fact]
    public void A_pad_without_trigger_axes_drives_by_the_trigger_buttons()
    {
        var (host, devices) = MainMenu();
        using var _ = host;
        devices.Polls.Enqueue(d => { d.GamepadAvailable = true; d.HoldPad(GamepadButton.RightTrigger, true); });
        host.Step();
        var bindings = host.Context.Bindings;
        Assert.Equal((1f, 0f), (bindings.Value(host.Context.Input, InputBindings.Accelerate), bindings.Value(host.Context.Input, InputBindings.Brake)));
    }
}
