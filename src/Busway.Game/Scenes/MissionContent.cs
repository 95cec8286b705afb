using System.Numerics;
using Busway.Engine.Audio;
using Busway.Engine.Objects;
using Busway.Engine.Paths;
using Busway.Engine.Physics;
using Busway.Engine.Rendering;
using Busway.Game.Content;
using Busway.Game.Content.World;
using Busway.Game.environment;
using Busway.Game.mission;

namespace Busway.Game.Scenes;

/// <summary>What the play scene's shared objects a mission's content needs.</summary>
internal sealed record SharedPlayObjects(GameObject ChaseCam, GameObject Fade, WorldPalette Palette,
    GameObject CoachLoad, GameObject RackLoad, GameObject LoadingFade, IReadOnlyDictionary<int, Vector2> BusSize);

/// <summary>
/// The built stops of one mission, for route guidance and the autopilot; a loading point, if any, stands on the
/// drop-off leg at point <see cref="LoadingIndex"/>.
/// </summary>
internal sealed record MissionStops(GameObject Pickup, GameObject Drop, GameObject? Loading, int LoadingIndex);

/// <summary>
/// One mission's content under its root: the pick-up stop with its waiting passengers and boarding path, the
/// drop-off stop with three groups of alighting passengers, and the two cameras the stops switch to.
/// </summary>
internal static class MissionContent
{
    private const float WalkSpeed = 1.4f;

    public static MissionStops Build(GameObject root, MissionRoute route, SharedPlayObjects shared)
    {
        var scene = root.Scene;
        int m = route.Mission;

        // The boarding path comes first in the mission's content: waiting passengers take the first path the scene
        // holds, and only the active mission's content counts.
        var pick = route.PickupStop;
        var door = pick.Position + pick.Pose.Right * 1.4f;
        var boarding = scene.CreateObject("boarding path", root).AddComponent<SplinePath>();
        boarding.Points = [pick.Kerb, Vector3.Lerp(pick.Kerb, door, 0.6f), door, pick.Position + pick.Pose.Right * 0.6f];

        var pickupStop = PickupStop(root, route, shared, m);
        var dropStop = DropStop(root, route, shared, m);

        // The boarding camera looks at the bus's door from across the kerb; the drop-off camera from ahead of the stop.
        var animcan = Camera(root, "animcan", pick.Position + pick.Pose.Right * 9f + pick.Pose.Forward * 9f + new Vector3(0, 3.2f, 0), pick.Position + new Vector3(0, 1.2f, 0));
        // Ahead of the bay, looking back along the kerb at the door: the street side is clear of buildings.
        var drift = animcan.AddComponent<frontend.CameraDrift>();
        drift.centre = door;
        drift.lookOffset = new Vector3(0, 0.8f, -0f);
        drift.radius = 15f;
        drift.height = 3.2f;
        drift.startAngle = pick.Yaw + 8f;
        drift.sweep = 8f;
        drift.period = 30f;
        var drop = route.DropStop;
        Camera(root, "finishcam", drop.Position - drop.Pose.Right * 2f + drop.Pose.Forward * 20f + new Vector3(0, 4.5f, 0), drop.Position + drop.Pose.Right * 3f + new Vector3(0, 1.2f, 0));

        GameObject? loading = null;
        int loadingIndex = -1;
        if (MissionPlaces.HasLoading(m))
        {
            // The coach loads cases into its bay, the minibus boxes and barrels onto its rack.
            bool coach = m is 1 or 5 or 11;
            var (pose, index) = MissionPlaces.LoadingPoint(route);
            loading = MissionExtras.LoadingPoint(root, pose, BayBox.For(shared.BusSize[m], BayBox.LoadingWidth, BayBox.LiftIn(route.Environment)), coach ? shared.CoachLoad : shared.RackLoad, shared.LoadingFade);
            loadingIndex = index;
        }
        if (MissionPlaces.HasGate(m)) MissionExtras.Gate(root, MissionPlaces.Gate(route));

        // The counter's writer sits with all the missions (it must run even when no mission is chosen): see PlayScene.
        return new MissionStops(pickupStop, dropStop, loading, loadingIndex);
    }

