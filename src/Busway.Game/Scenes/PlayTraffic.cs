using System.Numerics;
using Busway.Engine.Objects;
using Busway.Engine.Paths;
using Busway.Engine.Physics;
using Busway.Game.Content;
using Busway.Game.Content.World;
using Busway.Game.environment;
using Busway.Game.mission;
using Busway.Game.vehicle;

namespace Busway.Game.Scenes;

/// <summary>
/// A world's traffic: its loops as path objects kept out of the passengers' path lookup, and the vehicles on them,
/// spaced round each loop, each with a solid body, a detection volume ahead and wheels that turn. Where round its
/// loop the first vehicle starts comes from the run's random source, so a seed picks the traffic's pattern.
/// </summary>
internal static class PlayTraffic
{
    public static TrafficFlow Build(Scene scene, GameObject world, TrafficLoop[] loops, RoadNetwork network, bool followGround, int paintSeed)
    {
        var root = scene.CreateObject("traffic", world);
        var flow = root.AddComponent<TrafficFlow>();
        flow.Loops = loops;
        flow.Network = network;
        int n = 0;
        for (int l = 0; l < loops.Length; l++)
        {
            var loop = loops[l];
            var pathObject = scene.CreateObject(loop.Name + " path", root);
            var path = pathObject.AddComponent<SplinePath>();
            // The loop's last point repeats its first; a closed path joins them itself.
            path.Points = loop.Points[..^1];
            path.Closed = true;
            pathObject.AddComponent<disablepath>();

            float phase = scene.Context?.Random.Range(0f, 1f) ?? 0.35f;
            for (int v = 0; v < loop.Vehicles.Length; v++)
            {
                float half = TrafficModels.ShapeOf(loop.Vehicles[v]).Length / 2f;
                float start = OutOfJunctions(loop, loop.Length * (v + phase) / loop.Vehicles.Length, half);
                var paint = TrafficModels.Paints[(paintSeed + n * 3) % TrafficModels.Paints.Length];
                flow.Cars.Add(Vehicle(scene, root, $"{loop.Name} vehicle {v + 1}", loop, l, loop.Vehicles[v], paint, path, start, followGround));
                n++;
            }
        }
        return flow;
    }

    private static TrafficCar Vehicle(Scene scene, GameObject parent, string name, TrafficLoop loop, int loopIndex, TrafficKind kind,
        Busway.Engine.Rendering.Material paint, SplinePath path, float start, bool followGround)
    {
        var shape = TrafficModels.ShapeOf(kind);
        var car = TrafficModels.Make(scene, name, parent, kind, paint, out var wheels);
        car.AddComponent<GroundShadow>().Lift = 0.18f;
        // Where the follower will put it, so its first frame is not drawn at the world's origin.
        var (at, dir) = PointAlong(loop, start);
        car.Transform.Position = at;
        car.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(dir.X, dir.Z));

        var body = car.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        var solid = car.AddComponent<BoxCollider>();
        solid.Center = new Vector3(0, shape.Height / 2f + 0.15f, 0);
        solid.Size = new Vector3(shape.Width, shape.Height - 0.3f, shape.Length);

        var follower = car.AddComponent<PathFollower>();
        follower.Path = path;
        follower.Loop = true;
        follower.Speed = 0f;
        follower.StartDistance = start;
        follower.JoinFromCurrentPosition = false;
        follower.FollowGround = followGround;
        // Both axles on the lane: a truck's long body then keeps to the road through the bends.
        follower.Wheelbase = shape.Axles[0] - shape.Axles[^1];

        // The volume reaches a few metres ahead of the bonnet: the bus in it is in the vehicle's way.
        var eyes = scene.CreateObject(name + " detector", car);
        eyes.Transform.LocalPosition = new Vector3(0, 1.3f, shape.Length / 2f + 4.5f);
        var volume = eyes.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        volume.Size = new Vector3(shape.Width + 0.6f, 2.6f, 9f);
        var detector = eyes.AddComponent<avoidtrafic>();
        detector.car = car;
        foreach (var w in wheels) w.AddComponent<rotatetyre>().mycar = eyes;

        var traffic = car.AddComponent<TrafficCar>();
        traffic.Follower = follower;
        traffic.Solid = solid;
        traffic.Detector = detector;
        traffic.Loop = loopIndex;
        traffic.HalfLength = shape.Length / 2f;
        traffic.HalfWidth = shape.Width / 2f;
        traffic.Cruise = loop.CruiseSpeed * (kind == TrafficKind.Truck ? 0.85f : 1f);
        return traffic;
    }

    /// <summary>A starting place moved on past any junction it would stand in, where another loop's vehicle could start too.</summary>
    private static float OutOfJunctions(TrafficLoop loop, float start, float halfLength)
    {
        for (int pass = 0; pass < 2; pass++)
            foreach (var w in loop.Junctions)
                if (start + halfLength + 2f > w.Start && start - halfLength - 2f < w.End) start = w.End + halfLength + 2f;
        return start % loop.Length;
    }

    private static (Vector3 At, Vector3 Direction) PointAlong(TrafficLoop loop, float distance)
    {
        var p = loop.Points;
        for (int i = 1; i < p.Length; i++)
        {
            float seg = Vector3.Distance(p[i - 1], p[i]);
            if (distance <= seg && seg > 0f)
                return (Vector3.Lerp(p[i - 1], p[i], distance / seg), Vector3.Normalize(p[i] - p[i - 1]));
            distance -= seg;
        }
        return (p[0], Vector3.UnitZ);
    }
}
