using System.Numerics;
using Busway.Engine.Objects;
using Busway.Engine.Rendering;

namespace Busway.Game.Content;

public enum TrafficKind { Car, Van, Truck }

/// <summary>
/// The low-poly vehicles of the street traffic: a saloon car, a delivery van and a small box truck. Each is a
/// body mesh of a few parts (paint, glass, trim, lamps) and four separate wheels that turn about their axles.
/// The origin is on the ground at the middle of the vehicle, nose towards +Z.
/// </summary>
public static class TrafficModels
{
    public static readonly Material[] Paints =
    [
        new("traffic red", Color.FromHex(0xC0392B)), new("traffic blue", Color.FromHex(0x2E6FD8)),
        new("traffic silver", Color.FromHex(0xB9BEC6)), new("traffic white", Color.FromHex(0xEEEEE8)),
        new("traffic yellow", Color.FromHex(0xE8B923)), new("traffic green", Color.FromHex(0x2F8F4E)),
        new("traffic black", Color.FromHex(0x26282C)), new("traffic orange", Color.FromHex(0xE0701F)),
    ];

    private static readonly Material BoxSide = new("truck box", Color.FromHex(0xE4E1D8));

    public sealed record Shape(float Length, float Width, float Height, float WheelRadius, float[] Axles, float TrackHalf);

    public static Shape ShapeOf(TrafficKind kind) => kind switch
    {
        TrafficKind.Car => new Shape(4.3f, 1.8f, 1.45f, 0.33f, [1.35f, -1.35f], 0.78f),
        TrafficKind.Van => new Shape(5.2f, 2.0f, 2.3f, 0.36f, [1.75f, -1.65f], 0.86f),
        _ => new Shape(7.0f, 2.3f, 3.1f, 0.48f, [2.35f, -2.2f], 0.98f),
    };

    private static readonly Lazy<Mesh>[] Bodies =
    [
        new(() => CarBody()), new(() => VanBody()), new(() => TruckBody()),
    ];

    private static readonly Dictionary<float, Mesh> Wheels = new();

    /// <summary>Makes a vehicle of the kind in a paint; its wheels are returned in axle order, left then right.</summary>
    public static GameObject Make(Scene scene, string name, GameObject? parent, TrafficKind kind, Material paint, out GameObject[] wheels)
    {
        var shape = ShapeOf(kind);
        var root = scene.CreateObject(name, parent);
        var body = scene.CreateObject(name + " body", root);
        var r = body.AddComponent<MeshRenderer>();
        r.Mesh = Bodies[(int)kind].Value;
        r.Materials = kind == TrafficKind.Truck
            ? [paint, Materials.Glass, Materials.Trim, Materials.Headlight, Materials.Taillight, BoxSide]
            : [paint, Materials.Glass, Materials.Trim, Materials.Headlight, Materials.Taillight];
        var wheelMesh = WheelMesh(shape.WheelRadius);
        wheels = new GameObject[shape.Axles.Length * 2];
        int k = 0;
        foreach (var z in shape.Axles)
            foreach (var side in new[] { -1f, 1f })
            {
                var w = scene.CreateObject($"{name} wheel {k + 1}", root);
                w.Transform.LocalPosition = new Vector3(side * shape.TrackHalf, shape.WheelRadius, z);
                var wr = w.AddComponent<MeshRenderer>();
                wr.Mesh = wheelMesh;
                wr.Materials = [Materials.Tyre, Materials.Hub];
                wheels[k++] = w;
            }
        return root;
    }

    private static Mesh WheelMesh(float radius)
    {
        lock (Wheels)
        {
            if (Wheels.TryGetValue(radius, out var m)) return m;
            var b = new MeshBuilder(2);
            b.Cylinder(0, new Vector3(-0.13f, 0, 0), new Vector3(0.13f, 0, 0), radius, 10);
            // Hub caps with a bar across, so a turning wheel is seen to turn.
            b.Cylinder(1, new Vector3(-0.14f, 0, 0), new Vector3(0.14f, 0, 0), radius * 0.45f, 8);
            b.Box(1, new Vector3(-0.145f, -radius * 0.1f, -radius * 0.8f), new Vector3(0.145f, radius * 0.1f, radius * 0.8f));
            m = b.Build($"traffic wheel {radius:F2}");
            Wheels[radius] = m;
            return m;
        }
    }

