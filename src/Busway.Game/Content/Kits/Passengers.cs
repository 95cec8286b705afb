using System.Numerics;
using Busway.Engine.Effects;
using Busway.Engine.Objects;
using Busway.Engine.Paths;
using Busway.Engine.Physics;
using Busway.Engine.Rendering;
using Busway.Game.Content.World;

namespace Busway.Game.Content;

/// <summary>
/// People who wait at stops and walk: a low-poly figure with legs and arms that swing as it walks (its walk clip,
/// which <see cref="mission.playanimation"/> keeps playing, paced by how fast the figure really goes), an animator
/// that goes from standing to walking on the "pick" flag (or as soon as it is enabled), a path follower left off
/// until the stop sends them, and a small collider that meets the bus's boarding volume. No two people in a
/// crowd need look alike: each has a height, a build, a skin tone, hair and clothes of its own.
/// </summary>
public static class Passengers
{
    private static readonly Color[] Tops =
    [
        Color.FromHex(0xC0392B), Color.FromHex(0x2E86C1), Color.FromHex(0x27AE60), Color.FromHex(0xF1C40F),
        Color.FromHex(0x8E44AD), Color.FromHex(0xE67E22), Color.FromHex(0xECF0F1), Color.FromHex(0x16A085),
        Color.FromHex(0xD35494), Color.FromHex(0x5D6D7E), Color.FromHex(0x1B4F72), Color.FromHex(0x935116),
    ];
    private static readonly Color[] Coats =
    [
        Color.FromHex(0x4A3B2A), Color.FromHex(0x2C3E50), Color.FromHex(0x7B241C), Color.FromHex(0x566573),
        Color.FromHex(0xB7950B), Color.FromHex(0x1D8348),
    ];
    private static readonly Color[] Bottoms =
    [
        Color.FromHex(0x2C3E50), Color.FromHex(0x34495E), Color.FromHex(0x5D4037), Color.FromHex(0x1B2631),
        Color.FromHex(0x85929E), Color.FromHex(0x2E4053), Color.FromHex(0xA04000), Color.FromHex(0x6C3483),
    ];
    private static readonly Color[] Skins =
    [
        Color.FromHex(0xF1C27D), Color.FromHex(0xE0AC69), Color.FromHex(0x8D5524), Color.FromHex(0xC68642),
        Color.FromHex(0xFFDBAC), Color.FromHex(0x5C3A1E),
    ];
    private static readonly Color[] Hair =
    [
        Color.FromHex(0x1C1C1C), Color.FromHex(0x4E342E), Color.FromHex(0x8D6E63), Color.FromHex(0xD7B56D),
        Color.FromHex(0xB0B0B0), Color.FromHex(0x7B3F00),
    ];

    private static readonly Dictionary<Color, Material> MaterialCache = new();
    private static Mesh? _torso, _coat, _head, _hair, _longHair, _hat, _skirt, _limbArm, _limbLeg;

    /// <summary>The figure's own measurements, the height it stands at (metres) and how broad it is (1 average).</summary>
    public readonly record struct Look(float Height, float Build, bool Coat, bool Skirt, bool Hat, bool LongHair);

    /// <summary>What <paramref name="seed"/> makes of a figure: each feature from its own draw, so they do not go together.</summary>
    public static Look LookFor(int seed)
    {
        float height = 1.52f + 0.42f * Unit(seed, 1);
        float build = 0.82f + 0.5f * Unit(seed, 2);
        return new Look(height, build, Unit(seed, 3) < 0.3f, Unit(seed, 4) < 0.22f, Unit(seed, 5) < 0.18f, Unit(seed, 6) < 0.3f);
    }

    /// <summary>The figure's clothes, skin and hair colours from <paramref name="seed"/>.</summary>
    public static (Color Top, Color Bottom, Color Skin, Color Hair) ColoursFor(int seed, Look look) =>
        (look.Coat ? Coats[Pick(seed, 7, Coats.Length)] : Tops[Pick(seed, 8, Tops.Length)],
         Bottoms[Pick(seed, 9, Bottoms.Length)], Skins[Pick(seed, 10, Skins.Length)], Hair[Pick(seed, 11, Hair.Length)]);

    /// <summary>A figure standing at <paramref name="at"/> facing <paramref name="yaw"/>; <paramref name="seed"/> picks how it looks.</summary>
    public static GameObject Figure(GameObject parent, string name, Vector3 at, float yaw, int seed)
    {
        var scene = parent.Scene;
        var root = scene.CreateObject(name, parent);
        root.Transform.Position = at;
        root.Transform.Rotation = MathUtil.FromEuler(0, yaw, 0);
        var look = LookFor(seed);
        // The figure is modelled 1.8 m tall; its height scales it whole, its build only across.
        root.Transform.LocalScale = new Vector3(look.Height / 1.8f);
        var (top, bottom, skin, hair) = ColoursFor(seed, look);

        EnsureMeshes();
        float b = look.Build, across = 0.85f + 0.15f * b;
        var wide = new Vector3(b, 1f, 0.8f + 0.2f * b);
        var limb = new Vector3(across, 1f, across);
        Part(root, "torso", look.Coat ? _coat! : _torso!, Mat(top), new Vector3(0, 1.05f, 0), wide);
        var head = Part(root, "head", _head!, Mat(skin), new Vector3(0, 1.58f, 0), Vector3.One);
        Part(head, "hair", look.LongHair ? _longHair! : _hair!, Mat(hair), Vector3.Zero, Vector3.One);
        if (look.Hat) Part(head, "hat", _hat!, Mat(bottom), Vector3.Zero, Vector3.One);
        if (look.Skirt && !look.Coat) Part(root, "skirt", _skirt!, Mat(bottom), new Vector3(0, 0.78f, 0), wide);
        // Limbs hang from their hip and shoulder so that a rotation about X swings them; a broader figure stands
        // with its feet and shoulders further apart.
        float hip = 0.1f * b, shoulder = 0.23f * b + 0.04f;
        Part(root, "leg L", _limbLeg!, Mat(bottom), new Vector3(-hip, 0.82f, 0), limb);
        Part(root, "leg R", _limbLeg!, Mat(bottom), new Vector3(hip, 0.82f, 0), limb);
        Part(root, "arm L", _limbArm!, Mat(top), new Vector3(-shoulder, 1.36f, 0), limb);
        Part(root, "arm R", _limbArm!, Mat(top), new Vector3(shoulder, 1.36f, 0), limb);

        var col = root.AddComponent<BoxCollider>();
        col.Center = new Vector3(0, 0.9f, 0);
        col.Size = new Vector3(0.5f, 1.8f, 0.4f);
        return root;
    }

