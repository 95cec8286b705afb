/*
 * Checks the timing of carstart in a small built scene: silence and a hidden dashboard at 0.16
 * seconds, then sound at the press of the start button and the dashboard half a second later.
 * Begin hands StartScene.Build to a FixtureRun, sets the mute flag and starts the run, and each
 * test then moves game time to either side of a deadline and looks at the listener volume and the
 * objects. The cases differ in when the button is pressed and whether there is a dashboard.
 */
using System.Numerics;
using Busway.Engine.Objects;
using Busway.Engine.Ui;
using Busway.Game.flow;
using Busway.Game.vehicle;
using static Busway.Game.Tests.FixtureKit;

namespace Busway.Game.Tests;

public sealed class CockpitStartTests
{
    private sealed class StartScene(bool withDashboard = true)
    {
        public carstart Start = null!;
        public Button Button = null!;
        public GameObject? Dashboard;

        public void Build(Scene scene)
        {
            // Without a dashboard the field stays null, so only tests that build one may read it.
            if (withDashboard) Dashboard = Obj(scene, carstart.DashboardCanvasName);
            var go = Obj(scene, "start button");
            Start = go.AddComponent<carstart>();
            Start.audio = Emitter(scene, "engine audio");
            Start.impact = Clip("engine start");
            Button = go.AddComponent<Button>();
            Button.OnClick = Start.start1;
        }
    }

    private static (FixtureRun Run, StartScene Cockpit) Begin(bool withDashboard = true, bool mute = false)
    {
        var cockpit = new StartScene(withDashboard);
        var run = new FixtureRun(cockpit.Build);
        // Set on each start, so a value left by an earlier test does not carry over.
        sceneManager.mute = mute;
        run.Begin();
        return (run, cockpit);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // the engine start is heard whatever the sound setting
    public void The_dashboard_goes_at_0_16_seconds_and_the_start_button_brings_it_back(bool mute)
    {
        var (run, c) = Begin(mute: mute);
        // A deconstructed tuple cannot be declared with using, so this second name disposes the
        // run.
        using var _ = run;

        run.RunToJustBefore(run.At(0.16));
        Assert.Equal(1f, run.Context.ListenerVolume);
        Assert.True(c.Dashboard!.ActiveSelf);
        // One frame crosses the deadline, which pins the change to that frame.
        run.Frames(1);
        Assert.Equal(0f, run.Context.ListenerVolume);
        Assert.False(c.Dashboard.ActiveSelf);

        run.RunTo(run.At(2));
        double pressed = run.GameTime;
        c.Button.Click();
        Assert.Equal(1f, run.Context.ListenerVolume);
        Assert.Equal([("engine start", 0.7f)], run.Sounds());
        // The press hides the button by scale alone; it stays active until the dashboard returns.
        Assert.Equal(Vector3.Zero, c.Start.Transform.LocalScale);
        Assert.True(c.Start.GameObject.ActiveSelf);

        run.RunToJustBefore(pressed + 0.5);
        Assert.False(c.Dashboard.ActiveSelf);
        run.Frames(1);
        Assert.True(c.Dashboard.ActiveSelf);
        Assert.False(c.Start.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_press_within_the_first_0_16_seconds_is_silenced_afterwards_but_the_controls_come_back()
    {
        var (run, c) = Begin();
        using var _ = run;
        run.RunTo(run.At(0.05));
        double pressed = run.GameTime;
        c.Button.Click();

        // The press at 0.05 does not cancel the silencing due at 0.16, yet its own half second
        // still ends near 0.55.
        run.RunTo(run.At(0.16));
        Assert.Equal(0f, run.Context.ListenerVolume);
        Assert.False(c.Dashboard!.ActiveSelf);
        run.RunTo(pressed + 0.5);
        Assert.True(c.Dashboard.ActiveSelf);
        run.Frames(60);
        Assert.Equal(0f, run.Context.ListenerVolume);
    }

    [Fact]
    public void Without_a_dashboard_the_scene_is_still_silenced_and_the_button_stays_shrunk()
    {
        var (run, c) = Begin(withDashboard: false);
        using var _ = run;
        run.RunTo(run.At(1));
        Assert.Equal(0f, run.Context.ListenerVolume);

        c.Button.Click();
        // Two seconds after the press, well past the half second at which the button would
        // otherwise be switched off.
        run.RunTo(run.At(3));
        Assert.Equal(1f, run.Context.ListenerVolume);
        Assert.Single(run.Sounds());
        Assert.True(c.Start.GameObject.ActiveSelf);
        Assert.Equal(Vector3.Zero, c.Start.Transform.LocalScale);
    }
}
