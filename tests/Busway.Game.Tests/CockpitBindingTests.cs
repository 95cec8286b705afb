using Busway.Engine.Input;

namespace Busway.Game.Tests;

/// <summary>
/// Every on-screen operation of the drive has a key and a gamepad button, and each reaches the same operation as a
/// click on the control: the run's trace over the frames around the press is the same whichever way it came.
/// </summary>
public sealed class CockpitBindingTests
{
    public enum Route { Click, Key, Pad }

    public static TheoryData<string, string> Operations()
    {
        var data = new TheoryData<string, string>();
        foreach (var a in GameBindings.Actions) data.Add(a.Id, a.Controls[0]);
        return data;
    }

    /// <summary>What the drive did from just before the press until a few frames after it, in order.</summary>
    private static List<string> Press(string action, string control, Route route)
    {
        using var run = new PlaythroughRun();
        run.LoadMission(2, "clear");
        run.Host.RunFor(1);
        if (action != GameBindings.StartEngine)
        {
            run.Click("start");
            run.Host.RunFor(1);
        }
        long from = run.Frame;
        var binding = run.Context.Bindings[action];
        var input = run.Context.Input;
        switch (route)
        {
            case Route.Click:
                Assert.True(run.IsReachable(control), $"'{control}' cannot be reached");
                run.Click(control);
                run.Host.Step();
                break;
            case Route.Key:
                input.SetKey(binding.Key, true);
                run.Host.Step();
                input.SetKey(binding.Key, false);
                run.Host.Step();
                break;
            case Route.Pad:
                input.GamepadConnected = true;
                input.SetGamepadButton(binding.Pad!.Value, true);
                input.SetGamepadButton(binding.Pad!.Value, false);
                run.Host.Step();
                run.Host.Step();
                break;
        }
        run.Host.RunFor(0.1);
        // When it happened may differ by the frame a held key takes; what happened may not.
        return run.Events(from).Where(e => e.Ev != "log").Select(e =>
        {
            var node = System.Text.Json.Nodes.JsonNode.Parse(e.Data.GetRawText())!.AsObject();
            node.Remove("frame");
            node.Remove("game");
            node.Remove("t");
            return node.ToJsonString();
        }).ToList();
    }

    [Theory]
    [MemberData(nameof(Operations))]
    public void The_key_and_the_pad_button_do_what_a_click_on_the_control_does(string action, string control)
    {
        var click = Press(action, control, Route.Click);
        Assert.Contains(click, e => e.Contains("\"click\"") && e.Contains($"\"object\":\"{control}\""));
        foreach (var route in new[] { Route.Key, Route.Pad })
        {
            var other = Press(action, control, route);
            // The same events: a held key may spread them over one more frame than a click, never change them.
            Assert.True(click.Order().SequenceEqual(other.Order()),
                $"{route} for {action}:\n  click: {string.Join("\n         ", click)}\n  {route}: {string.Join("\n         ", other)}");
        }
    }

    [Fact]
    public void A_rebound_key_presses_the_control_and_the_old_key_no_longer_does()
    {
        using var run = new PlaythroughRun();
        run.StartDrive();
        run.Context.Bindings.SetKey(GameBindings.Camera, 0, Key.K);
        long from = run.Frame;
        Tap(run, Key.C);
        Assert.DoesNotContain(run.Events(from), e => e.Ev == "click");
        Tap(run, Key.K);
        Assert.Contains(run.Events(from), e => e.Ev == "click" && e.Object == "camchange");
    }

    private static void Tap(PlaythroughRun run, Key key)
    {
        run.Context.Input.SetKey(key, true);
        run.Host.Step();
        run.Context.Input.SetKey(key, false);
        run.Host.Step();
    }
}
