/*
 * Compares frames pixel by pixel to show that the renderer's kept picture never goes stale. Each
 * test builds a Street, draws it several times with one long-lived RaylibRenderer until KeptViews
 * rises, then draws the same scene with a second renderer as the reference. Change applies one
 * named edit between the frames, and the names come from Changes. Frame reads the pixels back and
 * Differing counts mismatches. All drawing happens inside WindowThread.Run, at the size the
 * constants give.
 */
using System.Numerics;
using Busway.Desktop.Rendering;
using Busway.Engine.Objects;
using Busway.Engine.Rendering;
using Busway.Game.Content;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Color = Busway.Engine.Rendering.Color;
using Material = Busway.Engine.Rendering.Material;
using Mesh = Busway.Engine.Rendering.Mesh;

namespace Busway.Desktop.Tests;

/// <summary>
/// The renderer shows the kept picture of a view again while nothing it was drawn from has changed, and looks over
/// its merged scenery only when the scene or a material says something changed. After each kind of change a
/// player can meet, the frame a long-running renderer shows must be the very frame a renderer that has kept
/// nothing draws.
/// </summary>
public sealed class KeptViewTests
{
    private const int Width = 640, Height = 360;
    /// <summary>
    /// The layer number is a bit position in the camera's culling mask, so the mask and the case
    /// that moves the wall must use the same constant.
    /// </summary>
    private const int HiddenLayer = 3;

    /// <summary>A street at dusk: a static wall and kerb, a moving bus under a lamp, fog and a sky.</summary>
    private sealed class Street
    {
        public readonly Scene Scene = new("street", 0);
        public readonly Camera Camera;
        public readonly GameObject Block;
        public readonly MeshRenderer Wall, Kerb, Bus;
        public readonly Material Brick = new("brick", Color.FromHex(0xB8A890));
        public readonly Material Paint = new("paint", Color.FromHex(0xD64545));
        public readonly Light Lamp;
        /// <summary>
        /// The class name is needed in the call because the field Box hides the outer method of
        /// that name. Slab is a second shape for the wall to be switched to.
        /// </summary>
        public readonly Mesh Box = KeptViewTests.Box("box"), Slab = KeptViewTests.Box("slab", 0.3f);

        public Street()
        {
            var env = Scene.Environment;
            env.Sky = new Material("sky", Color.FromHex(0xCFE3F2)) { SkyTop = Color.FromHex(0x3A78C2) };
            env.FogColor = Color.FromHex(0xCFE3F2);
            // The camera stands about 13 units from the wall and 10 from the bus, just past the
            // start of the fog, so bringing FogEnd in from 60 to 25 has something to act on.
            env.FogStart = 10;
            env.FogEnd = 60;
            env.Ambient = new Color(90, 95, 110);
            Camera = Scene.CreateObject("camera").AddComponent<Camera>();
            Camera.Transform.Position = new Vector3(0, 3, -9);
            Camera.Transform.LookAt(new Vector3(0, 1, 4));
            // The mask has all bits set but bit 3, so the camera draws each layer except
            // HiddenLayer.
            Camera.CullingMask = ~(1 << HiddenLayer);
            var sun = Scene.CreateObject("sun").AddComponent<Light>();
            sun.Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(new Vector3(-0.5f, -1f, 0.6f)), Vector3.UnitY);
            Lamp = Scene.CreateObject("lamp").AddComponent<Light>();
            Lamp.Kind = LightKind.Point;
            Lamp.Color = Color.FromHex(0xFFD27A);
            // The lamp is about 3 units from the middle of the bus and 6 from that of the wall, so
            // both are within its range and switching it off should show on moving and static
            // objects.
            Lamp.Range = 12f;
            Lamp.Transform.Position = new Vector3(1, 4, 0);
            Block = Scene.CreateObject("block");
            // The wall is the one piece with a parent, which lets a case hide it through Block
            // without touching the wall's own object.
            Wall = Place("wall", Block, new Vector3(-3, 1.5f, 4), new Vector3(4, 3, 1), isStatic: true, Brick);
            // The kerb has a material of its own, so repainting Brick changes the wall alone.
            Kerb = Place("kerb", null, new Vector3(0, 0.1f, 2), new Vector3(10, 0.2f, 1), isStatic: true, new Material("stone", Color.FromHex(0x8C8C8C)));
            Bus = Place("bus", null, new Vector3(2, 1, 1), new Vector3(2, 2, 4), isStatic: false, Paint);
        }

