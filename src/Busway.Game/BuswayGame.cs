using Busway.Engine.Hosting;
using Busway.Engine.Storage;
using Busway.Game.Content;
using Busway.Game.flow;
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

    public void RegisterScriptCommands(ScriptCommands commands)
    {
        commands.Add("place", 1, 1, "place NAME", PlaceCommand.Run, recorded: true);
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
