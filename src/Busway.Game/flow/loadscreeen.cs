using Busway.Engine.Objects;

namespace Busway.Game.flow;

/// <summary>Moves on to the depot as soon as its overlay is shown, so the overlay covers the load.</summary>
public sealed class loadscreeen : Component
{
    public override void Start() => Engine.Scenes.LoadScene(SceneNames.Depot);
}
