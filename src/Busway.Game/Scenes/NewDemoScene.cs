using Busway.Engine.Objects;

namespace Busway.Game.Scenes;

/// <summary>
/// "NewDemo", the scene of mission 15: a free drive through the country with the minibus, from the country's west
/// entrance. It is the play scene set up for mission 15, which has no stops of its own.
/// </summary>
public static class NewDemoScene
{
    public static void Build(Scene scene) => PlayScene.Build(scene);
}
