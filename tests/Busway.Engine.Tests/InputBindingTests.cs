/*
 * Tests how actions map to keys and gamepad buttons, and how those reach on-screen buttons. Some
 * tests run a GameHost with two buttons, set raw input and step frames to count presses and
 * clicks. Others use InputBindings alone, with no store to look at key conflicts and analogue
 * values, or with a SettingsStore on a temporary folder to look at saving. In the saving tests a
 * store must be flushed before a second one on the same folder is expected to see its changes.
 */
using System.Numerics;
using Busway.Engine.Hosting;
using Busway.Engine.Input;
using Busway.Engine.Objects;
using Busway.Engine.Storage;
using Busway.Engine.Ui;

namespace Busway.Engine.Tests;

/// <summary>
/// The bindings table and the input model's edges: a press that came and went between two frames still presses,
/// a control named by an action answers to that action's keys and button, and a binding changed once stays changed.
/// </summary>
public sealed class InputBindingTests
{
    /// <summary>Two buttons side by side: "camchange", which an action names, and "other" with a key of its own.</summary>
    private static (GameHost Host, Dictionary<string, int> Clicks, Dictionary<string, int> Presses) Run(SettingsStore? store = null)
    {
        // The keys serve as object names too, and their order places the buttons: "camchange"
        // first, "other" second.
        var clicks = new Dictionary<string, int> { ["camchange"] = 0, ["other"] = 0 };
        var presses = new Dictionary<string, int> { ["camchange"] = 0, ["other"] = 0 };
        var game = new TestGame().With("s", scene =>
        {
            var canvas = scene.CreateObject("canvas");
            canvas.AddComponent<Canvas>();
            int x = 0;
            foreach (var name in clicks.Keys.ToList())
            {
                var go = scene.CreateObject(name, canvas);
                var r = go.AddComponent<UiRect>();
                r.Anchor = Vector2.Zero;
                // The steps of 300 exceed the width of 200, so the buttons stand at 200 and 500
                // with a gap between them and a pointer press can hit only one.
                r.Position = new Vector2(200 + 300 * x++, 200);
                r.Size = new Vector2(200, 100);
                var b = go.AddComponent<Button>();
                // Each pass of the loop has its own name variable, so a button raises its own
                // count and not that of the last name.
                b.OnClick = () => clicks[name]++;
                b.OnPress = () => presses[name]++;
                // "camchange" gets no shortcut of its own, so a key or pad press can reach it only
                // through the action that names it.
                if (name == "other") { b.Shortcut = Key.O; b.PadShortcut = GamepadButton.West; }
            }
        });
        var host = new GameHost(game);
        // The last argument ties the action to the button by its object name; C and the North
        // button then work it.
        host.Context.Bindings.Add(new InputAction("camera", "Camera", ActionGroup.Drive, Key.C, Key.None, GamepadButton.North, "camchange"));
        host.Start("s");
        host.Step();
        return (host, clicks, presses);
    }

    public enum Route { PointerTap, KeyTap, PadTap, KeyHeld }

    [Theory]
    [InlineData(Route.PointerTap)]
    [InlineData(Route.KeyTap)]
    [InlineData(Route.PadTap)]
    [InlineData(Route.KeyHeld)]
    public void A_press_that_comes_and_goes_between_two_frames_still_clicks_once(Route route)
    {
        var (host, clicks, presses) = Run();
        var input = host.Context.Input;
        var button = host.Scene!.Find("camchange")!.GetComponent<Button>()!;
        switch (route)
        {
            case Route.PointerTap:
                input.PointerPosition = UiSystem.PressPoint(button, input.ScreenSize);
                // Down and up both happen before the step, so by then the pointer is up again. A
                // click can come only from a remembered press, not from comparing the state at two
                // frames. The key and pad routes do the same.
                input.PointerDown = true;
                input.PointerDown = false;
                host.Step();
                break;
            case Route.KeyTap:
                input.SetKey(Key.C, true);
                input.SetKey(Key.C, false);
                host.Step();
                break;
            case Route.PadTap:
                input.GamepadConnected = true;
                input.SetGamepadButton(GamepadButton.North, true);
                input.SetGamepadButton(GamepadButton.North, false);
                host.Step();
                break;
            // The ordinary case for comparison: the frame with the key down presses and holds the
            // button, and the click comes in the frame where the key is up.
            case Route.KeyHeld:
                input.SetKey(Key.C, true);
                host.Step();
                Assert.True(button.IsHeld);
                Assert.Equal(0, clicks["camchange"]);
                input.SetKey(Key.C, false);
                host.Step();
                break;
        }
        // One press and one click by every route; a press seen both as remembered and as current
        // would count twice.
        Assert.Equal(1, clicks["camchange"]);
        Assert.Equal(1, presses["camchange"]);
        Assert.False(button.IsHeld);
        Assert.Null(host.Context.Ui.Held);
        // Nothing is left over for the frame after.
        host.Step();
        Assert.Equal(1, clicks["camchange"]);
    }

