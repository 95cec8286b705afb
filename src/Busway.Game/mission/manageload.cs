using Busway.Engine.Objects;

namespace Busway.Game.mission;

/// <summary>Starts a drive with the rack's upper tier empty: those loads come on at a loading point.</summary>
public sealed class manageload : Component
{
    public GameObject? uperbox;
    public GameObject? uperbarel;

    public override void Start()
    {
        uperbox!.SetActive(false);
        uperbarel!.SetActive(false);
    }
}
