/*
 * Builds tiny scenes that hold only the loading components and steps a host through them one frame
 * at a time, checking when the cover goes, when the sound comes on and when the loader changes
 * scene. Tests go through Enter, which leaves the host just after the scene's first frame, so
 * their frame counts start from there.
 */
using Busway.Engine.Hosting;
using Busway.Engine.Objects;
using Busway.Game.flow;

namespace Busway.Game.Tests;

/// <summary>Small scenes set up with the loading components alone, so their timelines are not blurred by others.</summary>
internal sealed class FlowLoadingGame : IGameDefinition
{
    public string Title => "loading";
    public void ResetState() => GameState.Reset();

    public void RegisterScenes(SceneRegistry scenes)
    {
        scenes.Add("idle", static _ => { });
        scenes.Add("cover", static scene => Cover(scene, withSound: true));
        scenes.Add("cover without sound", static scene => Cover(scene, withSound: false));
        scenes.Add("loader", static scene => scene.CreateObject("loading image").AddComponent<loadscreeen>());
        // An empty target, so that the loader's scene change has a registered scene to land in.
        scenes.Add(SceneNames.Depot, static _ => { });
    }

    /// <summary>
    /// The sound object starts inactive, so finding it active later shows that the cover switched
    /// it on. Without sound, the slot stays null.
    /// </summary>
    private static void Cover(Scene scene, bool withSound)
    {
        var sound = scene.CreateObject("sound");
        sound.SetActive(false);
        var overlay = scene.CreateObject("overlay");
        overlay.AddComponent<loadingads>().sound = withSound ? sound : null;
    }
}

public class FlowLoadingTests
{
    private const int SixSeconds = 360; // frames of 1/60 s

    /// <summary>
    /// Passes through the idle scene first, so the time scale can be set before the wanted scene
    /// starts. The caller disposes the returned host.
    /// </summary>
    private static GameHost Enter(string scene, float timeScaleBefore = 1f)
    {
        var host = new GameHost(new FlowLoadingGame());
        host.Start("idle");
        host.Step();
        host.Context.TimeScale = timeScaleBefore;
        host.Context.Scenes.LoadScene(scene);
        host.Step(); // built and started
        return host;
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void The_cover_sets_the_time_scale_to_1_when_it_starts(float before)
    {
        using var host = Enter("cover", before);
        Assert.Equal(1f, host.Context.TimeScale);
    }

    // (frame after the cover starts at which the game pauses, frames paused); the cover comes off that much later.
    [Theory]
    [InlineData(0, 0)]
    [InlineData(60, 120)]
    [InlineData(359, 1)]
    [InlineData(1, 600)]
    public void The_cover_comes_off_after_six_seconds_of_game_time_and_switches_the_sound_on(int pauseAt, int pauseFrames)
    {
        using var host = Enter("cover", timeScaleBefore: 0f);
        var overlay = host.Object("overlay");
        var sound = host.Object("sound");
        // Paused frames add no game time, so each one delays the removal by one frame.
        int removal = SixSeconds + pauseFrames;

        for (int frame = 1; frame < removal; frame++)
        {
            // With 60 and 120, frames 61 to 180 are paused and the cover goes at frame 480. With
            // 359 and 1, only frame 360 is paused and it goes at 361.
            host.Context.TimeScale = frame > pauseAt && frame <= pauseAt + pauseFrames ? 0f : 1f;
            host.Step();
            Assert.True(overlay.ActiveSelf, $"overlay gone early, at frame {frame}");
            Assert.False(sound.ActiveSelf);
        }
        host.Context.TimeScale = 1f;
        host.Step();
        Assert.False(overlay.ActiveSelf);
        Assert.True(sound.ActiveSelf);
    }

    [Fact]
    public void An_empty_sound_slot_still_takes_the_cover_off()
    {
        using var host = Enter("cover without sound");
        host.Steps(SixSeconds);
        Assert.False(host.Object("overlay").ActiveSelf);
        // The null sound is recorded as one empty-reference stop, not as a fault.
        Assert.Single(host.Context.Diagnostics.EmptyReferenceStops);
        Assert.Empty(host.Context.Diagnostics.Faults);
    }

    [Fact]
    public void The_cover_runs_again_each_time_its_scene_is_entered()
    {
        using var host = Enter("cover");
        host.Steps(SixSeconds / 2);
        // Reloads halfway, at 180 frames. If the old count carried over, the cover would go 180
        // frames early and the check after 359 frames would fail.
        host.Context.Scenes.ReloadCurrent();
        host.Step();
        host.Steps(SixSeconds - 1);
        Assert.True(host.Object("overlay").ActiveSelf);
        host.Step();
        Assert.False(host.Object("overlay").ActiveSelf);
    }

    [Fact]
    public void The_loader_moves_on_to_the_depot_once_its_start_step_has_returned()
    {
        using var host = Enter("loader");
        Assert.Equal("loader", host.Context.Scenes.ActiveSceneName);
        // The load is only queued during the start step; the next frame makes the depot active.
        Assert.True(host.Context.Scenes.HasPendingLoad);
        host.Step();
        Assert.Equal(SceneNames.Depot, host.Context.Scenes.ActiveSceneName);
    }
}
