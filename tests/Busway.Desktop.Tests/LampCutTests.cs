using System.Numerics;
using Busway.Desktop.Rendering;
using Busway.Engine.Objects;
using Busway.Engine.Rendering;
using static Raylib_cs.Raylib;
using Color = Busway.Engine.Rendering.Color;
using Material = Busway.Engine.Rendering.Material;
using Mesh = Busway.Engine.Rendering.Mesh;

namespace Busway.Desktop.Tests;

/// <summary>
/// Merged ground that a headlight lights only beyond its lamp is drawn in two pieces cut at the lamp's plane. The
/// cut must lose nothing and change nothing but the light: drawn with the lamp on, every pixel is at least as bright
/// as with it off, the ground ahead brighter, and what is drawn after the cut (a car beside the lamp) is all there.
/// </summary>
public sealed class LampCutTests
{
    private const int Width = 640, Height = 360;

    [DisplayFact]
    public void Ground_cut_at_a_headlight_is_drawn_whole_and_lit_only_ahead() => WindowThread.Run(Width, Height, () =>
    {
        var off = Frame(lampOn: false);
        var on = Frame(lampOn: true);
        int drawn = 0, lost = 0, darker = 0;
        double aheadGain = 0;
        int ahead = 0;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                int i = (y * Width + x) * 4;
                int a = on[i] + on[i + 1] + on[i + 2], b = off[i] + off[i + 1] + off[i + 2];
                if (b == 0) continue;
                drawn++;
                if (a == 0) lost++;
                else if (a < b - 6) darker++;
                // The middle of the view, above the lamp's plane on the ground: the road the beam falls on.
                if (y > Height * 0.35 && y < Height * 0.5 && x > Width * 0.4 && x < Width * 0.6)
                {
                    aheadGain += (a - b) / 3.0;
                    ahead++;
                }
            }
        Assert.True(drawn > Width * Height / 2, $"only {drawn} pixels of ground drawn without the lamp");
        Assert.True(lost == 0, $"{lost} pixels of the ground or the car are missing with the lamp on");
        Assert.True(darker == 0, $"{darker} pixels are darker with the lamp on");
        Assert.True(aheadGain / ahead > 20, $"the lamp raises the ground ahead by only {aheadGain / ahead:0.0} levels");
        // The car stands beside the lamp, out of its cone, and is drawn after the cut ground.
        int carOff = Red(off), carOn = Red(on);
        Assert.True(carOff > 200, $"the car shows in only {carOff} pixels");
        Assert.True(carOn == carOff, $"the car shows in {carOn} pixels with the lamp on, {carOff} with it off");
    });

    private static int Red(byte[] rgba)
    {
        int n = 0;
        for (int i = 0; i < rgba.Length; i += 4)
            if (rgba[i] > 30 && rgba[i] > 2 * rgba[i + 2]) n++;
        return n;
    }

    private static unsafe byte[] Frame(bool lampOn)
    {
        var scene = new Scene("cut", 0);
        scene.Environment.Ambient = new Color(60, 60, 60);
        scene.Environment.FogEnd = 0f;
        var cam = scene.CreateObject("camera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 5, -12);
        cam.Transform.LookAt(new Vector3(0, 0, 4));
        cam.ClearColor = Color.FromHex(0x000000);

        var ground = scene.CreateObject("ground").AddComponent<MeshRenderer>();
        ground.Mesh = Quad(new Vector3(-30, 0, -30), new Vector3(30, 0, 40));
        ground.Materials = [new Material("paving", Color.FromHex(0xB0B0B0))];
        ground.IsStatic = true;

        var lamp = scene.CreateObject("headlight");
        lamp.Transform.Position = new Vector3(0, 1, 0);
        var l = lamp.AddComponent<Light>();
        l.Kind = LightKind.Spot;
        l.Range = 40f;
        l.SpotAngle = 58f;
        l.Intensity = 2f;
        l.Enabled = lampOn;

        var car = scene.CreateObject("car");
        car.Transform.Position = new Vector3(-6, 0.8f, 1f);
        var cr = car.AddComponent<MeshRenderer>();
        cr.Mesh = Quad(new Vector3(-1.5f, -0.8f, 0), new Vector3(1.5f, 0.8f, 0), facing: -Vector3.UnitZ);
        cr.Materials = [new Material("red", Color.FromHex(0xE02020))];

        using var renderer = new RaylibRenderer();
        BeginDrawing();
        renderer.Draw(scene, Width, Height);
        var image = LoadImageFromScreen();
        EndDrawing();
        try { return new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray(); }
        finally { UnloadImage(image); }
    }

    /// <summary>A flat rectangle from one corner to the other, level (facing up) or upright (facing the way given).</summary>
    private static Mesh Quad(Vector3 a, Vector3 b, Vector3? facing = null)
    {
        var n = facing ?? Vector3.UnitY;
        Vector3[] pos = n == Vector3.UnitY
            ? [new(a.X, a.Y, a.Z), new(a.X, a.Y, b.Z), new(b.X, a.Y, b.Z), new(b.X, a.Y, a.Z)]
            : [new(b.X, a.Y, a.Z), new(a.X, a.Y, a.Z), new(a.X, b.Y, a.Z), new(b.X, b.Y, a.Z)];
        return new Mesh("quad", pos, [n, n, n, n], [0, 1, 2, 0, 2, 3]);
    }
}
