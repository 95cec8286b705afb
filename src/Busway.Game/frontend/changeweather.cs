using Busway.Engine.Objects;
using Busway.Game.flow;

namespace Busway.Game.frontend;

/// <summary>The weather buttons: store the weather and start the drive.</summary>
public sealed class changeweather : Component
{
    /// <summary>"clear", "night" or "rain"; null until a weather is chosen.</summary>
    public static string? weather;

    /// <summary>The weathers there are, as <see cref="weather"/> holds them.</summary>
    public static IReadOnlyList<string> Names { get; } = ["clear", "night", "rain"];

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
