using System.Numerics;
using Busway.Engine.Objects;

namespace Busway.Engine.Paths;

/// <summary>
/// Moves its object along a smooth path through points at a speed, facing along the path; starts when enabled,
/// pauses and resumes from the same point, loops or stops at the end. (Contract: motion filled in by the path work.)
/// </summary>
public sealed class PathFollower : Component
{
    public Vector3[] Points { get; set; } = [];
    public float Speed { get; set; } = 1.5f;
    public bool Loop { get; set; }
    public bool Paused { get; private set; }
    public void Pause() => Paused = true;
    public void Resume() => Paused = false;
}
