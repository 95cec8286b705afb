using System.Numerics;
using Busway.Engine.Objects;

namespace Busway.Game.mission;

/// <summary>A path that walking figures can be given: points in world space, in walking order.</summary>
public sealed class WalkPath : Component
{
    public Vector3[] Points = [];

    protected override void OnCopied() => Points = (Vector3[])Points.Clone();
}
