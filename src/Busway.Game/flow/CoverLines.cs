using System.Globalization;
using Busway.Engine.Objects;
using Busway.Engine.Ui;
using Busway.Game.frontend;
using Busway.Game.mission;

namespace Busway.Game.flow;

/// <summary>
/// The lines of a loading cover: where the drive goes (the mission, its world, its bus and, once chosen, the
/// weather) and a driving tip, which changes from one cover to the next as the run goes on. Filled in the late step, so a cover shown by the
/// press that also chose the mission already names it in the frame it first appears.
/// </summary>
public sealed class CoverLines : Component, ILateUpdatable
{
    public UiText? where;
    public UiText? tip;
    /// <summary>The cover leads into the drive, so the weather has been chosen; before the depot it has not.</summary>
    public bool withweather;

    public static readonly string[] Tips =
    [
        "Check your mirrors before pulling out.",
        "Stop inside the bay: passengers board only when the bus stands still in it.",
        "Hold the brake at a standstill to back the bus up.",
        "The route guide at the top points the way to the next stop.",
        "M shows the map, C switches to the orbit view.",
        "Water, pits and building sites end the drive: keep to the road.",
        "A quick drive earns three stars on the level select.",
        "After dark, L switches the headlights on.",
    ];

    private bool filled;

    // Filled as the cover comes up (the weather buttons choose before they show it, and load the drive at once)
    // and again in the late step (a mission button shows it first and chooses after).
    public override void OnEnable()
    {
        filled = false;
        LateUpdate();
    }

    public void LateUpdate()
    {
        if (where != null) where.Text = Destination(sceneManager.level, managelevel.free, withweather ? changeweather.weather : null);
        // (A cover that is up from its scene's start comes on before its lines are wired.)
        if (filled || tip == null) return;
        filled = true;
        // The tip goes by the second of the run the cover comes up in, not by a draw from the game's random source
        // (that would move the traffic a seed gives) nor by a count kept across runs (a replay must show the same).
        tip.Text = "TIP: " + Tips[(int)(Engine.Clock.Frame / 60 % Tips.Length)];
    }

    /// <summary>"MISSION 2 - CITY - CITY BUS - CLEAR", as far as it is known.</summary>
    public static string Destination(int level, bool free, string? weather)
    {
        if (level is < 1 or > 15) return "";
        var parts = new List<string>
        {
            free ? "FREE DRIVE" : "MISSION " + level.ToString(CultureInfo.InvariantCulture),
            level % 2 == 0 ? "CITY" : "COUNTRY",
            Scenes.MissionBus.NameFor(level) switch
            {
                "taxi1" => "COACH",
                "bus" => "CITY BUS",
                "taxi2" => "MINIBUS",
                _ => "ARTICULATED BUS",
            },
        };
        if (weather is "clear" or "night" or "rain") parts.Add(weather.ToUpperInvariant());
        return string.Join("  -  ", parts);
    }
}
