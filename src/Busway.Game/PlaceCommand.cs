using System.Numerics;
using Busway.Engine.Hosting;
using Busway.Engine.Objects;
using Busway.Engine.Physics;

namespace Busway.Game;

/// <summary>
/// The script command "place NAME": puts the player's vehicle at a named object's position, turned to its heading
/// and at rest, to reach places off the autopilot's route (failure volumes, loading points, traffic).
/// </summary>
internal static class PlaceCommand
{
    public static CommandResult Run(GameHost host, ScriptLine line, ScriptState state)
    {
        var scene = host.Scene ?? throw new ScriptFailure("no scene is loaded");
        var bus = scene.FindWithTag("bus") ?? throw new ScriptFailure($"scene '{scene.Name}' has no active vehicle tagged \"bus\"");
        var target = scene.Find(line.Args[0]) ?? throw new ScriptFailure($"no active object named '{line.Args[0]}' in scene '{scene.Name}'");
        var forward = target.Transform.Forward;
        forward.Y = 0;
        float yaw = forward.LengthSquared() > 1e-8f ? MathF.Atan2(forward.X, forward.Z) : 0f;
        var at = target.Transform.Position;
        if (host.Context.Physics.GroundHeight is { } ground) at.Y = MathF.Max(at.Y, ground(at.X, at.Z));
        bus.Transform.SetPositionAndRotation(at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw));
        if (bus.GetComponent<Rigidbody>() is { } body)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocityY = 0f;
        }
        return CommandResult.DoneYield;
    }
}
