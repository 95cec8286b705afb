using System.Numerics;
using Busway.Engine.Objects;
using Busway.Engine.Physics;
using Busway.Engine.Ui;
using Busway.Game.Scenes;

namespace Busway.Game.mission;

/// <summary>
/// A failure volume: water, a quarry edge, a building site. The player's vehicle driving into it ends the drive
/// with the failure panel over a frozen, silent game. Every entry fails again, whatever the mission's state.
/// </summary>
public sealed class gameover : Component
{
    /// <summary>The panel's line that says what became of the bus here, if this volume has one.</summary>
    public const string CauseTextName = "over text";

    public GameObject? over1;
    /// <summary>What this volume does to a bus, in the panel's words; null keeps the panel's own line.</summary>
    public string? cause;

    public override void Start() => over1 = Find("over");

    public override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Tag != BusHull.Tag) return;
        Engine.Device.Vibrate();
        Engine.Log.Write("game is over");
        Engine.Device.Vibrate();
        over1!.Transform.LocalScale = Vector3.One;
        Engine.ListenerVolume = 0f;
        Engine.TimeScale = 0f;
        // The panel names this place, whichever volume the bus went into last.
        if (cause != null && over1.FindChild(CauseTextName)?.GetComponent<UiText>() is { } line) line.Text = cause;
    }
}
