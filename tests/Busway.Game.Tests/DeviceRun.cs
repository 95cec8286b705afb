using System.Numerics;
using Busway.Engine.Hosting;
using Busway.Engine.Input;
using Busway.Engine.Ui;
using Busway.Game.vehicle;

namespace Busway.Game.Tests;

/// <summary>
/// A player with one device in the whole game: a keyboard, or a virtual gamepad. It walks the menus with the menu
/// moves, presses with the press action and goes back with the back action, as a player without a mouse does.
/// </summary>
internal sealed class DeviceRun : IDisposable
{
    private readonly PlaythroughRun _run;

    public DeviceRun(bool pad, int? savedUnlock = null)
    {
        Pad = pad;
        _run = new PlaythroughRun(savedUnlock);
        if (pad) Input.GamepadConnected = true;
    }

    public bool Pad { get; }
    public PlaythroughRun Run => _run;
    public GameHost Host => _run.Host;
    public InputState Input => _run.Context.Input;
    public UiSystem Ui => _run.Context.Ui;
    public string SceneName => _run.SceneName;
    public string? Focused => Ui.Focused?.Name;

    public void Start(string scene)
    {
        _run.Context.Scenes.LoadScene(scene);
        Host.Step();
    }

    /// <summary>A press and release of the device's key or button for a menu action.</summary>
    public void Do(string action)
    {
        var b = _run.Context.Bindings[action];
        if (Pad)
        {
            var button = b.Pad ?? throw new InvalidOperationException($"'{action}' has no pad button");
            Input.SetGamepadButton(button, true);
            Host.Step();
            Input.SetGamepadButton(button, false);
        }
        else
        {
            Input.SetKey(b.Key, true);
            Host.Step();
            Input.SetKey(b.Key, false);
        }
        Host.Step();
    }

    /// <summary>Any key or button on the loading cover ends it.</summary>
    public void Uncover()
    {
        Assert.NotNull(Host.Scene!.Find("loadingads"));
        if (Pad) { Input.SetGamepadButton(GamepadButton.North, true); Host.Step(); Input.SetGamepadButton(GamepadButton.North, false); }
        else { Input.SetKey(Key.F1, true); Host.Step(); Input.SetKey(Key.F1, false); }
        Host.Step();
        Assert.Null(Host.Scene!.Find("loadingads"));
    }

    /// <summary>Walks the focus to the named control with the menu moves, one step at a time, towards where it is on screen.</summary>
    public void FocusOn(string name)
    {
        var target = Ui.FindShownControl(Host.Scene!, name) ?? throw new InvalidOperationException($"'{name}' is not shown in '{SceneName}'");
        if (!Ui.FocusVisible) Do(InputBindings.MenuDown);
        for (int guard = 0; guard < 30 && Ui.Focused != target; guard++)
        {
            Assert.True(Ui.Focused != null, $"no focus in '{SceneName}' on the way to '{name}'");
            var screen = Input.ScreenSize;
            var d = UiSystem.PressPoint(target, screen) - UiSystem.PressPoint(Ui.Focused!, screen);
            var before = Ui.Focused;
            string along = MathF.Abs(d.X) >= MathF.Abs(d.Y) ? Horizontal(d) : Vertical(d);
            Do(along);
            if (Ui.Focused == before && d.X != 0 && d.Y != 0) Do(MathF.Abs(d.X) >= MathF.Abs(d.Y) ? Vertical(d) : Horizontal(d));
            Assert.True(Ui.Focused != before, $"the focus is stuck on '{before!.Name}' on the way to '{name}' in '{SceneName}'");
        }
        Assert.Equal(name, Focused);
    }

    private static string Horizontal(Vector2 d) => d.X > 0 ? InputBindings.MenuRight : InputBindings.MenuLeft;
    private static string Vertical(Vector2 d) => d.Y > 0 ? InputBindings.MenuDown : InputBindings.MenuUp;

    /// <summary>Focuses the control and presses it.</summary>
    public void Press(string name)
    {
        FocusOn(name);
        Do(InputBindings.MenuPress);
    }

    public void StepUntilScene(string name) => _run.StepUntilScene(name);

    /// <summary>In a fresh play scene: starts the engine with the device, then lets the autopilot drive to the level-complete panel.</summary>
    public void DriveToLevelComplete()
    {
        Host.RunFor(1);
        Do(GameBindings.StartEngine);
        Assert.False(_run.IsShown("start"), "the start button is still there after the start key");
        Host.RunFor(0.6);
        var pilot = Host.Scene!.FindObjectOfType<Autopilot>()!;
        pilot.Engaged = true;
        for (int i = 0; i < PlaythroughRun.MaxDriveFrames && Host.Scene.Find("levelcomplete") == null; i++) Host.Step();
        Assert.NotNull(Host.Scene.Find("levelcomplete"));
        Assert.Equal(0f, _run.Context.TimeScale);
        pilot.Engaged = false;
        // The panel came in this frame's sequences, after the menus had their turn.
        Host.Step();
    }

    public void Dispose() => _run.Dispose();
}
