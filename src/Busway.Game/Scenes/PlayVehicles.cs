using System.Numerics;
using Busway.Engine.Audio;
using Busway.Engine.Objects;
using Busway.Engine.Physics;
using Busway.Engine.Rendering;
using Busway.Engine.Vehicles;
using Busway.Game.Content;
using Busway.Game.Content.World;
using Busway.Game.environment;
using Busway.Game.vehicle;

namespace Busway.Game.Scenes;

/// <summary>
/// Turns a bus model into a drivable vehicle of the play scene.
/// The tags serve every stop: the vehicle object itself is tagged "bus" and carries the physics body and the
/// vehicle controller (what stops freeze and what the steering switch drives); its hull is a child object tagged
/// "Player" whose solid collider is what enters stop volumes, and whose attached body and controller are the
/// vehicle's own.
/// </summary>
internal static class PlayVehicles
{
    /// <summary>The articulated bus's two solid hulls, one on each half; neither is what stops hear.</summary>
    public const string FrontHullName = "front hull", RearHullName = "rear hull";

    public static GameObject Make(GameObject model, BusHandling handling, GameObject dashboard, carstart starter, bool startsActive = false)
    {
        model.Tag = "bus";
        var body = model.AddComponent<Rigidbody>();
        body.FreezeRotation = true;
        var controller = model.AddComponent<VehicleController>();
        handling.ApplyTo(controller);
        controller.steeringWheelControl = false;
        controller.Dashboard = dashboard;

        var modelCollider = model.GetComponent<BoxCollider>()!;
        // The hull reaches down to the wheels' contact so the body rests on its tyres, not on its skirt.
        float top = modelCollider.Center.Y + modelCollider.Size.Y / 2f;
        const float bottom = 0.05f;
        var center = modelCollider.Center with { Y = (top + bottom) / 2f };
        var size = modelCollider.Size with { Y = top - bottom };
        modelCollider.Enabled = false;

        var hull = model.Scene.CreateObject(BusHull.Name, model);
        hull.Tag = BusHull.Tag;
        var hullCollider = hull.AddComponent<BoxCollider>();
        hullCollider.Center = center;
        hullCollider.Size = size;
        if (handling.Joint is { } joint) Articulate(model, joint.JointZ, joint.RearSectionAxleZ, hullCollider);
        model.AddComponent<GroundShadow>().Lift = 0.18f;

        // The boarding volume runs along the kerb side where the doors are.
        var ride = model.Scene.CreateObject("ride", model);
        ride.Tag = "ride";
        var rideVolume = ride.AddComponent<BoxCollider>();
        rideVolume.IsTrigger = true;
        rideVolume.Center = new Vector3(size.X / 2f + 0.4f, 1.2f, center.Z);
        rideVolume.Size = new Vector3(1.6f, 2.4f, size.Z * 0.85f);

        if (handling.Joint is { } j)
        {
            // Each half of the articulated bus has its seats; the rear half's follow the front half's as they are
            // switched, as the bus's second set of lamps does.
            var section = model.FindChild("backmetro")!;
            float z0 = center.Z - size.Z / 2f, z1 = center.Z + size.Z / 2f, sz = section.Transform.LocalPosition.Z;
            foreach (var (name, tag, seated) in new[] { ("interior empty", "Empty", false), ("interior passengers", "passengerinterior", true) })
            {
                var front = Interior(model, name, tag, center with { Z = (j.JointZ + z1) / 2f }, size with { Z = z1 - j.JointZ }, seated);
                var rear = Interior(section, name + " rear", null, center with { Z = (z0 + j.JointZ) / 2f - sz }, size with { Z = j.JointZ - z0 + 2f }, seated);
                var mirror = model.AddComponent<LampMirror>();
                mirror.source = front;
                mirror.target = rear;
            }
        }
        else
        {
            Interior(model, "interior empty", "Empty", center, size, seated: false);
            Interior(model, "interior passengers", "passengerinterior", center, size, seated: true);
        }

        Sounds(model, handling, controller, body, starter);
        if (!startsActive) model.SetActive(false);
        return model;
    }

