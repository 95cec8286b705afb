using Busway.Engine.Objects;
using Busway.Engine.Timing;

namespace Busway.Game.flow;

/// <summary>Covers a freshly started scene for six seconds, then uncovers it and switches its sound on.</summary>
public sealed class loadingads : Component
{
    public GameObject? sound;

    public override void Start()
    {
        // A pause left over from the scene before ends here: the scale is global.
        Engine.TimeScale = 1f;
        StartSequence(gotogame());
    }

    private IEnumerator<Wait> gotogame()
    {
        yield return Wait.Seconds(6);
        GameObject.SetActive(false);
        sound!.SetActive(true);
    }
}
