/*
 * Draws one fixed scene in a window for about two seconds, saves a single frame of it as a PNG and
 * returns an exit code that tells whether the picture was taken. RenderCheck.Run opens the window,
 * then hands a CheckGame to a GameHost, which builds the scene through the callback that
 * RegisterScenes stores under SceneName. CheckGame also serves the render bench, with more blocks,
 * as its static-geometry load. Scene content uses constants and index arithmetic with no random
 * source, so pictures from different runs can be compared.
 */
using System.Diagnostics;
using System.Numerics;
using Busway.Desktop;
using Busway.Engine.Hosting;
using Busway.Engine.Objects;
using Busway.Engine.Rendering;
using Busway.Engine.Ui;
using Busway.Game.Content;
using static Raylib_cs.Raylib;
using EColor = Busway.Engine.Rendering.Color;

namespace Busway.Bench;

/// <summary>
/// "render check FILE": the fixed check scene drawn into a PNG, for looking at lighting, fog, sky, handedness and
/// UI shapes, with two seconds of a looping tone so the sound path can be recorded from outside.
/// </summary>
internal static class RenderCheck
{
    public static int Run(string file)
    {
        // The window has to exist before DesktopView, since raylib can create GPU objects only
        // once a graphics context is open.
        DesktopApp.OpenWindow(new Options(), vsync: false);
        using var host = new GameHost(new CheckGame(buildings: 200));
        using var view = new DesktopView(Console.Error);
        host.Start(CheckGame.SceneName);
        var shots = new Screenshots(Console.Out, Console.Error);
        // Two seconds of frames with a looping tone, so the sound path can be recorded from outside.
        using var audio = new RaylibAudio(host.Context.Mixer, Console.Error);
        var frame = new DesktopFrame(host, view, audio, shots, Path.GetTempPath());
        var clock = Stopwatch.StartNew();
        double last = 0;
        // Both conditions matter: two seconds lets the tone be heard, while the minimum of five
        // frames guarantees that i reaches 4, where the screenshot is requested, even if frames
        // take half a second each.
        for (int i = 0; i < 5 || clock.Elapsed.TotalSeconds < 2; i++)
        {
            double now = clock.Elapsed.TotalSeconds;
            if (i == 4) shots.Request(Path.GetFullPath(file));
            // Steps by real elapsed time, unlike the benches' fixed step. A frame slower than
            // MaxFrameDelta is cut to that limit and the excess is dropped, because last still
            // moves to now.
            frame.Run(Math.Min(DesktopApp.MaxFrameDelta, now - last));
            last = now;
        }
        Console.WriteLine($"check: {view.Renderer.DrawCalls} mesh draws, {view.Renderer.StaticBatchCount} merged meshes");
        // The using declarations dispose only when the method returns, which is after CloseWindow,
        // hence the explicit calls here. Dispose therefore runs a second time on audio and view at
        // the return.
        audio.Dispose();
        view.Dispose(); // GPU objects go before the window that owns them
        CloseWindow();
        return shots.Taken == 1 ? 0 : 1;
    }
}

/// <summary>
/// A fixed scene for checking the renderer: a red box on the right (+X), a blue one on the left, a glowing and a
/// see-through box, rows of static blocks fading into fog, a sun, the sky, a top-down map in a corner and UI shapes.
/// </summary>
internal sealed class CheckGame(int buildings) : IGameDefinition
{
    public const string SceneName = "rendercheck";
    public string Title => "render check";
    /// <summary>
    /// Nothing to reset: the class holds only its building count, and Build creates its objects
    /// afresh in the scene it is given.
    /// </summary>
    public void ResetState() { }
    public void RegisterScenes(SceneRegistry scenes) => scenes.Add(SceneName, Build);

