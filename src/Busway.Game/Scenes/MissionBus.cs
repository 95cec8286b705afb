using Busway.Engine.Objects;
using Busway.Game.Content;
using Busway.Game.frontend;

namespace Busway.Game.Scenes;

/// <summary>
/// The bus a mission is driven in, as the depot and the garage show it: the same model the level set-up switches on
/// for that mission, so the bus painted in the garage is the one that drives. Before any mission is chosen the
/// showroom shows the articulated bus.
/// </summary>
public static class MissionBus
{
    /// <summary>The name of the bus model mission <paramref name="level"/> is driven in.</summary>
    public static string NameFor(int level) => level switch
    {
        1 or 5 or 11 => "taxi1",
        2 or 6 or 9 or 13 or 14 => "bus",
        4 or 8 or 12 or 15 => "taxi2",
        _ => "metro",
    };

    /// <summary>Its length, nose to tail, in metres: the showroom's camera stands back by it.</summary>
    public static float LengthOf(string name) => name switch
    {
        "taxi1" => 12.4f,
        "bus" => 12f,
        "taxi2" => 7.2f,
        _ => 18.45f,
    };

    public static GameObject Make(Scene scene, int level) => NameFor(level) switch
    {
        "taxi1" => BusModels.taxi1(scene),
        "bus" => BusModels.bus(scene),
        "taxi2" => BusModels.taxi2(scene),
        _ => BusModels.metro(scene),
    };

    /// <summary>Gives a paint shop the bus: the articulated bus by its two halves' slots, any other by its paint's names.</summary>
    public static void WirePaint(changetruck paint, GameObject bus)
    {
        BusModels.WirePaint(paint, bus);
        if (paint.frontmetro == null) paint.buses = [bus];
    }
}
