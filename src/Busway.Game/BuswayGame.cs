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

    public void RegisterScriptCommands(ScriptCommands commands)
    {
        commands.Add("place", 1, 1, "place NAME", PlaceCommand.Run, recorded: true);
        commands.Add("drive", 9, 9, "drive NAME N TEXT N career|free on|off on|off N N", DriveCommand, recorded: true,
            check: static line => long.Parse(line.Args[8], System.Globalization.CultureInfo.InvariantCulture) < 0 ? "the draws of the random source cannot be fewer than 0" : null);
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