    private void Build(Scene scene)
    {
        var env = scene.Environment;
        env.Sky = new Material("sky", EColor.FromHex(0xCFE3F2)) { SkyTop = EColor.FromHex(0x3A78C2) };
        // Same value as the sky material's base colour, so distant blocks fade towards the sky;
        // change the two together.
        env.FogColor = EColor.FromHex(0xCFE3F2);
        env.FogStart = 30;
        env.FogEnd = 160;
        env.Ambient = new EColor(90, 95, 110);

        // At 441 Hz and 44,100 samples a second a cycle takes 100 samples, so the array holds
        // exactly 441 cycles and loops without a click.
        var tone = new float[44100];
        for (int i = 0; i < tone.Length; i++) tone[i] = 0.3f * MathF.Sin(i * 2 * MathF.PI * 441f / 44100f);
        var hum = scene.CreateObject("hum").AddComponent<Engine.Audio.AudioSource>();
        hum.Clip = new Engine.Audio.AudioClip("hum", tone);
        hum.Loop = true;
        hum.PlayOnEnable = true;

        var cam = scene.CreateObject("camera");
        cam.Transform.Position = new Vector3(0, 4, -12);
        cam.Transform.LookAt(new Vector3(0, 1, 6));
        cam.AddComponent<Camera>();

        var sun = scene.CreateObject("sun");
        sun.Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(new Vector3(-0.5f, -1f, 0.6f)), Vector3.UnitY);
        sun.AddComponent<Light>().Color = new EColor(255, 244, 225);

