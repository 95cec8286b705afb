using System.Numerics;
using Busway.Engine.Objects;

namespace Busway.Game.mission;

/// <summary>
/// A walking figure's gait: how far the figure has gone since the last frame, whatever moved it, sets how far
/// its legs and arms have swung (one full swing per stride covered) and how wide they swing (full at a normal
/// pace, closing as it slows and shut while it stands). A frozen game holds the pose; a figure moved a long way
/// at once (placed, not walked) takes no stride for it.
/// </summary>
public sealed class PassengerGait : Component
{
    /// <summary>Degrees each leg swings either side of upright at a normal pace.</summary>
    public const float StrideDegrees = 28f;
    /// <summary>Metres a 1.8 m figure covers in one stride (two steps), and the pace of a brisk walk (m/s).</summary>
    public const float StrideLength = 1.5f, NormalPace = 1.4f;

    private static readonly string[] Limbs = ["leg L", "leg R", "arm L", "arm R"];
    // Legs swing opposite each other, each arm with the opposite leg and not as far.
    private static readonly float[] LimbPhase = [1f, -1f, -0.7f, 0.7f];

    private readonly Transform?[] _limbs = new Transform?[4];
    private Vector3 _last;
    private bool _placed;
    private long _frame = -1;
    private float _phase, _swing;

    /// <summary>How wide the stride is now, degrees either side of upright.</summary>
    public float Swing => _swing;

    /// <summary>Poses the limbs; the first call in a frame measures the way gone since the last frame.</summary>
    public void Pose()
    {
        if (Engine.Clock.Frame != _frame)
        {
            _frame = Engine.Clock.Frame;
            Advance();
        }
        float angle = MathF.Sin(_phase) * _swing * MathF.PI / 180f;
        for (int i = 0; i < Limbs.Length; i++)
        {
            _limbs[i] ??= GameObject.FindChild(Limbs[i])?.Transform;
            if (_limbs[i] is { } limb) limb.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, angle * LimbPhase[i]);
        }
    }

    private void Advance()
    {
        var at = Transform.Position;
        var moved = at - _last;
        _last = at;
        float dt = Engine.DeltaTime;
        if (!_placed || dt <= 0f)
        {
            _placed = true;
            return;
        }
        float metres = MathF.Sqrt(moved.X * moved.X + moved.Z * moved.Z);
        if (metres > 1f) metres = 0f;
        float size = Transform.LossyScale.Y;
        _phase = (_phase + metres / (StrideLength * size) * MathF.Tau) % MathF.Tau;
        float target = StrideDegrees * Math.Clamp(metres / dt / (NormalPace * size), 0f, 1f);
        // The stride opens and closes over about a quarter of a second, not in one frame.
        float rate = StrideDegrees * 4f * dt;
        _swing = target > _swing ? MathF.Min(target, _swing + rate) : MathF.Max(target, _swing - rate);
    }
}
