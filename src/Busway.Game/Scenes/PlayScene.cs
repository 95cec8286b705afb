using System.Numerics;
using Busway.Engine.Audio;
using Busway.Engine.Effects;
using Busway.Engine.Objects;
using Busway.Engine.Physics;
using Busway.Engine.Rendering;
using Busway.Engine.Vehicles;
using Busway.Game.Content;
using Busway.Game.Content.World;
using Busway.Game.environment;
using Busway.Game.flow;
using Busway.Game.mission;
using Busway.Game.vehicle;

namespace Busway.Game.Scenes;

/// <summary>
/// "scene 1", the play scene: both environments, the four vehicles, the fifteen start markers and mission roots,
/// the level set-up, the cockpit and the in-play interface. The set-up of the chosen mission happens in the
/// scene's own components as it starts; the builder only lays everything out.
/// </summary>
public static class PlayScene
{
    public static readonly Material CitySky = new("city sky", Color.FromHex(0xD4E6F5)) { SkyTop = Color.FromHex(0x3E86D8) };
    public static readonly Material CountrySky = new("country sky", Color.FromHex(0xD3DEE3)) { SkyTop = Color.FromHex(0x5A9BE0) };
    public static readonly Material NightSky = new("night sky", Color.FromHex(0x1A2236)) { SkyTop = Color.FromHex(0x05070D) };

