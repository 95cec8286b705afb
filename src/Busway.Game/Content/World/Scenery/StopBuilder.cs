using System.Numerics;
using Busway.Engine.Objects;
using Busway.Engine.Rendering;

namespace Busway.Game.Content.World;

/// <summary>The visible pieces of one stop, for the play scene to hang its volume, sound and passengers on.</summary>
public sealed record StopObjects(GameObject Root, GameObject Sign, GameObject KerbMarking, GameObject Ring, GameObject? Shelter, StopPose Stop);

/// <summary>
/// Stop furniture. The worlds already stand a shelter at every mission stop as merged scenery; a mission's own
/// stop object adds the sign on its pole, the yellow kerb box on the road and the glowing ring that guides the
/// driver in, all of which the stop hides or keeps as the mission goes. The kerb box is the stop's
/// <see cref="BayBox"/>: its lines' outer edge is where the bus must stand, and the glow fills it.
/// </summary>
public static class StopBuilder
{
    /// <summary>
    /// Builds a stop object named <paramref name="name"/> at the stop's pose under <paramref name="parent"/>; its local
    /// +Z runs along the lane, +X toward the kerb. Pass <paramref name="shelter"/> only where no world shelter stands.
    /// </summary>
    public static StopObjects Build(GameObject parent, StopPose stop, WorldPalette palette, string name, BayBox box, bool shelter = false)
    {
        float half = box.HalfLength;
        var scene = parent.Scene;
        var root = scene.CreateObject(name, parent);
        root.Transform.SetPositionAndRotation(stop.Position, stop.Pose.Rotation);
        float kerbX = Vector3.Dot(stop.Kerb - stop.Position, stop.Pose.Right);
        float kerbY = stop.Kerb.Y - stop.Position.Y;

        var sign = new WorldMesh();
        var plate = new WorldMesh();
        var signBase = new Vector3(MathF.Max(kerbX - 0.9f, box.HalfWidth + 0.3f), kerbY, half - 1.5f);
        sign.Cylinder(signBase, 0.05f, 3.1f, 6);
        plate.Box(signBase + new Vector3(0, 2.85f, 0), new Vector3(0.06f, 0.6f, 0.6f));
        var signObj = Part(root, name + " sign", (sign, palette.Metal), (plate, palette.StopBlue));

        var mark = new WorldMesh();
        const float line = BayBox.Line;
        float y = box.Lift;
        float w = box.HalfWidth - line / 2f, l = half - line / 2f;
        mark.Box(new Vector3(-w, y, 0), new Vector3(line, 0.02f, half * 2f));
        mark.Box(new Vector3(w, y, 0), new Vector3(line, 0.02f, half * 2f));
        mark.Box(new Vector3(0, y, -l), new Vector3(box.Width, 0.02f, line));
        mark.Box(new Vector3(0, y, l), new Vector3(box.Width, 0.02f, line));
        var markObj = Part(root, name + " kerb marking", (mark, palette.StopYellow));

        // The fill inside the lines, glowing yellow, so the box reads from afar and by night.
        var ring = new WorldMesh();
        ring.Box(new Vector3(0, y - 0.01f, 0), new Vector3(box.Width - 2f * line, 0.02f, half * 2f - 2f * line));
        var ringObj = Part(root, name + " ring", (ring, palette.GuideRing));

        GameObject? shelterObj = null;
        if (shelter)
        {
            var frame = new WorldMesh();
            var glass = new WorldMesh();
            var roof = new WorldMesh();
            Shelter(frame, glass, roof, new Vector3(kerbX, kerbY, 0), 0f);
            shelterObj = Part(root, name + " shelter", (frame, palette.Metal), (glass, palette.Glass), (roof, palette.Roof));
        }
        return new StopObjects(root, signObj, markObj, ringObj, shelterObj, stop);
    }

    /// <summary>A shelter at the stop's kerb spot, merged into the world's static batches.</summary>
    public static void AddShelter(StaticBatches batches, WorldPalette palette, StopPose stop)
    {
        var at = stop.Kerb;
        Shelter(batches.At(at, palette.Metal), batches.At(at, palette.Glass), batches.At(at, palette.Roof), at, stop.Yaw);
    }

    /// <summary>Posts, a back pane, a roof and a bench, 4 m long, standing on <paramref name="floor"/>, the road to its left.</summary>
    private static void Shelter(WorldMesh frame, WorldMesh glass, WorldMesh roof, Vector3 floor, float yaw)
    {
        var rot = Matrix4x4.CreateRotationY(yaw * MathUtil.Deg2Rad);
        Vector3 P(float x, float y, float z) => floor + Vector3.Transform(new Vector3(x, y, z), rot);
        const float depth = 1.6f, length = 4f, height = 2.5f;
        foreach (float z in new[] { -length / 2, length / 2 })
        {
            frame.Box(P(depth / 2 - 0.1f, height / 2, z), new Vector3(0.1f, height, 0.1f), yaw);
            frame.Box(P(-depth / 2 + 0.1f, height / 2, z), new Vector3(0.1f, height, 0.1f), yaw);
        }
        glass.Box(P(depth / 2 - 0.1f, height / 2 + 0.2f, 0), new Vector3(0.04f, height - 0.6f, length), yaw);
        roof.Box(P(0, height + 0.08f, 0), new Vector3(depth + 0.3f, 0.16f, length + 0.4f), yaw);
        frame.Box(P(depth / 2 - 0.45f, 0.45f, 0), new Vector3(0.45f, 0.08f, length * 0.7f), yaw);
    }

    private static GameObject Part(GameObject root, string name, params (WorldMesh Mesh, Material Material)[] parts)
    {
        var go = root.Scene.CreateObject(name, root);
        for (int i = 0; i < parts.Length; i++)
        {
            var holder = i == 0 ? go : root.Scene.CreateObject($"{name} {i}", go);
            var r = holder.AddComponent<MeshRenderer>();
            r.Mesh = parts[i].Mesh.ToMesh($"{name} {i}");
            r.Materials = [parts[i].Material];
        }
        return go;
    }
}
