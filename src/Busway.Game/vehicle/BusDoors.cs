using System.Numerics;
using Busway.Engine.Objects;
using Busway.Game.Content;

namespace Busway.Game.vehicle;

/// <summary>One door leaf of a bus: where it stands shut, how far it stands out and how far it slides to open.</summary>
public sealed class BusDoorLeaf : Component
{
    public Vector3 Closed, Out, Slide;

    /// <summary>Places the leaf at a point of its travel, 0 shut to 1 open: out first, then along the side.</summary>
    public void Pose(float travel)
    {
        float o = Smooth(travel / 0.35f), s = Smooth((travel - 0.25f) / 0.75f);
        Transform.LocalPosition = Closed + Out * o + Slide * s;
    }

    private static float Smooth(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}

/// <summary>
/// A bus's doors, on the kerb side where the passengers get on and off. The bus's sounds open and close them in
/// the frame their sound plays, and the leaves take as long to travel as the sound's hiss, meeting their stops
/// with its thump. Game time moves them, so a pause holds them where they are.
/// </summary>
public sealed class BusDoors : Component, IUpdatable
{
    private readonly List<BusDoorLeaf> _leaves = new();
    private float _travel;
    private bool _open;

    /// <summary>0 shut, 1 open, in between while the leaves travel.</summary>
    public float Travel => _travel;
    public bool Opening => _open;

    public override void Start() => GameObject.GetComponentsInChildren(_leaves);

    public void Open() => _open = true;
    public void Close() => _open = false;

    public void Update()
    {
        float target = _open ? 1f : 0f;
        if (_travel == target) return;
        float step = Engine.DeltaTime / Clips.DoorTravelSeconds;
        _travel = _open ? MathF.Min(1f, _travel + step) : MathF.Max(0f, _travel - step);
        foreach (var leaf in _leaves) leaf.Pose(_travel);
    }
}
