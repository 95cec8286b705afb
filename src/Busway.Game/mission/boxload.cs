using Busway.Engine.Objects;

namespace Busway.Game.mission;

/// <summary>Shows one object when its own object first starts.</summary>
public sealed class boxload : Component
{
    public GameObject? loadtodisable;

    public override void Start() => loadtodisable!.SetActive(true);
}