    [Fact]
    public void A_control_named_by_an_action_takes_its_keys_and_a_rebinding_moves_them()
    {
        var (host, clicks, _) = Run();
        var bindings = host.Context.Bindings;
        Tap(host, Key.C);
        Tap(host, Key.O);
        Assert.Equal((1, 1), (clicks["camchange"], clicks["other"]));

        // Slot 1 is the alternative key and slot 0 the main one. J replaces C in slot 0, so C no
        // longer clicks and the count stays at 1 until J and K bring it to 3.
        bindings.SetKey("camera", 1, Key.K);
        bindings.SetKey("camera", 0, Key.J);
        Tap(host, Key.C);
        Assert.Equal(1, clicks["camchange"]);
        Tap(host, Key.J);
        Tap(host, Key.K);
        Assert.Equal(3, clicks["camchange"]);

        bindings.ResetToDefaults();
        Tap(host, Key.J);
        Tap(host, Key.C);
        // Only C adds to the 3 after the reset; had J kept its binding the count would be 5.
        Assert.Equal(4, clicks["camchange"]);
    }

    /// <summary>
    /// Takes two frames, because a button clicks on release: stepping only with the key down would
    /// leave it held and uncounted.
    /// </summary>
    private static void Tap(GameHost host, Key key)
    {
        host.Context.Input.SetKey(key, true);
        host.Step();
        host.Context.Input.SetKey(key, false);
        host.Step();
    }

    [Fact]
    public void A_key_is_taken_from_another_action_of_its_group_but_shared_across_groups()
    {
        // Without a store the table starts from its defaults, whatever any settings file holds.
        var b = new InputBindings(null);
        // The arrows drive and walk the menus alike.
        Assert.Equal(Key.Left, b[InputBindings.SteerLeft].Key);
        Assert.Equal(Key.Left, b[InputBindings.MenuLeft].Key);

        // Left leaves the main slot of steer-left, which keeps A as its alternative, while
        // menu-left belongs to another group and is untouched. Accelerate loses only the Up key
        // that Left replaces.
        b.SetKey(InputBindings.Accelerate, 0, Key.Left);
        Assert.Equal(new Binding(Key.Left, Key.W, GamepadButton.RightTrigger), b[InputBindings.Accelerate]);
        Assert.Equal(new Binding(Key.None, Key.A, GamepadButton.DpadLeft), b[InputBindings.SteerLeft]);
        Assert.Equal(Key.Left, b[InputBindings.MenuLeft].Key);

        // Moving a key to the other slot of the same action leaves it in one slot only.
        b.SetKey(InputBindings.Accelerate, 1, Key.Left);
        Assert.Equal(new Binding(Key.None, Key.Left, GamepadButton.RightTrigger), b[InputBindings.Accelerate]);

        // Pad buttons follow the same rule: accelerate is left with no pad button, and the menu
        // action keeps its own.
        b.SetPad(InputBindings.Brake, GamepadButton.RightTrigger);
        Assert.Null(b[InputBindings.Accelerate].Pad);
        Assert.Equal(GamepadButton.DpadDown, b[InputBindings.MenuDown].Pad);
    }

