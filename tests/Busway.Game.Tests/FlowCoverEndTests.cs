using Busway.Engine.Input;
using Busway.Engine.Ui;
using Busway.Game.flow;

namespace Busway.Game.Tests;

/// <summary>
/// The loading cover of the front-end screens: six seconds, or less when the player clicks on it or presses a key or
/// a pad button, which ends it at once with the same steps. What ended it presses nothing under it.
/// </summary>
public sealed class FlowCoverEndTests
{
    public enum End { Timeout, Click, Tap, Key, Pad }

    /// <summary>The menu, run until the cover goes; the frame it went in and what happened in that frame.</summary>
    private static (long Frame, List<string> Steps, PlaythroughRun Run) Cover(string scene, End end)
    {
        var run = new PlaythroughRun(savedUnlock: 3);
        if (scene == SceneNames.Depot) sceneManager.level = 2;
        run.Context.Scenes.LoadScene(scene);
        run.Host.Step();
        long loaded = run.Frame;
        run.Host.RunFor(1);
        var input = run.Context.Input;
        // Aimed at a button under the cover: the press must not reach it.
        var under = run.Context.Ui.FindShownControl(run.Host.Scene!, scene == SceneNames.MainMenu ? "carrearchose" : "sceneselection")
                    ?? run.Context.Ui.FindShownControl(run.Host.Scene!, "Gotomainmenu")!;
        input.PointerPosition = UiSystem.PressPoint(under, input.ScreenSize);
        switch (end)
        {
            case End.Timeout:
                run.Host.RunFor(5.5);
                break;
            case End.Click:
                input.PointerDown = true;
                run.Host.Step();
                input.PointerDown = false;
                break;
            case End.Tap:
                input.PointerDown = true;
                input.PointerDown = false;
                break;
            case End.Key:
                input.SetKey(Key.Enter, true);
                run.Host.Step();
                input.SetKey(Key.Enter, false);
                break;
            case End.Pad:
                input.GamepadConnected = true;
                input.SetGamepadButton(GamepadButton.South, true);
                run.Host.Step();
                input.SetGamepadButton(GamepadButton.South, false);
                break;
        }
        run.Host.Step();
        var events = run.Events(loaded);
        var gone = events.Single(e => e.Ev == "active" && e.Object == "loadingads");
        var steps = events.Where(e => e.Frame == gone.Frame && e.Ev is "active" or "sound" or "volume" or "timescale" or "click")
            .Select(e => $"{e.Ev} {e.Object} {(e.Data.TryGetProperty("value", out var v) ? v.ToString() : "")}".TrimEnd()).ToList();
        return (gone.Frame, steps, run);
    }

    [Theory]
    [InlineData(SceneNames.MainMenu, End.Click)]
    [InlineData(SceneNames.MainMenu, End.Tap)]
    [InlineData(SceneNames.MainMenu, End.Key)]
    [InlineData(SceneNames.MainMenu, End.Pad)]
    [InlineData(SceneNames.LevelSelect, End.Click)]
    [InlineData(SceneNames.Depot, End.Key)]
    [InlineData(SceneNames.Garage, End.Tap)]
    public void A_click_or_a_key_on_the_cover_ends_it_at_once_with_the_steps_of_the_timeout(string scene, End end)
    {
        var (timeoutFrame, timeoutSteps, timeoutRun) = Cover(scene, End.Timeout);
        timeoutRun.Dispose();
        Assert.Equal(["active loadingads False", "active scene sound True"], timeoutSteps);

        var (frame, steps, run) = Cover(scene, end);
        using (run)
        {
            Assert.Equal(timeoutSteps, steps);
            Assert.True(frame < timeoutFrame - 200, $"ended at frame {frame}, the timeout at {timeoutFrame}");
            // Nothing under the cover took the press, and the scene is in reach once it is gone.
            Assert.DoesNotContain(run.Events(), e => e.Ev == "click");
            Assert.Null(run.Host.Scene!.Find("carrearselection"));
            Assert.Equal(scene, run.SceneName);
            Assert.Equal(1f, run.Context.TimeScale);
        }
    }

    [Fact]
    public void A_key_still_held_from_the_screen_before_does_not_end_the_cover()
    {
        using var run = new PlaythroughRun();
        run.Context.Scenes.LoadScene(SceneNames.MainMenu);
        run.Context.Input.SetKey(Key.Enter, true);
        run.Host.Step();
        run.Host.Step();
        // Held on into the new screen: no new press.
        run.Context.Scenes.LoadScene(SceneNames.LevelSelect);
        run.Host.Step();
        run.Host.RunFor(2);
        Assert.NotNull(run.Host.Scene!.Find("loadingads"));
        run.Context.Input.SetKey(Key.Enter, false);
        run.Host.RunFor(4.1);
        Assert.Null(run.Host.Scene!.Find("loadingads"));
    }
}
