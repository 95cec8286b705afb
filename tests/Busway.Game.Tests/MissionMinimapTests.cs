using System.Numerics;
using Busway.Engine.Ui;

namespace Busway.Game.Tests;

/// <summary>
/// A map that turns with the bus draws the bus's own street upright under its marker: the map camera's up is the
/// bus's heading and the marker points straight up, all along a drive, through its turns.
/// </summary>
public sealed class MissionMinimapTests
{
    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void Heading_up_keeps_the_bus_and_its_street_upright_on_the_map(int mission)
    {
        using var run = new PlaythroughRun(savedUnlock: 13);
        run.Context.Player.MinimapHeadingUp = true;
        run.LoadMission(mission, "clear");
        run.Host.RunFor(1);
        run.Click("start");
        run.Click("minimap button");
        var scene = run.Host.Scene!;
        var pilot = scene.FindObjectOfType<vehicle.Autopilot>()!;
        pilot.Driver = vehicle.DriverProfile.Normal;
        pilot.Engaged = true;
        var map = scene.Find("minimap camera")!;
        var marker = scene.Find("minimap bus")!.GetComponent<UiRect>()!;
        float worst = 0f;
        for (int i = 0; i < 40; i++)
        {
            run.Host.RunFor(0.5);
            var bus = scene.FindWithTag("bus")!;
            var f = bus.Transform.Forward;
            var up = map.Transform.Up;
            float heading = MathF.Atan2(f.X, f.Z), mapUp = MathF.Atan2(up.X, up.Z);
            float off = MathF.Abs(MathF.IEEERemainder(heading - mapUp, 2 * MathF.PI)) * 180f / MathF.PI;
            worst = MathF.Max(worst, MathF.Max(off, MathF.Abs(MathF.IEEERemainder(marker.Rotation, 360f))));
        }
        Assert.True(worst < 1f, $"the map turns {worst:0.0} degrees away from the bus's heading");
    }
}