    [Fact]
    public void Bindings_are_saved_and_read_back_and_only_changed_slots_are_written()
    {
        using var folder = new TempFolder();
        var diagnostics = new Diagnostics();
        var store = new SettingsStore(folder.Path, diagnostics);
        var writes = new List<string>();
        // Records the name of each setting as it is written, so the lists below check the order of
        // writes as well as their number.
        store.Written = (k, _) => writes.Add(k);
        var b = new InputBindings(store);
        b.SetKey(InputBindings.HandBrake, 0, Key.B);
        b.SetPad(InputBindings.HandBrake, GamepadButton.South);
        // Null unbinds the pad button. That has to be saved as a value of its own, since a missing
        // entry would bring the default back on loading.
        b.SetPad(InputBindings.Brake, null);
        Assert.Equal(["bind.hand-brake.key", "bind.hand-brake.pad", "bind.brake.pad"], writes);
        store.Flush();

        var againStore = new SettingsStore(folder.Path, diagnostics);
        var again = new InputBindings(againStore);
        Assert.Equal(new Binding(Key.B, Key.None, GamepadButton.South), again[InputBindings.HandBrake]);
        Assert.Equal(new Binding(Key.Down, Key.S, null), again[InputBindings.Brake]);
        Assert.Equal(b[InputBindings.MenuPress], again[InputBindings.MenuPress]);

        writes.Clear();
        b.ResetToDefaults();
        // Just the three slots that differ from their defaults are written, and brake comes first
        // although it was changed last.
        Assert.Equal(["bind.brake.pad", "bind.hand-brake.key", "bind.hand-brake.pad"], writes);
        store.Flush();
        againStore.Flush();
        Assert.Empty(diagnostics.Faults);
    }

    [Theory]
    [InlineData(999, -7, "Space", "none")]
    [InlineData(-1, 0, "Space", "none")]
    [InlineData(11, 17, "R", "none")]
    [InlineData(11, 1, "R", "South")]
    public void A_saved_value_that_names_no_key_reads_as_the_default(int key, int pad, string expectedKey, string expectedPad)
    {
        using var folder = new TempFolder();
        // The doubled braces become single ones in the text, giving a JSON object. It must be on
        // disk before the store is made, as by a hand edit, so the values reach the table
        // unchecked by SetKey or SetPad.
        File.WriteAllText(folder.Settings, $"{{\"unlock\": 4, \"bind.hand-brake.key\": {key}, \"bind.hand-brake.pad\": {pad}}}");
        var b = new InputBindings(new SettingsStore(folder.Path, new Diagnostics()));
        // The slots are judged separately: with key 11 and pad 17 the key is read as R while the
        // pad falls back to the default, which for this action is none.
        Assert.Equal(Enum.Parse<Key>(expectedKey), b[InputBindings.HandBrake].Key);
        Assert.Equal(expectedPad == "none" ? null : Enum.Parse<GamepadButton>(expectedPad), b[InputBindings.HandBrake].Pad);
    }

    [Fact]
    public void The_pedals_and_steering_read_the_bound_keys_and_a_trigger_by_its_travel()
    {
        var b = new InputBindings(null);
        var input = new InputState { GamepadConnected = true };
        input.SetKey(Key.W, true);
        // W is the alternative key of this action, so either slot gives the full value.
        Assert.Equal(1f, b.Value(input, InputBindings.Accelerate));
        input.SetKey(Key.W, false);
        input.SetGamepadAxis(GamepadAxis.RightTrigger, 0.6f);
        Assert.Equal(0.6f, b.Value(input, InputBindings.Accelerate), 3);
        // The trigger's button, held past some point of its travel, does not make it full.
        input.SetGamepadButton(GamepadButton.RightTrigger, true);
        Assert.Equal(0.6f, b.Value(input, InputBindings.Accelerate), 3);
        input.SetGamepadButton(GamepadButton.RightTrigger, false);
        input.SetGamepadAxis(GamepadAxis.RightTrigger, 0f);
        // With the key up, the trigger's button released and its axis at 0, nothing is left to
        // hold a value.
        Assert.Equal(0f, b.Value(input, InputBindings.Accelerate));

        b.SetKey(InputBindings.Accelerate, 0, Key.I);
        input.SetKey(Key.Up, true);
        Assert.Equal(0f, b.Value(input, InputBindings.Accelerate));
        input.SetKey(Key.I, true);
        Assert.Equal(1f, b.Value(input, InputBindings.Accelerate));
    }

