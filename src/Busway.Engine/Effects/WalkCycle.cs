using System.Numerics;
using Busway.Engine.Objects;

namespace Busway.Engine.Effects;

/// <summary>
/// Swings a figure's limbs (children named "leg L", "leg R", "arm L", "arm R") while its animator is in a walking
/// state, and lets them swing back to rest otherwise, so passengers visibly walk. Limbs swing about their own
/// local X axis, from the pose they had when the figure started.
/// </summary>
public sealed class WalkCycle : Component, IUpdatable
{
    private static readonly string[] LimbNames = ["leg L", "leg R", "arm L", "arm R"];
    // Legs swing opposite each other, each arm with the opposite leg.
    private static readonly float[] Phase = [1f, -1f, -0.7f, 0.7f];

    private readonly Transform?[] _limbs = new Transform?[4];
    private readonly Quaternion[] _rest = new Quaternion[4];
    private float _phase;
    private float _amount;

    /// <summary>The animator whose state is read; the figure's own when left empty.</summary>
    public Animator? Animator;
    /// <summary>States in which the figure walks.</summary>
    public string WalkingState { get; set; } = "walk";
    public float StrideDegrees { get; set; } = 28f;
    public float StepsPerSecond { get; set; } = 1.8f;

    public bool Walking { get; private set; }

    public override void Start()
    {
        Animator ??= GetComponent<Animator>();
        for (int i = 0; i < LimbNames.Length; i++)
        {
            _limbs[i] = GameObject.FindChild(LimbNames[i])?.Transform;
            if (_limbs[i] is { } t) _rest[i] = t.LocalRotation;
        }
    }

    public void Update()
    {
        float dt = Engine.DeltaTime;
        Walking = Animator is { IsActiveAndEnabled: true } a && a.CurrentState == WalkingState;
        _amount = MathUtil.MoveTowards(_amount, Walking ? 1f : 0f, dt * 4f);
        if (Walking) _phase += dt * StepsPerSecond * MathF.PI;
        if (_amount == 0f) _phase = 0f;
        float swing = MathF.Sin(_phase) * StrideDegrees * _amount * MathUtil.Deg2Rad;
        for (int i = 0; i < _limbs.Length; i++)
            if (_limbs[i] is { } t)
                t.LocalRotation = _rest[i] * Quaternion.CreateFromAxisAngle(Vector3.UnitX, swing * Phase[i]);
    }
}
