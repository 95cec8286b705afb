namespace Busway.Game.Content.World;

/// <summary>
/// Ground height for the whole play scene: the city is flat at 0 around the origin and the country's hills lie
/// far to the east, so one function serves whichever environment is active (PhysicsWorld.GroundHeight).
/// </summary>
public static class WorldGround
{
    public static float Height(float x, float z) => OffroadLayout.Height(x, z);
}