        var box = Box("box");
        Place(scene, "ground", Box("ground"), new Vector3(0, -0.5f, 80), new Vector3(400, 1, 400), true, new Material("grass", EColor.FromHex(0x6E9E4A)));
        Place(scene, "right", box, new Vector3(3, 1, 0), new Vector3(2), false, new Material("red", EColor.FromHex(0xD64545)));
        Place(scene, "left", box, new Vector3(-3, 1, 0), new Vector3(2), false, new Material("blue", EColor.FromHex(0x2F80ED)));
        var spin = Place(scene, "spun", box, new Vector3(0, 1, 4), new Vector3(1.5f), false, new Material("white", EColor.White), new Material("roof", EColor.FromHex(0xF2B705)));
        spin.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.6f, 0, 0);
        Place(scene, "lamp", box, new Vector3(-1, 0.5f, -3), new Vector3(0.6f), false, new Material("glow", EColor.FromHex(0xFFF3A0)) { Emissive = true });
        Place(scene, "glass", box, new Vector3(1.2f, 1, -4), new Vector3(1.2f, 2, 0.2f), false, new Material("glass", EColor.FromHex(0x80D0FF, 110)));

        var wall = new Material("wall", EColor.FromHex(0xB8A890));
        var roof = new Material("roof2", EColor.FromHex(0x8A4B3A));
        // Smallest square grid that holds the count: 200 gives ceil(14.14) = 15 columns.
        int side = (int)MathF.Ceiling(MathF.Sqrt(buildings));
        for (int i = 0; i < buildings; i++)
        {
            // Columns are centred on x = 0 and rows run away from the camera. With side 15, i = 17
            // gives gx = -5 and gz = 1, so the block stands at x = -40, z = 20.
            int gx = i % side - side / 2, gz = i / side;
            // Leaves the three middle columns open as a lane behind the small boxes. The count is
            // thus of grid cells, not blocks: 200 cells yield 161 blocks.
            if (Math.Abs(gx) < 2) continue;
            // Scatters heights from 2 to 12 repeatably: i = 1 gives 12, i = 2 gives 11. Placing
            // the centre at h / 2 stands each block on the ground's top face at y = 0.
            float h = 2 + (i * 7919 % 11);
            Place(scene, $"block{i}", box, new Vector3(gx * 8, h / 2, 12 + gz * 8), new Vector3(4, h, 4), true, wall, roof);
        }

        var mapCam = scene.CreateObject("map camera");
        mapCam.Transform.Position = new Vector3(0, 60, 10);
        // Looking straight down makes Y useless as the up direction, being parallel to the view,
        // so +Z is used instead.
        mapCam.Transform.Rotation = MathUtil.LookRotation(-Vector3.UnitY, Vector3.UnitZ);
        var map = mapCam.AddComponent<Camera>();
        map.OrthographicSize = 30;
        map.TargetTexture = new RenderTarget("map", 256, 256);
        map.ClearColor = EColor.FromHex(0x20262E);

        var canvas = scene.CreateObject("canvas");
        canvas.AddComponent<Canvas>();
        // Handedness check: the blue box at -X should appear on the LEFT side and the red one at
        // +X on the RIGHT; a mirrored view swaps them.
        Label(canvas, "LEFT", new Vector2(0.08f, 0.5f));
        Label(canvas, "RIGHT", new Vector2(0.92f, 0.5f));
        var mapGo = scene.CreateObject("map", canvas);
        Rect(mapGo, new Vector2(1, 0), new Vector2(-170, 170), new Vector2(300, 300));
        var img = mapGo.AddComponent<UiImage>();
        // The image shows the very target the map camera draws into, so both must keep sharing one
        // RenderTarget.
        img.Texture = map.TargetTexture;
        img.Outline = 6;
        img.OutlineColor = EColor.White;
        img.Shape = ImageShape.Rectangle;
        string[] icons = ["lock", "arrow-left", "arrow-right", "play", "gear", "sound-on", "sound-off", "star", "nosuchicon"];
        for (int i = 0; i < icons.Length; i++)
        {
            var holder = scene.CreateObject("iconbg" + i, canvas);
            // The 4 is the middle index of nine icons, centring the row from -520 to 520; adjust
            // it if the list changes length.
            Rect(holder, new Vector2(0.5f, 1), new Vector2((i - 4) * 130, -90), new Vector2(110, 110));
            var bg = holder.AddComponent<UiImage>();
            bg.Shape = i % 2 == 0 ? ImageShape.Circle : ImageShape.Rounded;
            bg.Color = EColor.FromHex(0x2F80ED);
            bg.GradientBottom = EColor.FromHex(0x1B2430);
            bg.Outline = 4;
            var ic = scene.CreateObject("icon" + i, holder);
            Rect(ic, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(80, 80));
            var ii = ic.AddComponent<UiImage>();
            ii.Shape = ImageShape.Icon;
            ii.Icon = icons[i];
            ii.Color = EColor.White;
        }
        var digits = scene.CreateObject("digits", canvas);
        Rect(digits, new Vector2(0, 0), new Vector2(260, 70), new Vector2(480, 100));
        var dt = digits.AddComponent<UiText>();
        dt.Text = "01:23 km/h";
        dt.Digital = true;
        dt.FontSize = 56;
        dt.Color = EColor.FromHex(0x7CFC9A);
        dt.Align = TextAlign.Left;
    }

    private static void Label(GameObject canvas, string text, Vector2 anchor)
    {
        var go = canvas.Scene.CreateObject(text, canvas);
        Rect(go, anchor, Vector2.Zero, new Vector2(300, 100));
        var t = go.AddComponent<UiText>();
        t.Text = text;
        t.FontSize = 64;
        t.Bold = true;
    }

    private static void Rect(GameObject go, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var r = go.AddComponent<UiRect>();
        r.Anchor = anchor;
        r.Position = position;
        r.Size = size;
    }

    /// <summary>
    /// The position is the box's centre and the size its full extent, because Box is one unit wide
    /// and these objects have no parent. Materials follow sub-mesh order: sides and bottom first,
    /// then top.
    /// </summary>
    private static GameObject Place(Scene scene, string name, Mesh mesh, Vector3 at, Vector3 size, bool isStatic, params Material[] materials)
    {
        var go = scene.CreateObject(name);
        go.Transform.Position = at;
        go.Transform.LocalScale = size;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Materials = materials;
        r.IsStatic = isStatic;
        return go;
    }

    /// <summary>A unit box about the origin, its top face a sub-mesh of its own (a roof).</summary>
    private static Mesh Box(string name)
    {
        // The two calls cover separate faces of the same cube, so none is drawn twice, and their
        // indices fix the material order callers rely on.
        var b = new MeshBuilder(2);
        b.Box(0, new Vector3(-0.5f), new Vector3(0.5f), Faces.Sides | Faces.Bottom);
        b.Box(1, new Vector3(-0.5f), new Vector3(0.5f), Faces.Top);
        return b.Build(name);
    }
}