    // Saved slots as "action.slot=Key" (a pad slot names a button), as two runs on one folder or a hand edit can
    // leave them; then each action named after "->" as "action=Key,Alt,Pad" once the file is loaded.
    [Theory]
    [InlineData("steer-left.key=Up", "accelerate=Up,W,RightTrigger steer-left=None,A,DpadLeft")]
    [InlineData("accelerate.key=Left", "accelerate=Left,W,RightTrigger steer-left=None,A,DpadLeft")]
    [InlineData("accelerate.alt=H|brake.key=H", "accelerate=Up,H,RightTrigger brake=None,S,LeftTrigger")]
    [InlineData("hand-brake.alt=Space", "hand-brake=Space,None,None")]
    [InlineData("brake.pad=RightTrigger", "accelerate=Up,W,RightTrigger brake=Down,S,None")]
    [InlineData("camera.key=Up", "accelerate=Up,W,RightTrigger camera=None,None,North")]
    [InlineData("menu-up.key=Space", "menu-up=Space,W,DpadUp menu-press=Enter,None,South")]
    // Menu and driving actions may share a key.
    [InlineData("hand-brake.key=Enter", "hand-brake=Enter,None,None menu-press=Enter,Space,South")]
    public void Loading_gives_a_key_held_by_two_actions_of_a_group_to_the_first_and_saves_that(string saved, string expected)
    {
        // In the first row accelerate has Up by default and comes first, so steer-left loses it
        // and is left with None, not with its default Left. Within one action the main slot wins:
        // a saved alternative of Space leaves hand-brake with Space once.
        using var folder = new TempFolder();
        var pairs = saved.Split('|').Select(p => p.Split('=')).Select(p =>
        {
            // Splits at the last dot, so "steer-left.key" gives the action "steer-left" and the
            // slot "key".
            var (id, slot) = (p[0][..p[0].LastIndexOf('.')], p[0][(p[0].LastIndexOf('.') + 1)..]);
            // Pad buttons are saved by the code PadCode gives them, keys by their enum number.
            int value = slot == "pad" ? InputBindings.PadCode(Enum.Parse<GamepadButton>(p[1])) : (int)Enum.Parse<Key>(p[1]);
            return $"\"bind.{id}.{slot}\": {value}";
        });
        File.WriteAllText(folder.Settings, "{" + string.Join(", ", pairs) + "}");

        // Acts as one start of the game. Written is hooked before the table is made so that writes
        // during loading are caught, and camera is added afterwards, so a conflict with an action
        // registered late must be settled too. The flush saves the outcome for the next call.
        InputBindings Load(out List<string> writes)
        {
            var store = new SettingsStore(folder.Path, new Diagnostics());
            var w = new List<string>();
            store.Written = (k, _) => w.Add(k);
            var b = new InputBindings(store);
            b.Add(new InputAction("camera", "Camera", ActionGroup.Drive, Key.C, Key.None, GamepadButton.North, "camchange"));
            store.Flush();
            writes = w;
            return b;
        }
        string Show(InputBindings b, string id) =>
            $"{id}={b[id].Key},{b[id].AltKey},{(b[id].Pad is { } pad ? pad.ToString() : "None")}";

        var first = Load(out _);
        // The actions to compare are taken from the expected text itself, in its order, so a row
        // checks just the ones it names.
        var ids = expected.Split(' ').Select(e => e[..e.IndexOf('=')]).ToList();
        Assert.Equal(expected, string.Join(" ", ids.Select(id => Show(first, id))));

        // Saved as resolved: the next start reads the same and has nothing left to write (were it resolved in memory
        // only, it would be written again at every start).
        var second = Load(out var secondWrites);
        Assert.Equal(expected, string.Join(" ", ids.Select(id => Show(second, id))));
        Assert.Empty(secondWrites);
    }

    [Fact]
    public void Two_runs_that_bind_different_actions_to_one_key_leave_it_on_the_first_action_at_the_next_start()
    {
        using var folder = new TempFolder();
        // Both stores and tables exist before either run saves, so neither knows of the other's
        // change, as with two games open at once.
        var (storeA, storeB) = (new SettingsStore(folder.Path, new Diagnostics()), new SettingsStore(folder.Path, new Diagnostics()));
        var (a, b) = (new InputBindings(storeA), new InputBindings(storeB));
        b.SetKey(InputBindings.Brake, 1, Key.K);
        storeB.Flush();
        a.SetKey(InputBindings.Accelerate, 1, Key.K);
        storeA.Flush();

        var nextStore = new SettingsStore(folder.Path, new Diagnostics());
        var next = new InputBindings(nextStore);
        nextStore.Flush();
        Assert.Equal(Key.K, next[InputBindings.Accelerate].AltKey);
        // The default here is S, so None shows that the second run's K did reach the file beside
        // the first run's, and was then given up to accelerate on loading.
        Assert.Equal(Key.None, next[InputBindings.Brake].AltKey);
    }
}
