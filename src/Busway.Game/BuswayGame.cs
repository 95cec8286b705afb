using Busway.Engine.Hosting;
using Busway.Game.Content;
using Busway.Game.flow;
using Busway.Game.Scenes;

namespace Busway.Game;

/// <summary>The game as the host sees it: its scenes in build order and its starting state.</summary>
public sealed class BuswayGame : IGameDefinition
{
    public string Title => "Busway";

    public void ResetState() => GameState.Reset();

    public void Configure(EngineContext context) => context.Ui.ClickSound = Clips.Click;

    public void RegisterScenes(SceneRegistry scenes)
    {
        scenes.Add(SceneNames.MainMenu, MainMenuScene.Build);
        scenes.Add(SceneNames.LevelSelect, LevelSelectScene.Build);
        scenes.Add(SceneNames.Depot, DepotScene.Build);
        scenes.Add(SceneNames.Garage, GarageScene.Build);
        scenes.Add(SceneNames.Play, PlayScene.Build);
        scenes.Add(SceneNames.NewDemo, NewDemoScene.Build);
    }
}
