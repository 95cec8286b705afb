using Busway.Engine.Objects;

namespace Busway.Game.mission;

/// <summary>
/// Sets the mission-pending counter to 10 when its scene starts.
/// It belongs on the root that holds all mission content (`allLevels` of the level set-up), which is active in
/// every start of the play scene, free driving and an unset mission number included: none of the per-mission roots
/// is active at the start, and a start in which no counter is set would let the 0 of the previous drive end this
/// one five seconds in.
/// </summary>
public sealed class enemycount : Component
{
    public override void Start() => levelndscript.totalenemy = 10;
}
