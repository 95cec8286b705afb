using Raylib_cs;
using static Raylib_cs.Raylib;
using Rectangle = Raylib_cs.Rectangle;

namespace Busway.Desktop.Ui;

/// <summary>One widget's drawing, in the order the UI is drawn: what it covers on screen and what it is drawn from.</summary>
/// <param name="Subtree">A turned widget: its children are drawn with it, turned alike.</param>
/// <param name="Live">Drawn from something that changes without a value here telling (a camera's picture).</param>
internal record struct UiItem(Engine.Objects.GameObject? Node, float K, System.Numerics.Vector2 Scale, bool Subtree, bool Focus,
    int X0, int Y0, int X1, int Y1, ulong Signature, bool Live);

/// <summary>
/// The UI's widgets that did not change, kept as a picture and laid over the view in one draw instead of drawn
/// again each frame: a drive's HUD is a score of buttons, labels and gauges of which a frame changes two or three
/// (the speed, the distance), and drawing every text and rounded shape again cost the calling thread most of a
/// millisecond and the rasterizer more. Widgets that overlap on screen are kept or drawn together, as one group,
/// and groups do not overlap, so the order they are laid down in changes no pixel. A group is kept once it came
/// out the same in two frames running; it is drawn into the picture with its colours already weighed by their
/// cover, and laid over the view so, which gives what drawing it straight gives but for rounding (a level of 255
/// at most for each see-through layer).
/// </summary>
internal sealed class UiLayer : IDisposable
{
    private RenderTexture2D _picture;
    private int _width, _height;
    private int[] _group = new int[64];
    private ulong[] _groupSignature = new ulong[64];
    private bool[] _groupLive = new bool[64];
    private int[] _gx0 = new int[64], _gy0 = new int[64], _gx1 = new int[64], _gy1 = new int[64], _gCount = new int[64], _gFirst = new int[64];
    private readonly Dictionary<Engine.Objects.GameObject, Kept> _kept = new(ReferenceEqualityComparer.Instance);
    private readonly List<Engine.Objects.GameObject> _gone = new();
    private int _frame;

    private sealed class Kept
    {
        public ulong Signature;
        public int Count, X0, Y0, X1, Y1, Seen;
        public bool Same, InPicture;
    }

    /// <summary>Groups kept as a picture and laid over the view in the last frame.</summary>
    public int KeptGroups { get; private set; }

    /// <summary>Draws the items: groups that did not change from the picture, the rest straight.</summary>
    public void Draw(List<UiItem> items, int width, int height, Action<UiItem> draw)
    {
        _frame++;
        KeptGroups = 0;
        if (width != _width || height != _height) Resize(width, height);
        int n = items.Count;
        Grow(n);
        // Widgets that overlap fall in one group (joined by their lowest index, which is also the first drawn).
        for (int i = 0; i < n; i++) _group[i] = i;
        for (int i = 0; i < n; i++)
        {
            var a = items[i];
            for (int j = i + 1; j < n; j++)
            {
                var b = items[j];
                if (a.X0 < b.X1 && b.X0 < a.X1 && a.Y0 < b.Y1 && b.Y0 < a.Y1) Join(i, j);
            }
        }
        for (int i = 0; i < n; i++)
        {
            int g = Root(i);
            _group[i] = g;
            var it = items[i];
            if (g == i)
            {
                _groupSignature[g] = 1469598103934665603UL;
                _groupLive[g] = false;
                _gx0[g] = it.X0; _gy0[g] = it.Y0; _gx1[g] = it.X1; _gy1[g] = it.Y1;
                _gCount[g] = 0;
            }
            _groupSignature[g] = (_groupSignature[g] ^ it.Signature) * 1099511628211UL + (ulong)i;
            _groupLive[g] |= it.Live;
            _gx0[g] = Math.Min(_gx0[g], it.X0); _gy0[g] = Math.Min(_gy0[g], it.Y0);
            _gx1[g] = Math.Max(_gx1[g], it.X1); _gy1[g] = Math.Max(_gy1[g], it.Y1);
            _gCount[g]++;
        }

        // Which groups come out as they did last frame, and which of those must go into the picture first.
        bool drawing = false;
        for (int g = 0; g < n; g++)
        {
            if (_group[g] != g) continue;
            var first = items[g].Node;
            _gFirst[g] = 0;
            if (first == null || _groupLive[g]) continue;
            if (!_kept.TryGetValue(first, out var k)) _kept[first] = k = new Kept();
            bool same = k.Signature == _groupSignature[g] && k.Count == _gCount[g] && k.X0 == _gx0[g] && k.Y0 == _gy0[g] && k.X1 == _gx1[g] && k.Y1 == _gy1[g];
            if (!same) k.InPicture = false;
            k.Signature = _groupSignature[g];
            k.Count = _gCount[g];
            (k.X0, k.Y0, k.X1, k.Y1) = (_gx0[g], _gy0[g], _gx1[g], _gy1[g]);
            k.Seen = _frame;
            k.Same = same;
            if (!same) continue;
            _gFirst[g] = 1;
            if (k.InPicture) continue;
            if (!drawing)
            {
                // Made when first needed, not in a scene's first frame (the game's first frame is start-up's).
                if (_picture.Id == 0) _picture = ColourOnly(_width, _height);
                BeginTextureMode(_picture);
                // Colours go in weighed by their cover, the cover piling up as over a view.
                Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006);
                drawing = true;
            }
            Forget(k);
            BeginScissorMode(k.X0, k.Y0, k.X1 - k.X0, k.Y1 - k.Y0);
            ClearBackground(Color.Blank);
            BeginBlendMode(BlendMode.CustomSeparate);
            for (int i = g; i < n; i++) if (_group[i] == g) draw(items[i]);
            EndBlendMode();
            EndScissorMode();
            k.InPicture = true;
        }
        if (drawing) EndTextureMode();

