namespace Busway.Game.Scenes;

/// <summary>
/// The bus's hull: the child of the vehicle object whose solid collider is what every trigger volume of a drive
/// hears (stops, loading points, barriers, traffic, failure volumes), and whose body and controller are the vehicle's.
/// </summary>
public static class BusHull
{
    /// <summary>The tag the trigger volumes test the entering collider's object for.</summary>
    public const string Tag = "Player";

    /// <summary>Named as it is tagged, so a look-up among the vehicle's children finds it by the same word.</summary>
    public const string Name = Tag;
}
