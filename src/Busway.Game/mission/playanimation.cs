using Busway.Engine.Effects;
using Busway.Engine.Objects;

namespace Busway.Game.mission;

/// <summary>
/// Keeps a figure's walk clip playing: each frame it asks the figure's clip player for "maleWalk", which carries
/// on without a break while it plays and begins again as soon as it ends.
/// </summary>
public sealed class playanimation : Component, IUpdatable
{
    private AnimationPlayer? _player;

    public void Update()
    {
        _player ??= GetComponent<AnimationPlayer>();
        _player!.Play("maleWalk");
    }
}
