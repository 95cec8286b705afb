using System.Numerics;
using Busway.Engine.Effects;
using Busway.Engine.Objects;
using Busway.Engine.Physics;
using Busway.Engine.Rendering;
using Busway.Engine.Ui;
using Busway.Game.environment;
using static Busway.Game.Tests.FixtureKit;

namespace Busway.Game.Tests;

/// <summary>
/// Strikes land where the driver sees them: clear of the panel at the top of the screen wherever the sky is open
/// elsewhere, and under it only when the sky is open nowhere else.
/// </summary>
public sealed class WeatherBoltAimTests
{
    private static readonly Vector2 Screen = new(1280, 720);

    private sealed class Sky(bool canyon)
    {
        public Camera Camera = null!;
        public LightningBolt Bolt = null!;
        public UiRect Panel = null!;

        public void Build(Scene scene)
        {
            Camera = Obj(scene, "view", at: new Vector3(0, 2, 0)).AddComponent<Camera>();
            Camera.FieldOfView = 62f;
            var canvas = Obj(scene, "hud");
            canvas.AddComponent<Canvas>();
            Panel = UiKitRect(Obj(scene, "route guide panel", canvas));
            if (canyon)
                // Tall blocks on both sides of the street ahead: the sky is open only straight down it, within about
                // a dozen degrees of the heading, all of it behind the panel.
                foreach (float side in new[] { -1f, 1f })
                {
                    var wall = Obj(scene, "block", at: new Vector3(side * 22f, 50f, 30f));
                    wall.AddComponent<BoxCollider>().Size = new Vector3(20f, 100f, 60f);
                }
            var storm = Obj(scene, "storm");
            storm.Transform.LocalScale = Vector3.Zero;
            var lightning = Obj(scene, "lightning", storm);
            Bolt = lightning.AddComponent<LightningBolt>();
            lightning.AddComponent<BoltAim>().keepclear = [Panel];
        }

        private static UiRect UiKitRect(GameObject go)
        {
            var r = go.AddComponent<UiRect>();
            r.Anchor = new Vector2(0.5f, 0f);
            r.Position = new Vector2(0, 70);
            r.Size = new Vector2(900, 100);
            return r;
        }
    }

    private static List<float> Strikes(Sky sky, FixtureRun run, int count)
    {
        var bearings = new List<float>();
        var storm = run.Scene.Find("storm")!;
        for (int i = 0; i < count; i++)
        {
            storm.Transform.LocalScale = Vector3.One;
            run.Frames(2);
            bearings.Add(sky.Bolt.Bearing);
            storm.Transform.LocalScale = Vector3.Zero;
            run.Frames(2);
        }
        return bearings;
    }

    /// <summary>Where a bearing lands across the screen, in pixels.</summary>
    private static float ScreenX(Camera cam, float bearing)
    {
        var dir = Vector3.Transform(Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Vector3.UnitY, bearing * MathF.PI / 180f));
        var p = Frontend.Project(cam, cam.Transform.Position + dir * 100f, Screen.X / Screen.Y);
        return (p.X + 1f) / 2f * Screen.X;
    }

    [Fact]
    public void Under_an_open_sky_no_strike_lands_behind_the_panel()
    {
        var sky = new Sky(canyon: false);
        using var run = new FixtureRun(sky.Build);
        run.Context.Input.ScreenSize = Screen;
        run.Begin();
        var panel = sky.Panel.ScreenRectFor(Screen);
        var bearings = Strikes(sky, run, 24);
        Assert.All(bearings, b =>
        {
            float x = ScreenX(sky.Camera, b);
            Assert.False(x > panel.X && x < panel.X + panel.Width, $"a strike at {b:0.0} degrees lands at x {x:0} behind the panel {panel}");
        });
    }

    [Fact]
    public void Down_a_street_with_the_sky_open_only_ahead_the_strike_lands_ahead_all_the_same()
    {
        var sky = new Sky(canyon: true);
        using var run = new FixtureRun(sky.Build);
        run.Context.Input.ScreenSize = Screen;
        run.Begin();
        Assert.All(Strikes(sky, run, 8), b => Assert.InRange(b, -12f, 12f));
    }
}