    /// <summary>The bus's engine note, its brakes, doors and knocks, and its indicator relay; the doors' leaves and the wheels move with them.</summary>
    private static void Sounds(GameObject model, BusHandling handling, VehicleController controller, Rigidbody body, carstart starter)
    {
        var engine = model.AddComponent<enginesound>();
        engine.audio = model.AddComponent<AudioSource>();
        engine.loop = Clips.Engine;
        // On an object of its own, so the bus's emitter alone tells the engine's pitch.
        engine.clatteraudio = model.Scene.CreateObject("engine clatter", model).AddComponent<AudioSource>();
        engine.clatter = Clips.Clatter;
        engine.starter = starter;
        engine.vehicle = controller;
        engine.idlepitch = handling.IdlePitch;
        engine.shiftpitch = handling.ShiftPitch;
        engine.geartops = handling.GearTopsKmh;

        var sounds = model.AddComponent<bussounds>();
        sounds.audio = model.AddComponent<AudioSource>();
        // The doors close as the drop-off ends the drive and silences its sounds: they are the end's, and heard.
        sounds.doorsaudio = model.AddComponent<AudioSource>();
        sounds.doorsaudio.HeardOverMute = true;
        sounds.brakes = Clips.Brakes;
        sounds.doors = Clips.Doors;
        sounds.impact = Clips.Impact;
        sounds.vehicle = controller;
        sounds.body = body;
        sounds.doorleaves = model.AddComponent<BusDoors>();
        model.AddComponent<BusWheels>().vehicle = controller;
        model.AddComponent<BusWindowLights>();

        foreach (bool left in new[] { true, false })
        {
            var lamp = BusLamps.Indicator(model, left);
            var relay = lamp.AddComponent<indicatortick>();
            relay.audio = lamp.AddComponent<AudioSource>();
            relay.tick = Clips.Indicator;
        }
    }

    /// <summary>
    /// The articulated bus: the rear section turns about the joint behind the front axles. Each half has a solid
    /// hull of its own, so what the rear swings into stops it; the hull tagged "Player" stays the whole bus's
    /// length, as what stops, gates, traffic and hazards hear, but as a volume only, so it never strikes what the
    /// folded rear has cleared.
    /// </summary>
    private static void Articulate(GameObject model, float jointZ, float rearAxleZ, BoxCollider whole)
    {
        var section = model.FindChild("backmetro")!;
        // The rear half swings apart from the front, so it throws its own shadow.
        section.AddComponent<GroundShadow>().Lift = 0.18f;
        var joint = model.AddComponent<ArticulatedSection>();
        joint.Section = section;
        joint.Bellows = model.FindChild("bellows");
        joint.JointZ = jointZ;
        joint.RearAxleZ = rearAxleZ;

        whole.IsTrigger = true;
        float z0 = whole.Center.Z - whole.Size.Z / 2f, z1 = whole.Center.Z + whole.Size.Z / 2f;
        var front = model.Scene.CreateObject(FrontHullName, model).AddComponent<BoxCollider>();
        front.Center = whole.Center with { Z = (jointZ + z1) / 2f };
        front.Size = whole.Size with { Z = z1 - jointZ };
        var sectionZ = section.Transform.LocalPosition.Z;
        var rear = model.Scene.CreateObject(RearHullName, section).AddComponent<BoxCollider>();
        rear.Center = whole.Center with { Z = (z0 + jointZ) / 2f - sectionZ };
        rear.Size = whole.Size with { Z = jointZ - z0 };
    }

    /// <summary>Rows of seats seen through the windows; the full version has heads above the seat backs.</summary>
    private static GameObject Interior(GameObject parent, string name, string? tag, Vector3 center, Vector3 size, bool seated)
    {
        var go = parent.Scene.CreateObject(name, parent);
        if (tag != null) go.Tag = tag;
        var seats = new WorldMesh();
        var heads = new WorldMesh();
        int rows = Math.Max(2, (int)(size.Z / 1.6f) - 2);
        for (int i = 0; i < rows; i++)
        {
            float z = center.Z - size.Z / 2f + 2.2f + i * 1.5f;
            foreach (float x in new[] { -size.X / 4f, size.X / 4f })
            {
                seats.Box(new Vector3(x, 1.05f, z), new Vector3(size.X / 2f - 0.5f, 0.7f, 0.35f));
                if (seated && (i + (x > 0 ? 1 : 0)) % 3 != 2) heads.Box(new Vector3(x, 1.62f, z + 0.1f), new Vector3(0.26f, 0.3f, 0.26f));
            }
        }
        var r = go.AddComponent<MeshRenderer>();
        if (seated)
        {
            r.Mesh = Merge(seats, heads);
            r.Materials = [SeatMaterial, HeadMaterial];
        }
        else
        {
            r.Mesh = seats.ToMesh(name);
            r.Materials = [SeatMaterial];
        }
        return go;
    }

    private static readonly Material SeatMaterial = new("seat", Color.FromHex(0x2B4C7E));
    private static readonly Material HeadMaterial = new("seated passenger", Color.FromHex(0xD9A066));

    private static Mesh Merge(WorldMesh a, WorldMesh b)
    {
        var ma = a.ToMesh("seats");
        var mb = b.ToMesh("heads");
        int n = ma.Positions.Length;
        var pos = ma.Positions.Concat(mb.Positions).ToArray();
        var nor = ma.Normals.Concat(mb.Normals).ToArray();
        var idx = ma.Indices.Concat(mb.Indices.Select(i => i + n)).ToArray();
        return new Mesh("interior", pos, nor, idx, [new SubMesh(0, ma.Indices.Length), new SubMesh(ma.Indices.Length, mb.Indices.Length)]);
    }
}
