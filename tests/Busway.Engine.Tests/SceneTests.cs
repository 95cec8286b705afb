/*
 * Checks when scene changes happen, what survives them, how objects are looked up and when Start
 * runs. A request through Scenes only notes the wanted scene; the switch comes with the next step
 * of the host, so the tests call LoadScene or ReloadCurrent, then Step, and look at the result
 * afterwards. The lookup tests need no step, since they read the scene's state directly.
 */
using Busway.Engine.Hosting;
using Busway.Engine.Objects;

namespace Busway.Engine.Tests;

/// <summary>
/// Has no behaviour of its own. It gives tests a component type to search for or to switch off.
/// </summary>
internal sealed class Marker : Component { }

public class SceneTests
{
    /// <summary>
    /// Lives outside any scene, so it carries a value across the change. The -1 means that Start
    /// has not run, which 0 could not show because Value begins at 0.
    /// </summary>
    private sealed class Box { public int Value; public int SeenAtStart = -1; }

    [Fact]
    public void A_scene_change_takes_effect_after_the_operation_and_sees_what_it_stored_after_the_request()
    {
        var box = new Box();
        var game = new TestGame("menu").With("next", scene =>
        {
            var p = scene.CreateObject("reader").AddComponent<Probe>();
            p.OnStart = _ => box.SeenAtStart = box.Value;
        });
        using var host = game.Run("menu");
        var button = host.Scene!.CreateObject("go").AddComponent<Ui.Button>();
        button.OnClick = () =>
        {
            host.Context.Scenes.LoadScene("next");
            Assert.Equal("menu", host.Context.Scenes.ActiveSceneName);
            // Stored after the request on purpose: the next scene can see 15 only if its Start
            // runs after this handler has finished.
            box.Value = 15;
        };
        button.Click();
        // Even with the click over, the old scene is still active; it takes the step below to
        // switch.
        Assert.Equal("menu", host.Context.Scenes.ActiveSceneName);

        host.Step();
        Assert.Equal("next", host.Context.Scenes.ActiveSceneName);
        Assert.Equal(15, box.SeenAtStart);
    }

    [Fact]
    public void The_first_scene_request_of_a_frame_stands()
    {
        using var host = new TestGame("a", "b", "c").Run("a");
        host.Context.Scenes.LoadScene("b");
        // A second request before the step is dropped, and does not replace the first or wait
        // behind it.
        host.Context.Scenes.LoadScene("c");
        host.Step();
        Assert.Equal("b", host.Context.Scenes.ActiveSceneName);
        // Once the switch is done a new request is accepted, so the rule holds for one frame only.
        host.Context.Scenes.LoadScene("c");
        host.Step();
        Assert.Equal("c", host.Context.Scenes.ActiveSceneName);
    }

    [Fact]
    public void Reloading_builds_the_current_scene_again_from_its_set_up()
    {
        int builds = 0;
        var game = new TestGame().With("a", scene =>
        {
            builds++;
            scene.CreateObject("panel").SetActive(false);
        });
        using var host = game.Run("a");
        var oldScene = host.Scene!;
        // Makes the running scene differ from its set-up, so a scene that was kept could not pass
        // for one built again.
        oldScene.FindAnyByName("panel")!.SetActive(true);
        host.Context.Scenes.ReloadCurrent();
        host.Step();
        Assert.Equal(2, builds);
        Assert.NotSame(oldScene, host.Scene);
        // The panel is inactive again, so it has to be fetched with FindAnyByName; Find passes
        // over inactive objects.
        Assert.False(host.Scene!.FindAnyByName("panel")!.ActiveSelf);
        // Accepts either outcome for the old scene: its objects all marked as destroyed, or its
        // list emptied.
        Assert.True(oldScene.Objects.All(o => o.IsDestroyed) || oldScene.Objects.Count == 0);
    }

    [Fact]
    public void An_unknown_scene_name_is_refused_at_the_request()
    {
        using var host = TestGame.Empty();
        // The exception comes out of the request itself, with no step taken, so the caller with
        // the wrong name is the one that fails.
        Assert.Throws<ArgumentException>(() => host.Context.Scenes.LoadScene("nowhere"));
    }

