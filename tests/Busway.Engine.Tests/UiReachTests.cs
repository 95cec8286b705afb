using System.Numerics;
using Busway.Engine.Hosting;
using Busway.Engine.Input;
using Busway.Engine.Objects;
using Busway.Engine.Ui;

namespace Busway.Engine.Tests;

/// <summary>
/// What a pointer, a key and Esc may reach: the topmost thing under the middle of a control takes the press, so a
/// panel over the drive takes the keys and clicks of everything it covers.
/// </summary>
public sealed class UiReachTests
{
    private static readonly string[] Ways = ["resume", "pause", "back", "sceneselection", "Gotomainmenu"];

    /// <summary>
    /// A scene of buttons in a row on one canvas, each counting its clicks. "-name": inactive; "~name": scaled to
    /// zero; "^name": on a second canvas above a full-screen panel that blocks the pointer.
    /// </summary>
    private static (GameHost Host, Dictionary<string, int> Clicks) Run(string[] buttons)
    {
        var clicks = new Dictionary<string, int>();
        var game = new TestGame().With("s", scene =>
        {
            var lower = scene.CreateObject("lower");
            lower.AddComponent<Canvas>();
            GameObject? upper = null;
            int x = 0;
            foreach (var entry in buttons)
            {
                var name = entry.TrimStart('-', '~', '^');
                GameObject parent = lower;
                if (entry.StartsWith('^'))
                {
                    if (upper == null)
                    {
                        var top = scene.CreateObject("panel canvas");
                        top.AddComponent<Canvas>().SortOrder = 5;
                        upper = scene.CreateObject("panel", top);
                        upper.AddComponent<UiRect>().Stretch = true;
                        upper.AddComponent<UiImage>().BlocksPointer = true;
                    }
                    parent = upper;
                }
                var go = scene.CreateObject(name, parent);
                var r = go.AddComponent<UiRect>();
                r.Anchor = Vector2.Zero;
                r.Position = new Vector2(100 + 150 * x++, 100);
                var b = go.AddComponent<Button>();
                clicks[name] = 0;
                b.OnClick = () => clicks[name]++;
                if (entry.StartsWith('-')) go.SetActive(false);
                if (entry.StartsWith('~')) go.Transform.LocalScale = new Vector3(1, 0, 1);
            }
        });
        var host = game.Run("s");
        host.Context.Ui.BackNames = Ways;
        return (host, clicks);
    }

    private static void Tap(GameHost host, Key key)
    {
        host.Context.Input.SetKey(key, true);
        host.Step();
        host.Context.Input.SetKey(key, false);
        host.Step();
    }

    [Theory]
    [InlineData(new[] { "Gotomainmenu", "back", "pause" }, "pause")]
    [InlineData(new[] { "Gotomainmenu", "sceneselection" }, "sceneselection")]
    [InlineData(new[] { "-pause", "~back", "Gotomainmenu" }, "Gotomainmenu")]
    [InlineData(new[] { "play", "-pause" }, null)]
    // A panel over the drive: the pause under it is out of reach, the panel's own way out is pressed instead.
    [InlineData(new[] { "pause", "^playagain", "^sceneselection", "^Gotomainmenu" }, "sceneselection")]
    [InlineData(new[] { "pause", "^resume", "^Gotomainmenu" }, "resume")]
    [InlineData(new[] { "pause", "^playagain" }, null)]
    public void Esc_presses_the_first_way_back_a_pointer_could_reach(string[] buttons, string? expected)
    {
        var (host, clicks) = Run(buttons);
        Assert.Equal(expected, host.Context.Ui.FindBackButton(host.Scene!, host.Context.Input.ScreenSize)?.Name);
        Tap(host, Key.Escape);
        foreach (var (name, n) in clicks) Assert.Equal(name == expected ? 1 : 0, n);
    }

    [Fact]
    public void Keys_and_pad_buttons_do_not_reach_a_covered_button()
    {
        var (host, clicks) = Run(["pause", "^resume"]);
        var pause = host.Scene!.Find("pause")!.GetComponent<Button>()!;
        var resume = host.Scene.Find("resume")!.GetComponent<Button>()!;
        pause.Shortcut = resume.Shortcut = Key.P;
        pause.PadShortcut = resume.PadShortcut = GamepadButton.Start;
        Tap(host, Key.P);
        host.Context.Input.SetGamepadButton(GamepadButton.Start, true);
        host.Step();
        host.Context.Input.SetGamepadButton(GamepadButton.Start, false);
        host.Step();
        Assert.Equal(0, clicks["pause"]);
        Assert.Equal(2, clicks["resume"]);

        // With the panel gone the same key reaches the button again.
        host.Scene.Find("panel canvas")!.Transform.LocalScale = Vector3.Zero;
        Tap(host, Key.P);
        Assert.Equal(1, clicks["pause"]);
    }

    [Fact]
    public void A_pointer_click_names_what_covers_the_control()
    {
        var (host, clicks) = Run(["pause", "^resume"]);
        var ui = host.Context.Ui;
        var scene = host.Scene!;
        var pause = scene.Find("pause")!.GetComponent<Button>()!;
        Assert.Equal("'pause' is covered by 'panel' (on 'panel canvas')", ui.PointerClick(scene, pause, host.Context.Input.ScreenSize));
        Assert.Equal(0, clicks["pause"]);
        Assert.Null(ui.PointerClick(scene, scene.Find("resume")!.GetComponent<Button>()!, host.Context.Input.ScreenSize));
        Assert.Equal(1, clicks["resume"]);

        // A control pushed off the screen cannot be pressed either.
        pause.GetComponent<UiRect>()!.Position = new Vector2(-500, 100);
        scene.Find("panel canvas")!.SetActive(false);
        Assert.Contains("off the screen", ui.PointerClick(scene, pause, host.Context.Input.ScreenSize));
    }
}
