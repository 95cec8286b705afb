using System.Numerics;
using Busway.Engine.Objects;

namespace Busway.Game.mission;

/// <summary>A slow sideways drift that keeps looking at the same point: the boarding camera's gentle move.</summary>
public sealed class CameraDrift : Component, IUpdatable
{
    public float Speed { get; set; } = 0.6f;
    public float Range { get; set; } = 6f;

    private Vector3 _origin;
    private Vector3 _focus;
    private float _t;

    public override void Start()
    {
        _origin = Transform.Position;
        _focus = _origin + Transform.Forward * 12f;
    }

    public void Update()
    {
        _t += Engine.DeltaTime;
        var side = Transform.Right;
        Transform.Position = _origin + side * (MathF.Sin(_t * Speed * 0.5f) * Range * 0.5f);
        Transform.LookAt(_focus);
    }
}