    [Fact]
    public void Time_scale_and_listener_volume_outlive_scene_changes()
    {
        using var host = TestGame.Empty();
        // Neither value is 1, so a reset to full speed or full volume during the change would
        // show.
        host.Context.TimeScale = 0.25f;
        host.Context.ListenerVolume = 0.3f;
        host.Context.Scenes.LoadScene("b");
        host.Step();
        Assert.Equal("b", host.Context.Scenes.ActiveSceneName);
        Assert.Equal(0.25f, host.Context.TimeScale);
        Assert.Equal(0.3f, host.Context.ListenerVolume);
        // Reloading is checked as well as loading another scene, as both replace the active scene.
        host.Context.Scenes.ReloadCurrent();
        host.Step();
        Assert.Equal(0.25f, host.Context.TimeScale);
        Assert.Equal(0.3f, host.Context.ListenerVolume);
    }

    /// <summary>
    /// InactiveParent leaves the object's own flag set, so it catches a lookup that tests only that
    /// flag and not the parents.
    /// </summary>
    public enum Spoiler { None, InactiveSelf, InactiveParent, Destroyed }

    // Two candidates in creation order; the first is spoiled in one way, so the lookup must return the second
    // (or the first when nothing spoils it, or nothing when the second is inactive as well).
    [Theory]
    [InlineData(Spoiler.None, "one")]
    [InlineData(Spoiler.InactiveSelf, "two")]
    [InlineData(Spoiler.InactiveParent, "two")]
    [InlineData(Spoiler.Destroyed, "two")]
    public void Lookups_find_the_first_active_object_in_creation_order(Spoiler spoiler, string expected)
    {
        using var host = TestGame.Empty();
        var scene = host.Scene!;
        // Only the first candidate hangs under the holder, so hiding the holder leaves the second
        // one active.
        var holder = scene.CreateObject("holder");
        var one = scene.CreateObject("x", holder);
        one.Tag = "t";
        one.AddComponent<Marker>();
        var two = scene.CreateObject("x");
        two.Tag = "t";
        two.AddComponent<Marker>();
        // Names tell the two apart only in the assertion; lookups go by "x".
        var label = new Dictionary<GameObject, string> { [one] = "one", [two] = "two" };

        // Spoiler.None has no branch: both candidates stay active and creation order alone
        // decides.
        switch (spoiler)
        {
            case Spoiler.InactiveSelf: one.SetActive(false); break;
            case Spoiler.InactiveParent: holder.SetActive(false); break;
            // No step follows, so a destroyed object must drop out of the lookups at once.
            case Spoiler.Destroyed: one.Destroy(); break;
        }

        Assert.Equal(expected, label[scene.Find("x")!]);
        Assert.Equal(expected, label[scene.FindWithTag("t")!]);
        Assert.Equal(expected, label[scene.FindObjectOfType<Marker>()!.GameObject]);
    }

    [Fact]
    public void Lookups_find_nothing_when_every_candidate_is_inactive()
    {
        using var host = TestGame.Empty();
        var scene = host.Scene!;
        var o = scene.CreateObject("x");
        o.Tag = "t";
        o.AddComponent<Marker>();
        o.SetActive(false);
        Assert.Null(scene.Find("x"));
        Assert.Null(scene.FindWithTag("t"));
        Assert.Null(scene.FindObjectOfType<Marker>());
        // Shows that the object is still in the scene, and that the lookups above returned null
        // because it is inactive.
        Assert.Same(o, scene.FindAnyByName("x"));
    }

    [Fact]
    public void Start_runs_once_when_the_object_first_becomes_active()
    {
        using var host = TestGame.Empty();
        int starts = 0;
        var p = host.Probe();
        p.OnStart = _ => starts++;
        // Switched off before the first step, so the three steps that follow must not start it.
        p.GameObject.SetActive(false);
        host.Steps(3);
        Assert.Equal(0, starts);
        p.GameObject.SetActive(true);
        host.Step();
        // Switching off and on again after the first start must not bring a second one.
        p.GameObject.SetActive(false);
        p.GameObject.SetActive(true);
        host.Steps(3);
        Assert.Equal(1, starts);
    }
}