    public static void Build(Scene scene)
    {
        // A replay sets the Game state back to the drive's start before anything reads it; a drive keeps a tape.
        bool replaying = DriveReplay.BeginScene(scene, out var startState, out var startRandom);
        var palette = new WorldPalette();
        scene.Environment.Sky = CountrySky;
        if (scene.Context is { } run) run.Physics.GroundHeight = WorldGround.Height;

        var sun = scene.CreateObject("sun");
        sun.Transform.EulerAngles = Sunlight.Angles;
        var light = sun.AddComponent<Light>();
        light.Kind = LightKind.Directional;
        light.Intensity = 1.1f;
        light.Color = Color.FromHex(0xFFF4E0);
        scene.CreateObject("sky ambience").AddComponent<SkyAmbience>().sun = light;

        // Both environments start switched off: the level set-up switches on the one the mission's parity picks.
        // Both worlds are generated once per run and made again from what was kept at every load.
        var city = WorldTemplate.City.Value.Instantiate(scene, palette);
        city.SetActive(false);
        var offroad = WorldTemplate.Offroad.Value.Instantiate(scene, palette);
        offroad.SetActive(false);
        foreach (var world in new[] { city, offroad }) world.FindChild(SunShadows.GroupName)?.AddComponent<SunShadowSwitch>();
        offroad.AddComponent<HorizonHills>();
        FailureVolumes.Place(scene, city, offroad);
        PlayTraffic.Build(scene, city, TrafficPlan.City.Value, CityLayout.Network, followGround: false, paintSeed: 0);
        PlayTraffic.Build(scene, offroad, TrafficPlan.Country.Value, OffroadLayout.Network, followGround: true, paintSeed: 5);

        var manager = scene.CreateObject("scene manager").AddComponent<sceneManager>();
        var hud = PlayHud.Build(scene, manager);
        hud.Replay.Kept(replaying, startState, startRandom);
        var fade = ScreenFade.Create(scene, "fade", 50).GameObject;
        fade.SetActive(false);

        var chase = scene.CreateObject("chasecam");
        chase.AddComponent<Camera>().FieldOfView = 62f;
        chase.AddComponent<ChaseCamera>();
        chase.AddComponent<ChaseFraming>();
        chase.AddComponent<CameraClearance>();
        Orbit(scene, chase, hud.CameraSwitch);

        var metro = PlayVehicles.Make(BusModels.metro(scene), BusHandling.Metro, hud.Dashboard, hud.Starter);
        var bus = PlayVehicles.Make(BusModels.bus(scene), BusHandling.City, hud.Dashboard, hud.Starter);
        var taxi1 = PlayVehicles.Make(BusModels.taxi1(scene), BusHandling.Coach, hud.Dashboard, hud.Starter);
        var taxi2 = PlayVehicles.Make(BusModels.taxi2(scene), BusHandling.Mini, hud.Dashboard, hud.Starter);
        var coachLoad = LuggageModels.CoachBay(taxi1, Materials.CoachBody);
        var rackLoad = LuggageModels.RoofRack(taxi2, 2.75f, 7.2f, 2.2f);
        var loadingFade = PlayHud.LoadingFade(scene);
        // The view of the luggage while it goes on: over the chase and orbit views, under the stops' own cameras.
        var luggageView = scene.CreateObject("luggage camera");
        var luggageCam = luggageView.AddComponent<Camera>();
        luggageCam.FieldOfView = 50f;
        luggageCam.Depth = 5;
        luggageView.SetActive(false);
        loadingFade.AddComponent<LuggageView>().view = luggageView;
        var paint = scene.CreateObject("paint").AddComponent<frontend.changetruck>();
        BusModels.WirePaint(paint, metro);

        // Start markers: only their placement counts.
        var markers = scene.CreateObject("start markers");
        var refs = new GameObject[15];
        for (int m = 1; m <= 15; m++)
        {
            var pose = MissionRoutes.Start(m);
            refs[m - 1] = scene.CreateObject($"ref{m}", markers);
            refs[m - 1].Transform.SetPositionAndRotation(pose.Position + new Vector3(0, 0.05f, 0), pose.Rotation);
        }

        // Mission content. The counter's writer lives on the root of all missions, which is active in every start
        // of this scene (free driving switches it off only after the counter is set), so a 0 left by the last drive
        // never ends this one.
        var allLevels = scene.CreateObject("allLevels");
        allLevels.AddComponent<enemycount>();
        // Each mission's boxes are painted for the bus that the level set-up gives it.
        var size = new Dictionary<int, Vector2>();
        foreach (var (vehicle, missions) in new[] { (metro, new[] { 3, 7, 10 }), (bus, [2, 6, 9, 13, 14]), (taxi1, [1, 5, 11]), (taxi2, [4, 8, 12, 15]) })
            foreach (int m in missions) size[m] = Footprint(vehicle);
        var shared = new SharedPlayObjects(chase, fade, palette, coachLoad, rackLoad, loadingFade, size);
        Countdown(scene, allLevels, hud);
        var roots = new GameObject[15];
        var stops = new MissionStops?[15];
        for (int m = 1; m <= 15; m++)
        {
            roots[m - 1] = scene.CreateObject($"L{m}", allLevels);
            stops[m - 1] = MissionContent.Build(roots[m - 1], MissionRoutes.Get(m), shared);
            roots[m - 1].SetActive(false);
        }

        // Mission 14 activates no vehicle of its own: its content brings one, which steps out of the content as it
        // appears (so free driving, which hides the content, keeps it) and is then the active vehicle tagged "bus".
        var start14 = MissionRoutes.Start(14);
        var bus14 = PlayVehicles.Make(BusModels.bus(scene, roots[13]), BusHandling.City, hud.Dashboard, hud.Starter);
        bus14.Name = "mission 14 bus";
        bus14.Transform.SetPositionAndRotation(start14.Position, start14.Rotation);
        bus14.AddComponent<detachvehicle>();
        // The garage's paint reaches every bus, not only the articulated one.
        paint.buses = [bus, taxi1, taxi2, bus14];
        PlayLights.Build(scene, hud, metro, bus, taxi1, taxi2, bus14);
        PlayWeather.Build(scene, light, palette, city, offroad);
        // A strike falls where the route guide's panels and the indicator buttons beside them do not hide it.
        if (scene.FindAnyByName(PlayWeather.LightningName)?.GetComponent<BoltAim>() is { } aim)
            aim.keepclear = new[] { hud.Guide.panel, hud.Guide.turnpanel, scene.FindAnyByName(PlayLights.LeftIndicator), scene.FindAnyByName(PlayLights.RightIndicator) }
                .Select(o => o?.GetComponent<Engine.Ui.UiRect>()).OfType<Engine.Ui.UiRect>().ToArray();
        // The content switches its vehicle on as it starts, well before the level set-up looks for the bus.
        scene.CreateObject("mission 14 vehicle", roots[13]).AddComponent<boxload>().loadtodisable = bus14;

        var levelManager = scene.CreateObject("levelmanager");
        var setup = levelManager.AddComponent<managelevel>();
        setup.L1 = roots[0]; setup.L2 = roots[1]; setup.L3 = roots[2]; setup.L4 = roots[3]; setup.L5 = roots[4];
        setup.L6 = roots[5]; setup.L7 = roots[6]; setup.L8 = roots[7]; setup.L9 = roots[8]; setup.L10 = roots[9];
        setup.L11 = roots[10]; setup.L12 = roots[11]; setup.L13 = roots[12]; setup.L14 = roots[13]; setup.L15 = roots[14];
        setup.ref1 = refs[0]; setup.ref2 = refs[1]; setup.ref3 = refs[2]; setup.ref4 = refs[3]; setup.ref5 = refs[4];
        setup.ref6 = refs[5]; setup.ref7 = refs[6]; setup.ref8 = refs[7]; setup.ref9 = refs[8]; setup.ref10 = refs[9];
        setup.ref11 = refs[10]; setup.ref12 = refs[11]; setup.ref13 = refs[12]; setup.ref14 = refs[13]; setup.ref15 = refs[14];
        setup.allLevels = allLevels;
        setup.city = city;
        setup.offroad = offroad;
        setup.city1 = CitySky;
        setup.night = NightSky;
        setup.camera1 = chase;
        setup.metro = metro;
        setup.bus = bus;
        setup.taxi1 = taxi1;
        setup.taxi2 = taxi2;

        Luggage(scene, levelManager);

        var end = scene.CreateObject("level end");
        var ending = end.AddComponent<levelndscript>();
        ending.message = Clips.Chime;
        ending.audioS = end.AddComponent<AudioSource>();
        // The drop-off silences the drive just before the mission-complete chime: the chime is heard over that.
        ending.audioS.HeardOverMute = true;
        ending.enemyleft = hud.Counter;
        ending.levelcomplete = hud.LevelComplete;
        ending.ROOTUI = hud.RootUi;
        ending.MINIMAP = hud.Minimap;
        ending.CANVASmaterial = hud.GuideCanvas;
        scene.CreateObject("unlock").AddComponent<playarealockmanager>();

        // Guidance and the autopilot follow the chosen mission's route.
        int level = sceneManager.level;
        var autopilot = scene.CreateObject("autopilot").AddComponent<Autopilot>();
        if (level is >= 1 and <= 15)
        {
            var route = MissionRoutes.Get(level);
            var mission = stops[level - 1]!;
            var drop = route.DropLeg.ToArray();
            // A loading point splits the drive to the drop-off: the bus stops there and is held, like at a stop.
            if (mission.Loading != null)
                autopilot.SetRoute([route.PickupLeg.ToArray(), drop[..(mission.LoadingIndex + 1)], drop[mission.LoadingIndex..]]);
            else autopilot.SetRoute([route.PickupLeg.ToArray(), drop]);
            autopilot.Junctions = route.Network.Nodes.Where(n => n.Roads.Count >= 3).Select(n => (n.Position, n.Radius)).ToArray();
            hud.Guide.pickupStop = mission.Pickup;
            hud.Guide.loadingPoint = mission.Loading;
            hud.Guide.dropStop = mission.Drop;
            // The guide measures the same legs the autopilot drives, split at the loading point like them.
            RoutePlan? loadingPlan = null;
            var dropLeg = drop;
            if (mission.Loading != null)
            {
                var at = mission.Loading.Transform;
                loadingPlan = new RoutePlan(new RouteLine(drop[..(mission.LoadingIndex + 1)]), OnRoad(route.Network, at.Position, at.Forward));
                dropLeg = drop[mission.LoadingIndex..];
            }
            hud.Guide.SetRoutes(route.Network, new RoutePlan(new RouteLine(route.PickupLeg), route.PickupStop.OnRoad), loadingPlan,
                new RoutePlan(new RouteLine(dropLeg), route.DropStop.OnRoad));
        }
        // Last, so the ghost follows the cameras' late steps: it fades by where the camera is this frame.
        PlayGhost.Build(scene, hud, manager);
    }

