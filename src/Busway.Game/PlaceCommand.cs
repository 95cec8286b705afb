using System.Globalization;
using System.Numerics;
using Busway.Engine.Hosting;
using Busway.Engine.Objects;
using Busway.Engine.Physics;

namespace Busway.Game;

/// <summary>
/// The script commands that put the player's vehicle somewhere at rest: "place NAME" at a named object's position,
/// turned to its heading, to reach places off the autopilot's route (failure volumes, loading points, traffic);
/// "place-at X Z HEADING" at any point of the world on the ground there, facing HEADING degrees about the vertical
/// (0 along +Z, 90 along +X), so a place anyone finds can be written down and reached again.
/// </summary>
internal static class PlaceCommand
{
    public static CommandResult Run(GameHost host, ScriptLine line, ScriptState state)
    {
        var scene = host.Scene ?? throw new ScriptFailure("no scene is loaded");
        var bus = Bus(scene);
        var target = scene.Find(line.Args[0]) ?? throw new ScriptFailure($"no active object named '{line.Args[0]}' in scene '{scene.Name}'");
        var forward = target.Transform.Forward;
        forward.Y = 0;
        float yaw = forward.LengthSquared() > 1e-8f ? MathF.Atan2(forward.X, forward.Z) : 0f;
        var at = target.Transform.Position;
        if (host.Context.Physics.GroundHeight is { } ground) at.Y = MathF.Max(at.Y, ground(at.X, at.Z));
        Put(bus, at, yaw);
        return CommandResult.DoneYield;
    }

    public static CommandResult RunAt(GameHost host, ScriptLine line, ScriptState state)
    {
        var scene = host.Scene ?? throw new ScriptFailure("no scene is loaded");
        if (CheckAt(line) is { } fault) throw new ScriptFailure(fault);
        float x = Number(line.Args[0]), z = Number(line.Args[1]), heading = Number(line.Args[2]);
        var bus = Bus(scene);
        float y = host.Context.Physics.GroundHeight is { } ground ? ground(x, z) : 0f;
        Put(bus, new Vector3(x, y, z), heading * MathF.PI / 180f);
        return CommandResult.DoneYield;
    }

    /// <summary>What is wrong with a "place-at" line, so a script that misspells a number fails as it is read.</summary>
    public static string? CheckAt(ScriptLine line)
    {
        string[] what = ["X", "Z", "HEADING"];
        for (int i = 0; i < 3; i++)
            if (!float.IsFinite(Number(line.Args[i])) || MathF.Abs(Number(line.Args[i])) > 1e6f)
                return $"place-at: {what[i]} must be a number of metres or degrees, not '{line.Args[i]}'";
        return null;
    }

    // Invariant digits, as a script writes them; anything else reads as not a number.
    private static float Number(string text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) ? v : float.NaN;

    private static GameObject Bus(Scene scene) =>
        scene.FindWithTag("bus") ?? throw new ScriptFailure($"scene '{scene.Name}' has no active vehicle tagged \"bus\"");

    private static void Put(GameObject bus, Vector3 at, float yaw)
    {
        bus.Transform.SetPositionAndRotation(at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw));
        if (bus.GetComponent<Rigidbody>() is { } body)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocityY = 0f;
        }
    }
}
