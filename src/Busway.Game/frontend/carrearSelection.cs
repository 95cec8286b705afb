using Busway.Engine.Objects;
using Busway.Game.flow;
using Busway.Game.mission;

namespace Busway.Game.frontend;

/// <summary>The mode-choice panel: free driving or the career, both lead to the level select.</summary>
public sealed class carrearSelection : Component
{
    public GameObject? animatedcam;

    public override void Start()
    {
        animatedcam = Find("animcan");
        animatedcam!.SetActive(false);
    }

    public void freemode()
    {
        managelevel.free = true;
        Engine.Scenes.LoadScene(SceneNames.LevelSelect);
    }

    public void carrearmode()
    {
        managelevel.free = false;
        Engine.Scenes.LoadScene(SceneNames.LevelSelect);
    }

    /// <summary>The panel's way back to the menu under it; the view stays the still one.</summary>
    public void back() => GameObject.SetActive(false);
}
