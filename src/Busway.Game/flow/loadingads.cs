using Busway.Engine.Objects;
using Busway.Engine.Timing;

namespace Busway.Game.flow;

/// <summary>
/// Covers a freshly started scene for six seconds, then uncovers it and switches its sound on. A click on the
/// cover, a key or a pad button ends it at once with the same steps: the scene under it is built by then.
/// </summary>
public sealed class loadingads : Component, IUpdatable
{
    public GameObject? sound;

    public override void Start()
    {
        // A pause left over from the scene before ends here: the scale is global.
        Engine.TimeScale = 1f;
        StartSequence(gotogame());
    }

    public void Update()
    {
        var input = Engine.Input;
        if (input.AnyPressThisFrame || (input.PointerPressedThisFrame && PressedOnCover(input))) uncover();
    }

    private IEnumerator<Wait> gotogame()
    {
        yield return Wait.Seconds(6);
        uncover();
    }

    // Switching the cover off also ends the wait, so the scene is uncovered once either way.
    private void uncover()
    {
        GameObject.SetActive(false);
        sound!.SetActive(true);
    }

    private bool PressedOnCover(Engine.Input.InputState input)
    {
        for (var o = Engine.Ui.TopAt(Scene, input.PointerPosition, input.ScreenSize); o != null; o = o.Parent)
            if (o == GameObject) return true;
        return false;
    }
}
