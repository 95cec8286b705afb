using Busway.Engine.Objects;
using Busway.Game.flow;

namespace Busway.Game.frontend;

/// <summary>The weather buttons: store the weather and start the drive.</summary>
public sealed class changeweather : Component
{
    /// <summary>"clear", "night" or "rain"; null until a weather is chosen.</summary>
    public static string? weather;

    public GameObject? loading;

    public void clear() => Choose("clear");
    public void night() => Choose("night");
    public void rain() => Choose("rain");

    private void Choose(string value)
    {
        weather = value;
        loading!.SetActive(true);
        Engine.Scenes.LoadScene(SceneNames.Play);
    }
}
