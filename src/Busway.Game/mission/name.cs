using Busway.Engine.Objects;
using Busway.Engine.Physics;

namespace Busway.Game.mission;

/// <summary>Logs the name of everything that leaves its volume: a check of what passes a gate.</summary>
public sealed class name : Component
{
    public override void OnTriggerExit(Collider other) => Engine.Log.Write(other.GameObject.Name);
}
