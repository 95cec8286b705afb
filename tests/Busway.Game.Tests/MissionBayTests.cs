using System.Numerics;
using Busway.Engine.Input;
using Busway.Engine.Objects;
using Busway.Engine.Physics;
using Busway.Game.mission;
using Busway.Game.Scenes;

namespace Busway.Game.Tests;

/// <summary>
/// Every stop and loading point of every mission, with the mission's own bus, in the real play scene: a bus braked
/// to a stand anywhere wholly inside the painted box is taken, one partly beside it is not and is told what is
/// missing, and while the stop has the bus the guide says what it is doing.
/// </summary>
public class MissionBayTests
{
    public static TheoryData<int> Missions() => new(Enumerable.Range(1, 15));

    [Theory]
    [MemberData(nameof(Missions))]
    public void A_bus_standing_wholly_inside_the_box_is_taken_and_one_beside_it_is_not(int mission)
    {
        using var run = new PlaythroughRun();
        run.LoadMission(mission, "clear");
        run.Host.RunFor(1);
        run.Click("start");
        run.Host.RunFor(0.6);
        var scene = run.Host.Scene!;
        var bus = scene.FindWithTag("bus")!;
        var body = bus.GetComponent<Rigidbody>()!;
        var hull = scene.FindWithTag(BusHull.Tag)!.GetComponent<BoxCollider>()!;
        var guide = scene.FindObjectOfType<RouteGuide>()!;
        var root = scene.Find($"L{mission}")!;
        var stops = new List<BayStop>();
        root.GetComponentsInChildren(stops);
        // In the order the mission meets them: each is the guide's target while the ones before it are gone.
        stops = [.. stops.OrderBy(s => s is pickup ? 0 : s is loadbox ? 1 : 2)];
        Assert.Equal(Busway.Game.Content.World.MissionPlaces.HasLoading(mission) ? 3 : 2, stops.Count);
        run.Context.Input.SetKey(Key.Space, true);

        void PutAt(BayStop stop, float along, float across)
        {
            var t = stop.Transform;
            // The hull's middle is put there: an articulated bus's origin is not at the middle of its length.
            var offset = Vector3.Transform(hull.Center with { Y = 0 }, t.Rotation);
            bus.Transform.SetPositionAndRotation(t.Position + t.Forward * along + t.Right * across - offset, t.Rotation);
            body.Velocity = Vector3.Zero;
        }
        void StandAt(BayStop stop, float along, float across)
        {
            // Lifted clear first, so an articulated bus comes down straight, as it would have driven in.
            bus.Transform.Position += new Vector3(0, 40f, 0);
            run.Host.Step();
            PutAt(stop, along, across);
            run.Host.Steps(20);
        }

        foreach (var stop in stops)
        {
            string name = $"mission {mission} {stop.GameObject.Name}";
            var box = stop.box;
            float slackZ = box.HalfLength - hull.Size.Z / 2f, slackX = box.HalfWidth - hull.Size.X / 2f;
            Assert.True(slackZ > 1f && slackX > 0.3f, $"{name}: the box leaves the bus {slackZ:F2} m at each end and {slackX:F2} m at each side");

            // Partly outside: beside it, the tail out behind, the nose out past it. Each is told what is missing.
            (float Along, float Across, string Say)[] outside =
            [
                (0f, slackX + 0.8f, "STOP INSIDE THE BOX"),
                (-slackZ - 0.6f, 0f, "DRIVE ON 1 m"),
                (slackZ + 1.5f, 0f, "BACK UP 2 m"),
            ];
            foreach (var (along, across, say) in outside)
            {
                StandAt(stop, along, across);
                Assert.False(stop.Taken, $"{name}: taken standing {along:F1} m along and {across:F1} m across");
                Assert.Equal(say, guide.label!.Text);
            }
            // Wholly inside, at each corner, each edge and in the middle, the real bus has nothing more to do.
            foreach (float a in new[] { -1f, 0f, 1f })
                foreach (float c in new[] { -1f, 0f, 1f })
                {
                    PutAt(stop, a * (slackZ - 0.1f), c * (slackX - 0.1f));
                    Assert.Equal(BayNeed.Nothing, stop.Judge(hull).Need);
                }
            // And braked to a stand in the corner furthest from where it came in, it is taken.
            StandAt(stop, slackZ - 0.1f, -(slackX - 0.1f));
            Assert.True(stop.Taken, $"{name}: not taken standing inside its box");

            // Taken: the guide says what the stop is doing at every frame until it is done, and never a distance.
            string busy = stop is pickup ? "BOARDING" : stop is loadbox ? "LOADING" : "LEAVING";
            for (int i = 0; i < 60 * 20 && stop.GameObject.ActiveInHierarchy && !(stop is drop && run.Context.TimeScale == 0f); i++)
            {
                if (guide.label!.GameObject.ActiveInHierarchy) Assert.Equal(busy, guide.label.Text);
                run.Host.Step();
            }
            if (stop is drop) Assert.Equal(0, levelndscript.totalenemy);
            else Assert.False(stop.GameObject.ActiveInHierarchy, $"{name}: still busy after 20 s");
        }
    }
}
