using Busway.Engine.Hosting;
using Busway.Engine.Storage;
using Busway.Game.Content;
using Busway.Game.flow;
using Busway.Game.mission;
using Busway.Game.Scenes;
using Busway.Game.vehicle;

namespace Busway.Game;

/// <summary>The game as the host sees it: its scenes in build order and its starting state.</summary>
public sealed class BuswayGame : IGameDefinition
{
    public string Title => "Busway";

    public void ResetState() => GameState.Reset();

    /// <summary>What Esc presses, first reachable first: resume a pause, pause a drive, then the screens' ways back.</summary>
    public static readonly string[] BackNames = ["resume", "pause", "back", "backsettings", "sceneselection", "Gotomainmenu"];

    // Progress only rises: a second copy of the game on the same data folder must not write a lower mission, and a
    // file that names it twice is read as the higher. Best times only fall and stars only rise, by the same means.
    public void DefineKeyRules(KeyRules rules)
    {
        rules.Set(GameState.UnlockKey, KeyRule.OnlyRises);
        MissionRecords.DefineKeyRules(rules);
    }

    public void Configure(EngineContext context)
    {
        context.Ui.ClickSound = Clips.Click;
        context.Ui.BackNames = BackNames;
        foreach (var action in GameBindings.Actions) context.Bindings.Add(action);
    }

    public void RegisterScenes(SceneRegistry scenes)
    {
        scenes.Add(SceneNames.MainMenu, MainMenuScene.Build);
        scenes.Add(SceneNames.LevelSelect, LevelSelectScene.Build);
        scenes.Add(SceneNames.Depot, DepotScene.Build);
        scenes.Add(SceneNames.Garage, GarageScene.Build);
        scenes.Add(SceneNames.Play, PlayScene.Build);
        scenes.Add(SceneNames.NewDemo, NewDemoScene.Build);
    }

    /// <summary>
    /// "drive SCENE MISSION WEATHER BUS MODE LIGHTS MUTE SEED DRAWS": sets up a drive as a kept one began (last-drive.txt
    /// starts so) and loads its scene, whose first frame is the next one.
    /// </summary>
    private static CommandResult DriveCommand(GameHost host, ScriptLine line, ScriptState state)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        if (host.Context.Scenes.Registry.IndexOf(line.Args[0]) < 0) throw new ScriptFailure($"no scene is named '{line.Args[0]}'");
        new DriveState(int.Parse(line.Args[1], System.Globalization.NumberStyles.AllowLeadingSign, inv), line.Args[6] == "on", line.Args[4] == "free",
            line.Args[2] == "-" ? null : line.Args[2], int.Parse(line.Args[3], System.Globalization.NumberStyles.AllowLeadingSign, inv),
            levelndscript.totalenemy, false, false, line.Args[5] == "on", false).Restore();
        host.Context.Random.State = new Busway.Engine.RandomState(int.Parse(line.Args[7], System.Globalization.NumberStyles.AllowLeadingSign, inv), long.Parse(line.Args[8], inv));
        host.Context.Scenes.LoadScene(line.Args[0]);
        return CommandResult.Done;
    }

    /// <summary>
    /// A drive line's values beyond their kinds, checked before anything runs: a mission, weather or paint the game
    /// does not have would set up a drive that is broken without a word. 0 and "-" are what a drive started straight
    /// from the command line holds (nothing chosen yet), so a line the game wrote always passes.
    /// </summary>
    private static string? CheckDrive(ScriptLine line)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        var sign = System.Globalization.NumberStyles.AllowLeadingSign;
        int mission = int.Parse(line.Args[1], sign, inv);
        if (mission is < 0 or > MissionRecords.Missions)
            return $"there is no mission {mission} (1 to {MissionRecords.Missions}, or 0 for none chosen)";
        if (line.Args[2] != "-" && !frontend.changeweather.Names.Contains(line.Args[2], StringComparer.Ordinal))
            return $"there is no weather '{ScriptCommands.Clip(line.Args[2])}' ({string.Join(", ", frontend.changeweather.Names)}, or - for none chosen)";
        int bus = int.Parse(line.Args[3], sign, inv);
        if (bus is < 0 or > frontend.changetruck.Paints)
            return $"there is no bus paint {bus} (1 to {frontend.changetruck.Paints}, or 0 for none chosen)";
        if (long.Parse(line.Args[8], inv) < 0) return "the draws of the random source cannot be fewer than 0";
        return null;
    }

    public void RegisterScriptCommands(ScriptCommands commands)
    {
        commands.Add("place", 1, 1, "place NAME", PlaceCommand.Run, recorded: true);
        commands.Add("place-at", 3, 3, "place-at X Z HEADING", PlaceCommand.RunAt, recorded: true, check: PlaceCommand.CheckAt);
        commands.Add("drive", 9, 9, "drive NAME N TEXT N career|free on|off on|off N N", DriveCommand, recorded: true, check: CheckDrive);
        commands.Add("autopilot", 1, 1, "autopilot on|off|novice", static (host, line, _) =>
        {
            // "on" hands the bus to the usual driver, "novice" to the careful first-timer.
            DriverProfile? driver = line.Args[0] switch
            {
                "on" => DriverProfile.Normal,
                "novice" => DriverProfile.Novice,
                "off" => null,
                _ => throw new ScriptFailure($"autopilot takes on, off or novice, not '{line.Args[0]}'"),
            };
            var pilot = host.Scene?.FindObjectOfType<Autopilot>()
                        ?? throw new ScriptFailure($"scene '{host.Scene?.Name}' has no autopilot (only the play scene drives)");
            if (driver != null)
            {
                pilot.Driver = driver;
                pilot.Engaged = true;
            }
            else pilot.Disengage(host.Scene.FindWithTag("bus")?.GetComponent<Busway.Engine.Vehicles.VehicleController>());
            return CommandResult.Done;
        }, recorded: true);
    }
}