        // A group that went away leaves its part of the picture to whatever is drawn there next.
        foreach (var (node, k) in _kept)
            if (k.Seen != _frame) _gone.Add(node);
        foreach (var node in _gone) _kept.Remove(node);
        _gone.Clear();

        for (int i = 0; i < n; i++)
            if (_gFirst[_group[i]] == 0) draw(items[i]);
        Rlgl.DrawRenderBatchActive();
        BeginBlendMode(BlendMode.AlphaPremultiply);
        for (int g = 0; g < n; g++)
        {
            if (_group[g] != g || _gFirst[g] == 0) continue;
            int w = _gx1[g] - _gx0[g], h = _gy1[g] - _gy0[g];
            // The picture is stored bottom-up.
            DrawTexturePro(_picture.Texture, new Rectangle(_gx0[g], _height - _gy0[g] - h, w, -h), new Rectangle(_gx0[g], _gy0[g], w, h), System.Numerics.Vector2.Zero, 0f, Color.White);
            KeptGroups++;
        }
        EndBlendMode();
    }

    /// <summary>A group drawn into the picture takes its part: groups kept there before that overlap it must be drawn again.</summary>
    private void Forget(Kept into)
    {
        foreach (var k in _kept.Values)
            if (k != into && k.InPicture && k.X0 < into.X1 && into.X0 < k.X1 && k.Y0 < into.Y1 && into.Y0 < k.Y1) k.InPicture = false;
    }

    private int Root(int i)
    {
        while (_group[i] != i) i = _group[i] = _group[_group[i]];
        return i;
    }

    private void Join(int a, int b)
    {
        a = Root(a);
        b = Root(b);
        if (a == b) return;
        if (a < b) _group[b] = a;
        else _group[a] = b;
    }

    private void Grow(int n)
    {
        if (_group.Length >= n) return;
        int size = Math.Max(n, _group.Length * 2);
        Array.Resize(ref _group, size);
        Array.Resize(ref _groupSignature, size);
        Array.Resize(ref _groupLive, size);
        Array.Resize(ref _gx0, size);
        Array.Resize(ref _gy0, size);
        Array.Resize(ref _gx1, size);
        Array.Resize(ref _gy1, size);
        Array.Resize(ref _gCount, size);
        Array.Resize(ref _gFirst, size);
    }

    private void Resize(int width, int height)
    {
        if (_picture.Id != 0) UnloadRenderTexture(_picture);
        _picture = default;
        _width = width;
        _height = height;
        _kept.Clear();
    }

    /// <summary>
    /// A picture with no depth buffer: widgets are drawn without one, and raylib's own render texture would hold a
    /// window-sized one (3.7 MB at 1280x720) in main memory on a software rasterizer.
    /// </summary>
    private static unsafe RenderTexture2D ColourOnly(int width, int height)
    {
        var target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        Rlgl.EnableFramebuffer(target.Id);
        target.Texture = new Texture2D
        {
            Id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1),
            Width = width,
            Height = height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        Rlgl.FramebufferAttach(target.Id, target.Texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferComplete(target.Id);
        Rlgl.DisableFramebuffer();
        return target;
    }

    public void Dispose()
    {
        if (_picture.Id != 0) UnloadRenderTexture(_picture);
        _picture = default;
        _width = _height = 0;
        _kept.Clear();
    }
}