    private static GameObject PickupStop(GameObject root, MissionRoute route, SharedPlayObjects shared, int m)
    {
        var stop = route.PickupStop;
        var box = BayBox.For(shared.BusSize[m], BayBox.StopWidth, BayBox.LiftIn(route.Environment));
        var parts = StopBuilder.Build(root, stop, shared.Palette, "pickup stop", box);
        var go = parts.Root;
        // The box's fill goes with the sign, which the stop hides as the bus arrives; the lines stay.
        parts.Ring.SetParent(parts.Sign);
        var audio = go.AddComponent<AudioSource>();
        var pickup = go.AddComponent<pickup>();
        pickup.FitVolume(box);
        pickup.impact = Clips.Chime;
        pickup.audio = audio;
        pickup.fade = shared.Fade;
        pickup.sprite = parts.Sign;

        int count = 3 + m % 3;
        for (int i = 0; i < count; i++)
        {
            var along = stop.Pose.Forward * ((i - count / 2f) * 0.9f);
            var spot = stop.Kerb + along + stop.Pose.Right * (0.6f + (i % 2) * 0.7f);
            var figure = Passengers.Figure(go, $"waiting passenger {i + 1}", spot, stop.Yaw - 90f, m * 7 + i);
            Passengers.MakeWalker(figure, WalkSpeed + (i % 3) * 0.15f);
            figure.AddComponent<passangerwalk>();
            figure.AddComponent<GroundShadow>();
        }
        return go;
    }

    private static GameObject DropStop(GameObject root, MissionRoute route, SharedPlayObjects shared, int m)
    {
        var stop = route.DropStop;
        var box = BayBox.For(shared.BusSize[m], BayBox.StopWidth, BayBox.LiftIn(route.Environment));
        var parts = StopBuilder.Build(root, stop, shared.Palette, "drop stop", box);
        var go = parts.Root;
        var audio = go.AddComponent<AudioSource>();
        var drop = go.AddComponent<drop>();
        drop.FitVolume(box);
        drop.impact = Clips.Chime;
        drop.audio = audio;
        drop.fade = shared.Fade;
        drop.chasecam = shared.ChaseCam;
        drop.gola = parts.Ring;

        var door = stop.Position + stop.Pose.Right * 2.0f;
        var f = stop.Pose.Forward;
        var r = stop.Pose.Right;
        // Three groups leave the door: ahead along the pavement, back along it, and across into the street side.
        Vector3[][] ways =
        [
            [door, stop.Kerb + r * 0.8f, stop.Kerb + r * 1.2f + f * 25f],
            [door, stop.Kerb + r * 0.5f, stop.Kerb + r * 1.0f - f * 28f],
            [door, stop.Kerb + r * 1.8f + f * 2f, stop.Kerb + r * 6f + f * 6f],
        ];
        var groups = new GameObject[3];
        for (int g = 0; g < 3; g++)
        {
            var group = go.Scene.CreateObject($"alighting group {g + 1}", go);
            for (int i = 0; i < 2; i++)
            {
                var offset = f * (i * 0.8f - 0.4f) + r * (i * 0.4f);
                var spot = door + offset + f * (g - 1) * 1.8f;
                var figure = Passengers.Figure(group, $"alighting passenger {g + 1}.{i + 1}", spot, stop.Yaw + 90f, m * 11 + g * 2 + i);
                var path = ways[g].Select(p => p + offset).ToArray();
                Passengers.MakeWalker(figure, WalkSpeed, path);
                figure.AddComponent<dropwalk>();
                figure.AddComponent<GroundShadow>();
            }
            group.SetActive(false);
            groups[g] = group;
        }
        MissionExtras.ArrivalAnnouncement(groups[0]);
        drop.passangers = groups[0];
        drop.passangers1 = groups[1];
        drop.passangers2 = groups[2];
        return go;
    }


    private static GameObject Camera(GameObject parent, string name, Vector3 at, Vector3 lookAt)
    {
        var go = parent.Scene.CreateObject(name, parent);
        go.Transform.Position = at;
        go.Transform.LookAt(lookAt);
        var cam = go.AddComponent<Busway.Engine.Rendering.Camera>();
        cam.Depth = 10;
        cam.FieldOfView = 55f;
        return go;
    }
}
