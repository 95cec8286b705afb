using Busway.Engine.Objects;

namespace Busway.Game.frontend;

/// <summary>
/// Puts the menu's own column away while a page stands over the menu (the mode choice, the settings): half seen
/// behind the page's card, cut by its edge, it read as a second panel beside it in a wide window.
/// </summary>
public sealed class MenuCover : Component, IUpdatable
{
    public GameObject? column;
    public GameObject[] pages = [];

    public void Update()
    {
        if (column == null) return;
        bool covered = false;
        foreach (var p in pages) covered |= p.ActiveSelf;
        if (column.ActiveSelf == covered) column.SetActive(!covered);
    }
}
