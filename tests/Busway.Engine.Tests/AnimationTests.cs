/*
 * Covers the two ways a figure is animated: Animator, which moves between named states on a
 * boolean or after a time, and AnimationPlayer, which plays clips by name. The tests step a
 * PhysicsHarness and read the resulting state or the times handed to a clip's callback; the
 * looping clip is sampled directly, without stepping.
 */
using System.Numerics;
using Busway.Engine.Effects;
using Busway.Engine.Objects;

namespace Busway.Engine.Tests;

public class AnimationTests
{
    /// <summary>
    /// The set-up lambda assigns the animator while the harness is being constructed, so it is
    /// filled by the time the tuple is returned. Both transitions read "pick": true leads from idle
    /// to walk, false back again.
    /// </summary>
    private static (PhysicsHarness H, Animator Anim) Figure()
    {
        Animator anim = null!;
        var h = new PhysicsHarness(s =>
        {
            var body = s.CreateObject("passenger");
            anim = body.AddComponent<Animator>();
            anim.AddState("idle").AddState("walk").AddTransition("idle", "walk", "pick").AddTransition("walk", "idle", "pick", false);
            // Left off so that a test can prepare parameters and transitions before any state may
            // change.
            anim.Enabled = false;
        });
        return (h, anim);
    }

    [Fact]
    public void A_boolean_moves_the_animator_between_states_only_while_it_is_enabled()
    {
        var (h, anim) = Figure();
        using var _ = h;
        anim.SetBool("pick", true);
        h.RunFor(0.5);
        Assert.Equal("idle", anim.CurrentState);

        anim.Enabled = true;
        // One step is enough, since the value set while the animator was disabled has been kept.
        h.Host.Step();
        Assert.Equal("walk", anim.CurrentState);

        anim.SetBool("pick", false);
        h.RunFor(1.0);
        Assert.Equal("idle", anim.CurrentState);
    }

    [Fact]
    public void A_transition_without_a_parameter_is_taken_after_its_time()
    {
        var (h, anim) = Figure();
        using var __ = h;
        anim.AddTransition("idle", "wave", null, afterSeconds: 0.5f);
        anim.Enabled = true;
        // The limit of 0.5 s lies between the two checks, at 0.4 s and 0.6 s.
        h.RunFor(0.4);
        Assert.Equal("idle", anim.CurrentState);
        h.RunFor(0.2);
        Assert.Equal("wave", anim.CurrentState);
    }

    [Fact]
    public void Asking_every_frame_for_the_playing_clip_plays_it_through_and_begins_it_again_when_it_ends()
    {
        AnimationPlayer player = null!;
        var samples = new List<float>();
        using var h = new PhysicsHarness(s =>
        {
            var go = s.CreateObject("walker");
            player = go.AddComponent<AnimationPlayer>();
            player.AddClip(new AnimationClip("maleWalk", 1f, loop: false, (_, t) => samples.Add(t)));
        });
        double restarts = 0;
        for (int i = 0; i < 150; i++)
        {
            // Counted before Play, which would make the clip the playing one and hide that it had
            // ended.
            if (!player.IsPlayingClip("maleWalk")) restarts++;
            player.Play("maleWalk");
            h.Host.Step();
        }
        Assert.Equal(3, restarts);
        // Times only ever grow within a run: no restart in the middle of the clip.
        int drops = 0;
        for (int i = 1; i < samples.Count; i++) if (samples[i] < samples[i - 1]) drops++;
        // Three starts give two falls in time, as the first has no earlier sample to fall from.
        Assert.Equal(2, drops);
        Assert.False(player.Play("no such clip"));
    }

    [Fact]
    public void A_looping_clip_wraps_its_time()
    {
        var clip = new AnimationClip("blink", 0.8f, loop: true, static (go, t) => go.SetActive(t < 0.4f));
        using var h = new PhysicsHarness(s => { });
        var target = h.Scene.CreateObject("indicator");
        clip.Sample(target, 0.1f);
        Assert.True(target.ActiveSelf);
        clip.Sample(target, 0.5f);
        Assert.False(target.ActiveSelf);
        // 1.7 less two lengths of 0.8 is 0.1, below the callback's 0.4, so the target is active
        // again.
        clip.Sample(target, 1.7f);
        Assert.True(target.ActiveSelf);
    }
}
