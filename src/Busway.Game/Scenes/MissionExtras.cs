using System.Numerics;
using Busway.Engine.Audio;
using Busway.Engine.Objects;
using Busway.Engine.Physics;
using Busway.Engine.Rendering;
using Busway.Game.Content;
using Busway.Game.Content.World;
using Busway.Game.mission;

namespace Busway.Game.Scenes;

/// <summary>The parts of a mission beyond its two stops: a loading point, a gate, the arrival announcement.</summary>
internal static class MissionExtras
{
    private static readonly Material BayPaint = new("loading bay", Color.FromHex(0xF2B705));
    private static readonly Material SignBoard = new("loading sign", Color.FromHex(0x1F6FB2));
    private static readonly Material Post = new("post", Color.FromHex(0x5B5F66));
    private static readonly Material Cabinet = new("barrier cabinet", Color.FromHex(0xF2B705));
    private static readonly Material ArmPaint = new("barrier arm", Color.FromHex(0xEDEDE6));
    private static readonly Material ArmStripe = new("barrier stripe", Color.FromHex(0xD64545));
    private static readonly Material RedLamp = new("barrier red", Color.FromHex(0xFF2A1F)) { Emissive = true };
    private static readonly Material GreenLamp = new("barrier green", Color.FromHex(0x2BE36B)) { Emissive = true };

    /// <summary>
    /// A loading point where the autopilot's drive to it ends: a yellow box on the lane, as long as the bus with room
    /// before and behind, with a sign and a pile of luggage on the kerb; its volume is the box. The whole point goes
    /// when the load is on.
    /// </summary>
    public static GameObject LoadingPoint(GameObject root, Pose pose, BayBox bay, GameObject load, GameObject fade)
    {
        var scene = root.Scene;
        var go = scene.CreateObject("loading point", root);
        go.Transform.SetPositionAndRotation(pose.Position, pose.Rotation);
        var box = go.AddComponent<loadbox>();
        box.FitVolume(bay, 3f);
        box.load = load;
        box.fade = fade;

        var look = new MeshBuilder(4);
        float hl = bay.HalfLength, hw = bay.HalfWidth, line = BayBox.Line;
        // The box painted on the lane (its lines' outer edge is the box's), and the sign and the waiting luggage beside it.
        float y0 = bay.Lift - 0.03f, y1 = bay.Lift;
        look.Box(0, new(-hw, y0, -hl), new(-hw + line, y1, hl));
        look.Box(0, new(hw - line, y0, -hl), new(hw, y1, hl));
        look.Box(0, new(-hw, y0, hl - line), new(hw, y1, hl));
        look.Box(0, new(-hw, y0, -hl), new(hw, y1, -hl + line));
        look.Box(2, new(4.3f, 0f, hl - 1.1f), new(4.42f, 2.6f, hl - 0.98f));
        look.Box(1, new(4.0f, 1.9f, hl - 1.15f), new(4.72f, 2.7f, hl - 0.93f));
        // Seeded from where the point is, not from a hash code, which a new process seeds afresh: the pile looks
        // the same in every run.
        var rng = new Random((int)MathF.Round(pose.Position.X * 7f) * 7919 ^ (int)MathF.Round(pose.Position.Z * 7f));
        for (int i = 0; i < 5; i++)
        {
            float z = -1.5f + i * 0.7f, h = 0.5f + (float)rng.NextDouble() * 0.3f;
            look.Box(3, new(3.6f, 0.15f, z), new(4.1f, 0.15f + h, z + 0.5f));
        }
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = look.Build("loading point");
        r.Materials = [BayPaint, SignBoard, Post, LuggageModels.CaseColours[2]];
        return go;
    }

    /// <summary>
    /// A gate across the kerb lane, its arm across and lamp red until the bus drives up to it, then swung aside
    /// along the kerb and green for good. The arm is only a look: it never holds the bus.
    /// </summary>
    public static GameObject Gate(GameObject root, Pose pose)
    {
        var scene = root.Scene;
        var go = scene.CreateObject("barrier", root);
        go.Transform.SetPositionAndRotation(pose.Position, pose.Rotation);
        var volume = go.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        volume.Center = new Vector3(0, 1.5f, -7f);
        volume.Size = new Vector3(4.5f, 3f, 14f);
        var gate = go.AddComponent<openbarrier>();
        // What passes the gate goes in the log.
        go.AddComponent<name>();

        var post = new MeshBuilder(1);
        // A cabinet on the kerb side that carries the arm, and a rest for its tip across the lane.
        post.Box(0, new(2.4f, 0f, -0.3f), new(3.0f, 1.15f, 0.3f));
        post.Box(0, new(-2.8f, 0f, -0.1f), new(-2.6f, 1.0f, 0.1f));
        Look(scene.CreateObject("barrier posts", go), post.Build("barrier posts"), [Cabinet]);

        var red = scene.CreateObject("barrier closed", go);
        var down = new MeshBuilder(3);
        Stripes(down, horizontal: true);
        down.Box(2, new(2.5f, 1.15f, -0.2f), new(2.9f, 1.45f, 0.2f));
        Look(red, down.Build("barrier arm down"), [ArmPaint, ArmStripe, RedLamp]);

        var green = scene.CreateObject("barrier open", go);
        var up = new MeshBuilder(3);
        Stripes(up, horizontal: false);
        up.Box(2, new(2.5f, 1.15f, -0.2f), new(2.9f, 1.45f, 0.2f));
        Look(green, up.Build("barrier arm up"), [ArmPaint, ArmStripe, GreenLamp]);
        green.SetActive(false);

        gate.red = red;
        gate.green = green;
        return go;
    }

    private static void Stripes(MeshBuilder b, bool horizontal)
    {
        for (int i = 0; i < 6; i++)
        {
            float a = 2.45f - i * 0.85f, c = a - 0.85f;
            if (horizontal) b.Box(i % 2, new(c, 0.95f, -0.1f), new(a, 1.15f, 0.1f));
            // Swung round along the kerb, back the way the bus came: an arm standing up would tower over a camera
            // that passes it.
            else b.Box(i % 2, new(2.6f, 0.95f, c - 2.45f - 0.2f), new(2.8f, 1.15f, a - 2.45f - 0.2f));
        }
    }

    private static void Look(GameObject go, Mesh mesh, Material[] materials)
    {
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Materials = materials;
    }

    /// <summary>The announcement that greets the bus at its destination, with the first group of passengers off.</summary>
    public static void ArrivalAnnouncement(GameObject group)
    {
        var go = group.Scene.CreateObject("arrival announcement", group);
        var audio = go.AddComponent<AudioSource>();
        var play = go.AddComponent<playaudio>();
        play.message = Announcement.Clip;
        play.audioS = audio;
    }
}
