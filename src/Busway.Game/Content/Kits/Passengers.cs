using System.Numerics;
using Busway.Engine.Effects;
using Busway.Engine.Objects;
using Busway.Engine.Paths;
using Busway.Engine.Physics;
using Busway.Engine.Rendering;
using Busway.Game.Content.World;

namespace Busway.Game.Content;

/// <summary>
/// People who wait at stops and walk: a low-poly figure with legs and arms that swing while it walks (its walk
/// clip, which <see cref="mission.playanimation"/> keeps playing), an animator that goes from standing to walking
/// on the "pick" flag (or as soon as it is enabled), a path follower left off until the stop sends them, and a
/// small collider that meets the bus's boarding volume.
/// </summary>
public static class Passengers
{
    private static readonly Color[] Shirts =
    [
        Color.FromHex(0xC0392B), Color.FromHex(0x2E86C1), Color.FromHex(0x27AE60), Color.FromHex(0xF1C40F),
        Color.FromHex(0x8E44AD), Color.FromHex(0xE67E22), Color.FromHex(0xECF0F1), Color.FromHex(0x16A085),
    ];
    private static readonly Color[] Trousers = [Color.FromHex(0x2C3E50), Color.FromHex(0x34495E), Color.FromHex(0x5D4037), Color.FromHex(0x1B2631)];
    private static readonly Color[] Skins = [Color.FromHex(0xF1C27D), Color.FromHex(0xE0AC69), Color.FromHex(0x8D5524), Color.FromHex(0xC68642)];

    private static readonly Dictionary<Color, Material> MaterialCache = new();
    private static Mesh? _torso, _head, _limbArm, _limbLeg;

    /// <summary>A figure standing at <paramref name="at"/> facing <paramref name="yaw"/>; <paramref name="seed"/> picks its colours.</summary>
    public static GameObject Figure(GameObject parent, string name, Vector3 at, float yaw, int seed)
    {
        var scene = parent.Scene;
        var root = scene.CreateObject(name, parent);
        root.Transform.Position = at;
        root.Transform.Rotation = MathUtil.FromEuler(0, yaw, 0);
        float scale = 0.92f + (seed * 37 % 17) / 100f;
        root.Transform.LocalScale = new Vector3(scale);

        var shirt = Mat(Shirts[seed % Shirts.Length]);
        var trousers = Mat(Trousers[seed / 3 % Trousers.Length]);
        var skin = Mat(Skins[seed / 2 % Skins.Length]);
        EnsureMeshes();
        Part(root, "torso", _torso!, shirt, new Vector3(0, 1.05f, 0));
        Part(root, "head", _head!, skin, new Vector3(0, 1.58f, 0));
        // Limbs hang from their hip and shoulder so that a rotation about X swings them.
        Part(root, "leg L", _limbLeg!, trousers, new Vector3(-0.1f, 0.82f, 0));
        Part(root, "leg R", _limbLeg!, trousers, new Vector3(0.1f, 0.82f, 0));
        Part(root, "arm L", _limbArm!, shirt, new Vector3(-0.27f, 1.36f, 0));
        Part(root, "arm R", _limbArm!, shirt, new Vector3(0.27f, 1.36f, 0));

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
        figure.AddComponent<AnimationPlayer>().AddClip(MaleWalk);
        figure.AddComponent<mission.playanimation>();
        var follower = figure.AddComponent<PathFollower>();
        follower.Speed = speed;
        follower.FollowGround = true;
        if (points != null) follower.Points = points;
        follower.Enabled = false;
    }

    private static readonly string[] Limbs = ["leg L", "leg R", "arm L", "arm R"];
    // Legs swing opposite each other, each arm with the opposite leg.
    private static readonly float[] LimbPhase = [1f, -1f, -0.7f, 0.7f];
    private const float StrideDegrees = 28f, StrideSeconds = 1.1f;

    /// <summary>
    /// The walk: legs and arms swing about their hips and shoulders, one stride each 1.1 s, round and round. The
    /// stride opens over a quarter of a second as the figure's animator takes it from standing to walking, and is
    /// closed while it stands, so a waiting passenger whose clip runs on stands still.
    /// </summary>
    public static readonly AnimationClip MaleWalk = new("maleWalk", StrideSeconds, loop: true, static (figure, t) =>
    {
        var anim = figure.GetComponent<Animator>();
        float open = anim is { IsActiveAndEnabled: true } && anim.CurrentState == "walk" ? MathF.Min(1f, anim.StateTime * 4f) : 0f;
        float swing = MathF.Sin(2f * MathF.PI * t / StrideSeconds) * StrideDegrees * MathUtil.Deg2Rad * open;
        for (int i = 0; i < Limbs.Length; i++)
            if (figure.FindChild(Limbs[i]) is { } limb)
                limb.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, swing * LimbPhase[i]);
    });

    private static Material Mat(Color c)
    {
        if (!MaterialCache.TryGetValue(c, out var m)) MaterialCache[c] = m = new Material($"person {c.R:X2}{c.G:X2}{c.B:X2}", c);
        return m;
    }

    private static void EnsureMeshes()
    {
        if (_torso != null) return;
        var t = new WorldMesh();
        t.Box(new Vector3(0, 0, 0), new Vector3(0.46f, 0.62f, 0.26f));
        _torso = t.ToMesh("person torso");
        var h = new WorldMesh();
        h.Box(Vector3.Zero, new Vector3(0.24f, 0.28f, 0.26f));
        _head = h.ToMesh("person head");
        var a = new WorldMesh();
        a.Box(new Vector3(0, -0.3f, 0), new Vector3(0.11f, 0.6f, 0.12f));
        _limbArm = a.ToMesh("person arm");
        var l = new WorldMesh();
        l.Box(new Vector3(0, -0.4f, 0), new Vector3(0.15f, 0.82f, 0.17f));
        _limbLeg = l.ToMesh("person leg");
    }

    private static void Part(GameObject root, string name, Mesh mesh, Material mat, Vector3 local)
    {
        var go = root.Scene.CreateObject(name, root);
        go.Transform.LocalPosition = local;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Materials = [mat];
    }
}
