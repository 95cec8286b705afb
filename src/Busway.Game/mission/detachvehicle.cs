using Busway.Engine.Objects;

namespace Busway.Game.mission;

/// <summary>
/// The vehicle a mission brings in its own content leaves that content as soon as it appears, keeping its place,
/// so that hiding the mission content (free driving) does not hide the vehicle with it.
/// </summary>
public sealed class detachvehicle : Component
{
    public override void Start() => GameObject.SetParent(null);
}