    /// <summary>
    /// Gives a figure what walking needs. Its animator and path follower start switched off; the stop's
    /// components switch them on.
    /// </summary>
    public static void MakeWalker(GameObject figure, float speed, Vector3[]? points = null)
    {
        var anim = figure.AddComponent<Animator>();
        anim.AddState("idle").AddState("walk")
            .AddTransition("idle", "walk", "pick")
            // Walkers switched on without the flag (alighting passengers) set off after a short moment.
            .AddTransition("idle", "walk", null, afterSeconds: 0.25f);
        anim.Enabled = false;
        figure.AddComponent<mission.PassengerGait>();
        figure.AddComponent<AnimationPlayer>().AddClip(MaleWalk);
        figure.AddComponent<mission.playanimation>();
        var follower = figure.AddComponent<PathFollower>();
        follower.Speed = speed;
        follower.FollowGround = true;
        if (points != null) follower.Points = points;
        follower.Enabled = false;
    }

    /// <summary>
    /// The walk. The figure's gait measures how far it has really gone, so its legs and arms swing one stride per
    /// stride length covered, as wide as its pace asks, and hang still whenever it stands (waiting, or at the end
    /// of its way), whatever the clip's own time.
    /// </summary>
    public static readonly AnimationClip MaleWalk = new("maleWalk", 1.1f, loop: true, static (figure, _) =>
        figure.GetComponent<mission.PassengerGait>()?.Pose());

    private static float Unit(int seed, int salt)
    {
        uint h = (uint)seed * 2654435761u ^ (uint)salt * 0x9E3779B9u;
        h ^= h >> 15; h *= 0x85EBCA6Bu; h ^= h >> 13; h *= 0xC2B2AE35u; h ^= h >> 16;
        return (h & 0xFFFFFF) / (float)0x1000000;
    }

    private static int Pick(int seed, int salt, int n) => Math.Min(n - 1, (int)(Unit(seed, salt) * n));

    private static Material Mat(Color c)
    {
        if (!MaterialCache.TryGetValue(c, out var m)) MaterialCache[c] = m = new Material($"person {c.R:X2}{c.G:X2}{c.B:X2}", c);
        return m;
    }

    private static Mesh Box(string name, Vector3 centre, Vector3 size)
    {
        var w = new WorldMesh();
        w.Box(centre, size);
        return w.ToMesh(name);
    }

    private static void EnsureMeshes()
    {
        if (_torso != null) return;
        _torso = Box("person torso", Vector3.Zero, new Vector3(0.46f, 0.62f, 0.26f));
        // A coat hangs past the hips, over the tops of the legs.
        _coat = Box("person coat", new Vector3(0, -0.12f, 0), new Vector3(0.5f, 0.86f, 0.3f));
        _head = Box("person head", Vector3.Zero, new Vector3(0.24f, 0.28f, 0.26f));
        var hair = new WorldMesh();
        hair.Box(new Vector3(0, 0.13f, -0.01f), new Vector3(0.26f, 0.06f, 0.28f));
        hair.Box(new Vector3(0, 0.04f, -0.12f), new Vector3(0.26f, 0.14f, 0.05f));
        _hair = hair.ToMesh("person hair");
        var longHair = new WorldMesh();
        longHair.Box(new Vector3(0, 0.13f, -0.01f), new Vector3(0.27f, 0.06f, 0.29f));
        longHair.Box(new Vector3(0, -0.06f, -0.13f), new Vector3(0.27f, 0.34f, 0.06f));
        _longHair = longHair.ToMesh("person long hair");
        var hat = new WorldMesh();
        hat.Box(new Vector3(0, 0.19f, 0), new Vector3(0.27f, 0.1f, 0.29f));
        hat.Box(new Vector3(0, 0.15f, 0.17f), new Vector3(0.24f, 0.02f, 0.1f));
        _hat = hat.ToMesh("person hat");
        _skirt = Box("person skirt", Vector3.Zero, new Vector3(0.5f, 0.4f, 0.32f));
        _limbArm = Box("person arm", new Vector3(0, -0.3f, 0), new Vector3(0.11f, 0.6f, 0.12f));
        _limbLeg = Box("person leg", new Vector3(0, -0.4f, 0), new Vector3(0.15f, 0.82f, 0.17f));
    }

    private static GameObject Part(GameObject root, string name, Mesh mesh, Material mat, Vector3 local, Vector3 scale)
    {
        var go = root.Scene.CreateObject(name, root);
        go.Transform.LocalPosition = local;
        go.Transform.LocalScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Materials = [mat];
        return go;
    }
}
