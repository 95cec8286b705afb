using System.Numerics;
using Busway.Engine.Objects;
using Busway.Engine.Physics;

namespace Busway.Game.mission;

/// <summary>
/// A failure volume: water, a quarry edge, a building site. The player's vehicle driving into it ends the drive
/// with the failure panel over a frozen, silent game. Every entry fails again, whatever the mission's state.
/// </summary>
public sealed class gameover : Component
{
    public GameObject? over1;

    public override void Start() => over1 = Find("over");

    public override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Tag != "Player") return;
        Engine.Device.Vibrate();
        Engine.Log.Write("game is over");
        Engine.Device.Vibrate();
        over1!.Transform.LocalScale = Vector3.One;
        Engine.ListenerVolume = 0f;
        Engine.TimeScale = 0f;
    }
}
