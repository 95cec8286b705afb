/*
 * Plays a scripted run from the main menu into one mission, then draws each stop's painted box and
 * measures the colour of its four lines. One extra camera is moved from box to box; for each, Draw
 * returns the frame as RGBA bytes, Project finds the pixel where the middle of a line lands, and
 * Hue turns that pixel into hue and saturation. Draw and Project share Width and Height, so the
 * pixel looked up matches the picture read.
 */
using System.Numerics;
using Busway.Desktop.Rendering;
using Busway.Engine.Hosting;
using Busway.Engine.Rendering;
using Busway.Engine.Storage;
using Busway.Game;
using Busway.Game.mission;
using static Raylib_cs.Raylib;

namespace Busway.Desktop.Tests;

/// <summary>
/// The boxes the stops and loading points paint read yellow in a frame the real renderer draws by day, in the
/// country and in the city: each of their four lines, seen from above the stop, has a hue of 40 to 60 degrees.
/// </summary>
[Collection("GameState")]
public sealed class StopPaintViewTests
{
    private const int Width = 640, Height = 360;

    [DisplayTheory]
    [InlineData(1)] // country, a coach, a loading point
    [InlineData(2)] // city, the city bus
    [InlineData(4)] // city, the minibus, a loading point
    public void Every_line_of_every_box_is_yellow(int mission)
    {
        // The settings are written before the host is built on that folder; the host, declared
        // later, is disposed first.
        using var dir = new TempDir();
        Directory.CreateDirectory(dir.Path("data"));
        dir.Write(Path.Combine("data", SettingsStore.FileName), "{\"unlock\": 5}");
        using var host = new GameHost(new BuswayGame(), new HostOptions { DataDirectory = dir.Path("data"), Seed = 3, DiagnosticsOutput = TextWriter.Null });
        host.Context.ListenerVolume = 0f;
        host.Start("mainmenu");
        var script = new ScriptRunner(ScriptRunner.Parse($"""
            wait 6.1
            click carrearchose
            click carrearmode
            wait 6.1
            click mission{mission}
            wait 6.1
            click clear
            wait 1
            click start
            wait 1
            """, host.Commands), host.Commands);
        host.Driver = script;
        for (int frame = 0; !script.Finished; frame++)
        {
            // Caps the run at 3600 steps, so a stuck script fails instead of looping for ever.
            Assert.True(frame < 60 * 60, "the script did not finish");
            host.Step();
        }
        Assert.True(script.Failure == null, script.Failure);
        var scene = host.Context.Scenes.Current!;
        var stops = new List<BayStop>();
        scene.Find($"L{mission}")!.GetComponentsInChildren(stops);
        // Without this, an empty list would check nothing and pass.
        Assert.True(stops.Count >= 2);

        // A camera of its own over each box in turn, looking down on it from behind and above.
        var eye = scene.CreateObject("paint check camera");
        var cam = eye.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.Depth = 1000;
        var bad = new List<string>();
        foreach (var stop in stops)
        {
            var t = stop.Transform;
            var box = stop.box;
            // With a half length of 6, the camera stands 10 behind the centre and 14 above it,
            // looking down at about 54 degrees.
            eye.Transform.Position = t.Position - t.Forward * (box.HalfLength + 4f) + Vector3.UnitY * 14f;
            eye.Transform.LookAt(t.Position);
            var rgba = Draw(scene);
            // Half a line in from the edge, so the sample falls mid-line and not on its border.
            float inX = box.HalfWidth - Game.Content.World.BayBox.Line / 2f, inZ = box.HalfLength - Game.Content.World.BayBox.Line / 2f;
            foreach (var (name, local) in new[] { ("left", new Vector3(-inX, box.Lift, 0)), ("right", new Vector3(inX, box.Lift, 0)), ("back", new Vector3(0, box.Lift, -inZ)), ("front", new Vector3(0, box.Lift, inZ)) })
            {
                var p = Project(cam, t.TransformPoint(local));
                // Four bytes a pixel, row by row: pixel (10, 2) starts at (2 * 640 + 10) * 4 =
                // 5160.
                int i = ((int)p.Y * Width + (int)p.X) * 4;
                var (hue, sat) = Hue(rgba[i], rgba[i + 1], rgba[i + 2]);
                // Failures are gathered, so one run reports every bad line.
                if (hue is < 40f or > 60f || sat < 0.4f)
                    bad.Add($"mission {mission} {stop.GameObject.Name}, {name} line at {p}: rgb {rgba[i]},{rgba[i + 1]},{rgba[i + 2]}, hue {hue:F0}°, saturation {sat:F2}");
            }
        }
        Assert.True(bad.Count == 0, string.Join("\n", bad));
    }

    private static unsafe byte[] Draw(Engine.Objects.Scene scene)
    {
        var rgba = ScenePicture.Read(scene, Width, Height);
        return rgba;
    }

    private static Vector2 Project(Camera cam, Vector3 p)
    {
        var t = cam.Transform;
        var d = p - t.Position;
        float z = Vector3.Dot(d, t.Forward);
        // Pixels per unit of sideways offset over depth: 180 / tan 30° is about 312 at 60 degrees.
        float k = Height / 2f / MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
        // Clamped so that a point off the picture still indexes a real pixel.
        return new Vector2(Math.Clamp(Width / 2f + Vector3.Dot(d, t.Right) / z * k, 0, Width - 1), Math.Clamp(Height / 2f - Vector3.Dot(d, t.Up) / z * k, 0, Height - 1));
    }

    private static (float Hue, float Saturation) Hue(int r, int g, int b)
    {
        float max = Math.Max(r, Math.Max(g, b)), min = Math.Min(r, Math.Min(g, b)), c = max - min;
        // Greys and black have no hue; leaving here also avoids dividing by zero.
        if (c < 1f) return (0f, 0f);
        // For (200, 160, 40), c is 160 and h is 120 / 160 = 0.75, giving 45° and saturation 0.8.
        float h = max == r ? (g - b) / c : max == g ? 2f + (b - r) / c : 4f + (r - g) / c;
        return ((h * 60f + 360f) % 360f, c / max);
    }
}
