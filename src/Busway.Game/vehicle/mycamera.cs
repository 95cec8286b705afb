using Busway.Engine.Objects;

namespace Busway.Game.vehicle;

/// <summary>Turns its object each frame to face the target, world up kept up.</summary>
public sealed class mycamera : Component, IUpdatable
{
    public GameObject? lookat1;

    public void Update()
    {
        if (lookat1 == null) return;
        Transform.LookAt(lookat1.Transform.Position);
    }
}
