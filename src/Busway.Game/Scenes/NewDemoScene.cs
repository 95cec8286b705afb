using Busway.Engine.Objects;
using Busway.Game.frontend;

namespace Busway.Game.Scenes;

/// <summary>
/// "NewDemo", the scene of mission 15, the last of the career: the long drive across the country in the play
/// scene's set-up, always into the storm. The mission button loads it straight from the level select, so no
/// weather is chosen for it: it is set here rather than left over from the last drive.
/// </summary>
public static class NewDemoScene
{
    public const string Weather = "rain";

    public static void Build(Scene scene)
    {
        changeweather.weather = Weather;
        PlayScene.Build(scene);
    }
}