    /// <summary>A vehicle's footprint on the ground, from its hull: across (X) and along (Y).</summary>
    internal static Vector2 Footprint(GameObject vehicle)
    {
        var hull = vehicle.FindChild(BusHull.Name)!.GetComponent<BoxCollider>()!;
        return new Vector2(hull.Size.X, hull.Size.Z);
    }

    /// <summary>The place on the road nearest to a point, travelling the way <paramref name="heading"/> points.</summary>
    private static RoadPosition OnRoad(RoadNetwork network, Vector3 point, Vector3 heading)
    {
        var near = network.NearestPosition(point, out _);
        return near with { Forward = Vector3.Dot(network.TravelDirection(near), heading) >= 0f };
    }

    /// <summary>
    /// The mission's countdown lives with the mission content, so free driving, which hides that content a moment
    /// in, ends it before its first tick. Free drives show no time.
    /// </summary>
    private static void Countdown(Scene scene, GameObject allLevels, PlayHud hud)
    {
        var total = managelevel.free ? null : MissionTimes.TotalTime(sceneManager.level);
        if (total is not { } t)
        {
            hud.TimeBox.SetActive(false);
            return;
        }
        var timer = scene.CreateObject("countdown", allLevels).AddComponent<Coundowntimer>();
        timer.totaltime = t;
        timer.timeleft = hud.TimeLeft;
        hud.TimeLeft.Text = t.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var clock = hud.TimeBox.AddComponent<TimeLeftClock>();
        clock.timer = timer;
        clock.label = hud.TimeClock;
        clock.count = hud.TimeLeft;
    }

