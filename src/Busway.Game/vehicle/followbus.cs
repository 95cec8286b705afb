using System.Numerics;
using Busway.Engine.Objects;

namespace Busway.Game.vehicle;

/// <summary>
/// Keeps its object at the active vehicle tagged "bus", a little above its origin, without turning with it: the
/// orbit camera circles this point, so it follows whichever vehicle the mission chose.
/// </summary>
public sealed class followbus : Component, IUpdatable
{
    public float Height { get; set; }

    public void Update()
    {
        var bus = FindWithTag("bus");
        if (bus == null) return;
        Transform.Position = bus.Transform.Position + new Vector3(0, Height, 0);
    }
}
