using Busway.Engine.Objects;

namespace Busway.Game.mission;

/// <summary>Marks a barrel load; nothing reads its reference.</summary>
public sealed class loadbarrel : Component
{
    public GameObject? loadtodisable;
}