    // Parts: 0 paint, 1 glass, 2 trim, 3 headlights, 4 tail lights (5 the truck's box).
    private static Mesh CarBody()
    {
        var s = ShapeOf(TrafficKind.Car);
        float hw = s.Width / 2f, hl = s.Length / 2f;
        var b = new MeshBuilder(5);
        b.Box(0, new(-hw, 0.32f, -hl), new(hw, 0.85f, hl));
        // The cabin sits back from the bonnet, a little narrower than the body, glass all round.
        b.Box(1, new(-hw + 0.1f, 0.85f, -hl + 0.8f), new(hw - 0.1f, 1.32f, hl - 1.5f));
        b.Box(0, new(-hw + 0.08f, 1.32f, -hl + 0.95f), new(hw - 0.08f, s.Height, hl - 1.65f));
        Bumpers(b, hw, hl, 0.3f, 0.5f);
        Lamps(b, hw, hl, 0.62f, 0.78f);
        return b.Build("traffic car");
    }

    private static Mesh VanBody()
    {
        var s = ShapeOf(TrafficKind.Van);
        float hw = s.Width / 2f, hl = s.Length / 2f;
        var b = new MeshBuilder(5);
        b.Box(0, new(-hw, 0.36f, -hl), new(hw, 1.2f, hl - 0.7f));
        b.Box(0, new(-hw, 0.36f, hl - 0.7f), new(hw, 1.0f, hl));
        b.Box(1, new(-hw + 0.06f, 1.2f, hl - 1.6f), new(hw - 0.06f, 1.85f, hl - 0.75f));
        b.Box(0, new(-hw, 1.2f, -hl), new(hw, s.Height, hl - 1.6f));
        b.Box(0, new(-hw + 0.06f, 1.85f, hl - 1.6f), new(hw - 0.06f, s.Height - 0.1f, hl - 1.0f));
        Bumpers(b, hw, hl, 0.34f, 0.55f);
        Lamps(b, hw, hl, 0.75f, 0.92f);
        return b.Build("traffic van");
    }

    private static Mesh TruckBody()
    {
        var s = ShapeOf(TrafficKind.Truck);
        float hw = s.Width / 2f, hl = s.Length / 2f;
        var b = new MeshBuilder(6);
        // Cab at the front, the box behind it on a dark chassis.
        b.Box(0, new(-hw, 0.5f, hl - 1.9f), new(hw, 1.55f, hl));
        b.Box(1, new(-hw + 0.05f, 1.55f, hl - 1.5f), new(hw - 0.05f, 2.35f, hl - 0.05f));
        b.Box(0, new(-hw, 1.55f, hl - 1.9f), new(hw, 2.6f, hl - 1.5f));
        b.Box(0, new(-hw + 0.05f, 2.35f, hl - 1.5f), new(hw - 0.05f, 2.6f, hl - 0.05f));
        b.Box(2, new(-hw + 0.2f, 0.45f, -hl), new(hw - 0.2f, 0.75f, hl - 1.9f));
        b.Box(5, new(-hw - 0.05f, 0.75f, -hl), new(hw + 0.05f, s.Height, hl - 2.0f));
        Bumpers(b, hw, hl, 0.4f, 0.65f);
        Lamps(b, hw, hl, 0.85f, 1.05f);
        return b.Build("traffic truck");
    }

    private static void Bumpers(MeshBuilder b, float hw, float hl, float y0, float y1)
    {
        b.Box(2, new(-hw - 0.02f, y0, hl - 0.05f), new(hw + 0.02f, y1, hl + 0.08f));
        b.Box(2, new(-hw - 0.02f, y0, -hl - 0.08f), new(hw + 0.02f, y1, -hl + 0.05f));
    }

    private static void Lamps(MeshBuilder b, float hw, float hl, float y0, float y1)
    {
        foreach (var side in new[] { -1f, 1f })
        {
            float x0 = side < 0 ? -hw + 0.12f : hw - 0.45f, x1 = x0 + 0.33f;
            b.Box(3, new(x0, y0, hl - 0.02f), new(x1, y1, hl + 0.04f));
            b.Box(4, new(x0, y0, -hl - 0.04f), new(x1, y1, -hl + 0.02f));
        }
    }
}