    /// <summary>
    /// The orbit view: a pivot that keeps to whichever vehicle is the active "bus" (the level set-up picks it at run
    /// time), with the orbit camera on it, circling it and looking at it. It draws over the chase camera when both are
    /// on, and the stops' cameras draw over it.
    /// </summary>
    private static void Orbit(Scene scene, GameObject chase, changecam button)
    {
        var pivot = scene.CreateObject("orbit pivot");
        pivot.AddComponent<followbus>().Height = 1.6f;
        var orbit = scene.CreateObject("orbitcam", pivot);
        orbit.Transform.LocalPosition = new Vector3(0, 6f, -17f);
        var cam = orbit.AddComponent<Camera>();
        cam.FieldOfView = 58f;
        cam.Depth = 1;
        // Ahead of the orbit, so that each frame's turn starts from the unobstructed place.
        orbit.AddComponent<CameraClearance>().Centre = pivot;
        orbit.AddComponent<rotatearound>().cube1 = pivot;
        orbit.AddComponent<mycamera>().lookat1 = pivot;
        orbit.SetActive(false);
        button.chasecam = chase;
        button.orbitcam = orbit;
    }

    /// <summary>
    /// Four loose bags beside the start marker. They are held still for the first moment of the drive; the same
    /// step that lets them go ends the level set-up's hold on the bus.
    /// </summary>
    private static void Luggage(Scene scene, GameObject levelManager)
    {
        int level = sceneManager.level is >= 1 and <= 15 ? sceneManager.level : MissionRoutes.FreeDriveMission;
        var pose = MissionRoutes.Start(level);
        var holder = scene.CreateObject("luggage");
        var hold = holder.AddComponent<disableload>();
        var bagMaterial = new Material("luggage", Color.FromHex(0x7A4A2A));
        var bags = new GameObject[4];
        for (int i = 0; i < 4; i++)
        {
            var bag = scene.CreateObject($"luggage {i + 1}", holder);
            var at = pose.Position + pose.Right * (4.6f + (i % 2) * 0.7f) - pose.Forward * (6f + i * 0.9f);
            at.Y = WorldGround.Height(at.X, at.Z) + 0.3f + (i / 2) * 0.6f;
            bag.Transform.Position = at;
            var mesh = new WorldMesh();
            mesh.Box(Vector3.Zero, new Vector3(0.6f, 0.5f, 0.35f));
            var r = bag.AddComponent<MeshRenderer>();
            r.Mesh = mesh.ToMesh("luggage");
            r.Materials = [bagMaterial];
            var col = bag.AddComponent<BoxCollider>();
            col.Size = new Vector3(0.6f, 0.5f, 0.35f);
            bag.AddComponent<Rigidbody>().Mass = 15f;
            bags[i] = bag;
        }
        hold.b1 = bags[0];
        hold.b2 = bags[1];
        hold.b3 = bags[2];
        hold.b4 = bags[3];
        hold.levelmanager = levelManager;
    }
}
