using System.Numerics;
using Busway.Engine.Objects;
using Busway.Engine.Ui;

namespace Busway.Desktop.Ui;

/// <summary>
/// The fonts a scene's texts need, loaded ahead of their showing, and the last scene's let go once the new one has
/// settled: a font is rasterised when first asked for, and an end-of-drive panel must not wait for its own.
/// </summary>
internal sealed class SceneFonts(FontCache fonts)
{
    private readonly FontCache _fonts = fonts;

    /// <summary>The window size the fonts were queued for; a new size queues them again.</summary>
    public Vector2 Screen { get; private set; }

    /// <summary>A new scene is drawn from this frame on: the fonts it does not ask for by its second are the last scene's.</summary>
    public void SceneStarted() => _sceneFontsFrom = _fonts.Frame;

    private readonly List<UiText> _texts = new();
    private readonly Queue<(FontFace Face, float Pixels)> _pendingFonts = new();

    public static FontFace Face(UiText t) => t.Digital ? FontFace.Digital : t.Bold ? FontFace.Bold : FontFace.Regular;

    /// <summary>
    /// Queues the font of every text in the scene, shown or not, at its size at rest in this window: a font is
    /// rasterised when first asked for, and a panel that first shows at the end of a drive would wait for its own.
    /// The texts shown at once load theirs as they are drawn; the others follow one a frame, in the scene's first
    /// frames, so that neither the first frame nor any later one waits for many.
    /// </summary>
    public void Queue(Scene scene, Vector2 screen)
    {
        Screen = screen;
        _pendingFonts.Clear();
        _texts.Clear();
        scene.CollectComponents(_texts);
        foreach (var t in _texts)
        {
            if (t.GetComponent<UiRect>()?.FindCanvas() is not { } canvas) continue;
            float px = t.FontSize * canvas.ScaleFor(screen);
            if (px >= 1f) _pendingFonts.Enqueue((Face(t), px));
        }
        _texts.Clear();
    }

    public void LoadOne()
    {
        while (_pendingFonts.TryDequeue(out var f))
        {
            bool loaded = _fonts.IsLoaded(f.Face, f.Pixels);
            // Asked for even when loaded already: the scene needs it, so it is not one of the last scene's.
            _fonts.Get(f.Face, f.Pixels);
            if (!loaded) return;
        }
    }

    /// <summary>The first frame of the scene drawn now, until the last scene's fonts are freed; -1 after.</summary>
    private long _sceneFontsFrom = -1;

    /// <summary>How many frames a new scene is drawn before the fonts it has not asked for are freed.</summary>
    private const int FontsSettled = 60;

    /// <summary>
    /// A second into a new scene, once every font its texts need is loaded, the fonts it has not asked for are the
    /// last scene's and are freed: the front end's large titles were held all through a drive.
    /// </summary>
    public void FreeLastScenes()
    {
        if (_sceneFontsFrom < 0 || _pendingFonts.Count > 0 || _fonts.Frame - _sceneFontsFrom + 1 < FontsSettled) return;
        _fonts.FreeUnusedSince(_sceneFontsFrom);
        _sceneFontsFrom = -1;
    }
}
