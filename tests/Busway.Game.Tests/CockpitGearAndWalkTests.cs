using System.Numerics;
using Busway.Engine.Effects;
using Busway.Engine.Input;
using Busway.Engine.Objects;
using Busway.Game.mission;
using Busway.Game.vehicle;

namespace Busway.Game.Tests;

/// <summary>
/// In the real play scene: the gear lamps follow what the bus does, the mission counter is a developer's
/// read-out, and the waiting passengers' walk clip runs on without a restart once they set off.
/// </summary>
public sealed class CockpitGearAndWalkTests
{
    private static (bool D, bool R) Lamps(PlaythroughRun run) => (run.Host.Scene!.Find("D") != null, run.Host.Scene.Find("R") != null);

    [Fact]
    public void The_gear_lamp_shows_R_while_the_bus_reverses_and_the_chosen_gear_otherwise()
    {
        using var run = new PlaythroughRun().StartDrive();
        var bus = run.Host.Scene!.FindWithTag("bus")!.GetComponent<Busway.Engine.Vehicles.VehicleController>()!;
        Assert.Equal((true, false), Lamps(run));

        // The brake held at a standstill backs the bus up in drive: the lamp says so.
        run.Context.Input.SetKey(Key.Down, true);
        run.Host.RunFor(1.5);
        Assert.True(bus.Reversing);
        Assert.True(bus.SpeedKmh < -1f);
        Assert.Equal((false, true), Lamps(run));
        run.Context.Input.SetKey(Key.Down, false);
        run.Context.Input.SetKey(Key.Up, true);
        run.Host.RunFor(2);
        Assert.False(bus.Reversing);
        Assert.Equal((true, false), Lamps(run));
        run.Context.Input.SetKey(Key.Up, false);

        // The gear buttons still choose: R shows from the press, before the bus moves back.
        run.Click("backgear");
        Assert.Equal((false, true), Lamps(run));
        run.Click("forward");
        Assert.Equal((true, false), Lamps(run));
    }

    [Fact]
    public void The_mission_counter_keeps_its_text_but_is_drawn_only_with_the_frame_rate_counter()
    {
        using var run = new PlaythroughRun().StartDrive();
        var counter = run.Host.Scene!.FindAnyByName("enemyleft")!.GetComponent<Busway.Engine.Ui.UiText>()!;
        Assert.Equal("Enemy 10", counter.Text);
        Assert.False(counter.GameObject.ActiveInHierarchy);

        run.Context.Player.ShowFrameRate = true;
        run.Host.Step();
        Assert.True(counter.GameObject.ActiveInHierarchy);
        Assert.Equal("Enemy 10", counter.Text);
        run.Context.Player.ShowFrameRate = false;
        run.Host.Step();
        Assert.False(counter.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void A_waiting_passenger_stands_then_walks_to_the_bus_on_a_walk_clip_that_never_restarts()
    {
        using var run = new PlaythroughRun().StartDrive();
        var scene = run.Host.Scene!;
        var walkers = new List<passangerwalk>();
        scene.CollectComponents(walkers);
        var figure = walkers.First(w => w.IsActiveAndEnabled).GameObject;
        var player = figure.GetComponent<AnimationPlayer>()!;
        var leg = figure.FindChild("leg L")!.Transform;
        Assert.NotNull(figure.GetComponent<playanimation>());
        Assert.True(player.IsPlayingClip("maleWalk"));
        // Standing, the clip runs but the stride is closed.
        Assert.Equal(Quaternion.Identity, leg.LocalRotation);

        var pilot = scene.FindObjectOfType<Autopilot>()!;
        pilot.Engaged = true;
        for (int i = 0; i < 60 * 120 && !pickup.pick; i++) run.Host.Step();
        Assert.True(pickup.pick, "the bus never reached the pick-up stop");

        // Walking: the clip's time only ever moves on by the frame's time, through the end of the clip and past
        // it, and the legs swing.
        float last = player.Time, swing = 0f;
        int frames = 0;
        for (; frames < 60 * 3 && !figure.IsDestroyed; frames++)
        {
            run.Host.Step();
            Assert.True(player.IsPlayingClip("maleWalk"));
            Assert.Equal(last + (float)run.Context.Clock.DeltaTime, player.Time, 4);
            last = player.Time;
            swing = MathF.Max(swing, MathF.Acos(Math.Clamp(MathF.Abs(leg.LocalRotation.W), 0f, 1f)) * 2f * 180f / MathF.PI);
        }
        Assert.True(frames > 60 * 1.5, $"the passenger was gone after {frames} frames");
        Assert.InRange(swing, 20f, 28.5f);
    }
}