        /// <summary>
        /// Objects added later by a change come through here too, so they are set up just as the
        /// first ones were. The mesh is a unit box, so the scale is the size: the bus is 2 wide, 2
        /// high and 4 long.
        /// </summary>
        public MeshRenderer Place(string name, GameObject? parent, Vector3 at, Vector3 size, bool isStatic, params Material[] materials)
        {
            var go = Scene.CreateObject(name, parent);
            go.Transform.Position = at;
            go.Transform.LocalScale = size;
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = Box;
            r.Materials = materials;
            r.IsStatic = isStatic;
            return r;
        }
    }

    public static TheoryData<string> Changes() => new()
    {
        "nothing",
        "a moving renderer switched off",
        "a moving renderer switched on",
        "a moving renderer's object shown",
        "a moving renderer added",
        "a static renderer switched off",
        "a static renderer's object hidden",
        "a static renderer's parent hidden",
        "a static renderer destroyed",
        "a static renderer added",
        "a static renderer given another mesh",
        "a static renderer given another material list",
        "a static renderer no longer static",
        "a moving renderer made static",
        "a static renderer moved to a layer the camera leaves out",
        "a static material repainted in place",
        "a static material made to glow",
        "a moving material repainted in place",
        "the bus moved",
        "the lamp switched off",
        "the fog",
        "the sky repainted",
    };

    [DisplayTheory]
    [MemberData(nameof(Changes))]
    public void After_a_change_the_kept_frame_is_the_frame_drawn_afresh(string change) => WindowThread.Run(Width, Height, () =>
    {
        var street = new Street();
        // The changes that show something start with it hidden.
        if (change == "a moving renderer switched on") street.Bus.Enabled = false;
        // Hiding the object is a different route from disabling its renderer, and the renderer has
        // to notice the return of either.
        if (change == "a moving renderer's object shown") street.Bus.GameObject.SetActive(false);
        using var kept = new RaylibRenderer();
        // Enough frames for the picture to be kept and shown again.
        for (int i = 0; i < 4; i++) Frame(kept, street.Scene);
        // The count is remembered so that the check after the change can tell new uses of the kept
        // picture from these. It must already be above zero, or the test would prove nothing about
        // keeping.
        long before = kept.KeptViews;
        Assert.True(before > 0, "the unchanged view was never shown from the kept picture");

        Change(street, change);
        // This frame would show a missed change as the old picture, since the renderer still holds
        // one from before.
        var first = Frame(kept, street.Scene);
        // The frame after shows the kept picture again: it must hold the change too.
        var second = Frame(kept, street.Scene);
        // Without this the test could pass with a renderer that simply stopped keeping pictures
        // once something had changed.
        Assert.True(kept.KeptViews > before, "the view was not kept after the change");

        using var fresh = new RaylibRenderer();
        // The reference is drawn from the same scene after the change, by a renderer with no
        // earlier frames to reuse. For "nothing" this checks the kept picture with no edit at all.
        var expected = Frame(fresh, street.Scene);
        Assert.True(Differing(expected, first) == 0, $"{change}: {Differing(expected, first)} pixels differ in the frame after the change");
        Assert.True(Differing(expected, second) == 0, $"{change}: {Differing(expected, second)} pixels differ in the kept frame after it");
    });

    /// <summary>
    /// The kept picture is laid over the frame where the view drawn straight onto the frame would be, the right way
    /// up. The two are drawn into buffers of different layouts, whose blending may round a channel the other way.
    /// </summary>
    [DisplayFact]
    public void The_kept_frame_is_the_view_drawn_straight() => WindowThread.Run(Width, Height, () =>
    {
        var street = new Street();
        using var kept = new RaylibRenderer();
        byte[] shown = [];
        for (int i = 0; i < 4; i++) shown = Frame(kept, street.Scene);
        Assert.True(kept.KeptViews > 0, "the unchanged view was never shown from the kept picture");
        // With KeepViews off the view goes straight onto the frame, and the check on KeptViews
        // below confirms that no kept picture was used.
        using var straight = new RaylibRenderer { KeepViews = false };
        var expected = Frame(straight, street.Scene);
        Assert.True(straight.KeptViews == 0, "the straight view was kept");
        int off = 0;
        // Four bytes make a pixel, and the inner loop reads the first three, leaving alpha out. A
        // channel may be off by 1; at 2 or more the pixel is counted, and the break makes it count
        // once however many channels differ.
        for (int i = 0; i < shown.Length; i += 4)
            for (int c = 0; c < 3; c++)
                if (Math.Abs(shown[i + c] - expected[i + c]) > 1) { off++; break; }
        Assert.True(off == 0, $"{off} pixels of the kept frame are not those of the view drawn straight");
        // Small differences are allowed but must stay rare: 640 × 360 is 230,400 pixels, so fewer
        // than 230 may differ at all.
        Assert.True(Differing(expected, shown) < Width * Height / 1000, $"{Differing(expected, shown)} pixels differ by a shade");
    });

    /// <summary>
    /// The names must match those in Changes letter for letter; one without a case throws, so a
    /// misspelt change cannot pass as "nothing".
    /// </summary>
    private static void Change(Street s, string change)
    {
        switch (change)
        {
            case "nothing": break;
            case "a moving renderer switched off": s.Bus.Enabled = false; break;
            case "a moving renderer switched on": s.Bus.Enabled = true; break;
            case "a moving renderer's object shown": s.Bus.GameObject.SetActive(true); break;
            case "a moving renderer added": s.Place("van", null, new Vector3(-1, 0.8f, 0), new Vector3(1.6f, 1.6f, 3), isStatic: false, s.Paint); break;
            case "a static renderer switched off": s.Wall.Enabled = false; break;
            case "a static renderer's object hidden": s.Wall.GameObject.SetActive(false); break;
            case "a static renderer's parent hidden": s.Block.SetActive(false); break;
            case "a static renderer destroyed": s.Kerb.GameObject.Destroy(); break;
            case "a static renderer added": s.Place("shed", null, new Vector3(3, 0.75f, 5), new Vector3(2, 1.5f, 2), isStatic: true, s.Brick); break;
            // Under the wall's vertical scale of 3, the slab is 0.9 high where the box was 3, so
            // the outline changes plainly.
            case "a static renderer given another mesh": s.Wall.Mesh = s.Slab; break;
            // This replaces the renderer's list, whereas the repainting cases alter a material
            // that is already in use and leave the renderer's own properties alone. The two have
            // to be noticed in different ways.
            case "a static renderer given another material list": s.Wall.Materials = [new Material("blue", Color.FromHex(0x2F80ED))]; break;
            case "a static renderer no longer static": s.Wall.IsStatic = false; break;
            // The bus keeps its place and look, so the right frame is one in which it is drawn
            // exactly once: neither lost nor drawn both as moving and as static.
            case "a moving renderer made static": s.Bus.IsStatic = true; break;
            case "a static renderer moved to a layer the camera leaves out": s.Wall.GameObject.Layer = HiddenLayer; break;
            case "a static material repainted in place": s.Brick.Color = Color.FromHex(0x5A3B8E); break;
            case "a static material made to glow": s.Brick.Emissive = true; break;
            case "a moving material repainted in place": s.Paint.Color = Color.FromHex(0x2FB04D); break;
            // Only the transform changes; no property of the renderer or its material is set.
            case "the bus moved": s.Bus.Transform.Position += new Vector3(0, 0, 1.5f); break;
            case "the lamp switched off": s.Lamp.Enabled = false; break;
            case "the fog": s.Scene.Environment.FogEnd = 25f; break;
            case "the sky repainted": s.Scene.Environment.Sky!.Color = Color.FromHex(0xF0A060); break;
            default: throw new ArgumentException(change);
        }
    }

    /// <summary>Draws one frame and reads it back, as a screenshot does.</summary>
    private static unsafe byte[] Frame(RaylibRenderer renderer, Scene scene)
    {
        BeginDrawing();
        renderer.Draw(scene, Width, Height);
        // The pixels are read before EndDrawing because that call swaps the buffers, after which
        // the frame just drawn can no longer be relied on to be there.
        var image = LoadImageFromScreen();
        EndDrawing();
        // The image lives in native memory that the garbage collector does not free, so it is
        // unloaded even when the format check fails.
        try
        {
            Assert.Equal(PixelFormat.UncompressedR8G8B8A8, image.Format);
            // The length relies on four bytes per pixel, which the check above guarantees. ToArray
            // copies the pixels, so the result stays valid after the image is unloaded.
            return new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray();
        }
        finally
        {
            UnloadImage(image);
        }
    }

    /// <summary>
    /// Counts pixels, not bytes: one that differs in all three colours adds 1. Alpha is ignored, so
    /// frames that differ only there give 0. Both arrays must be the same length, or the indexes
    /// would not refer to the same pixels.
    /// </summary>
    private static int Differing(byte[] a, byte[] b)
    {
        Assert.Equal(a.Length, b.Length);
        int n = 0;
        for (int i = 0; i < a.Length; i += 4)
            if (a[i] != b[i] || a[i + 1] != b[i + 1] || a[i + 2] != b[i + 2]) n++;
        return n;
    }

    /// <summary>A unit box (or a flatter one) about the origin.</summary>
    private static Mesh Box(string name, float height = 1f)
    {
        var b = new MeshBuilder();
        // Only the height varies; width and depth stay at 1 so that an object's scale can be read
        // as its size.
        b.BoxAt(0, Vector3.Zero, new Vector3(1f, height, 1f));
        return b.Build(name);
    }
}
