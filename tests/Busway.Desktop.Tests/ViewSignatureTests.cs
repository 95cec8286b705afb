using System.Numerics;
using Busway.Desktop.Rendering;
using Busway.Engine.Effects;
using Busway.Engine.Objects;
using Busway.Engine.Rendering;

namespace Busway.Desktop.Tests;

/// <summary>
/// The kept picture of the 3D view is shown again only while nothing it was drawn from has changed: everything a
/// player could see move, light up or change colour must be noticed, and a frame that changes nothing must not
/// force a redraw.
/// </summary>
public sealed class ViewSignatureTests
{
    private sealed class Fixture
    {
        public readonly Scene Scene = new("view", 0);
        public readonly Camera Camera;
        public readonly MeshRenderer Bus;
        public readonly MeshRenderer Wall;
        public readonly Light Sun, Lamp;
        public readonly RainField Rain;
        public readonly Material Paint = new("paint", Color.FromHex(0xD64545));
        public long StaticVersion;
        public int Width = 960, Height = 540;
        private readonly ViewSignature _signature = new();

        public Fixture()
        {
            Camera = Scene.CreateObject("camera").AddComponent<Camera>();
            Camera.Transform.Position = new Vector3(0, 2, -10);
            var mesh = new Mesh("box", [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ], [0, 1, 2]);
            Bus = Scene.CreateObject("bus").AddComponent<MeshRenderer>();
            Bus.Mesh = mesh;
            Bus.Materials = [Paint];
            var wheel = Scene.CreateObject("wheel", Bus.GameObject).AddComponent<MeshRenderer>();
            wheel.Mesh = mesh;
            wheel.Materials = [Paint];
            Wall = Scene.CreateObject("wall").AddComponent<MeshRenderer>();
            Wall.Mesh = mesh;
            Wall.Materials = [new Material("brick", Color.FromHex(0xB8A890))];
            Wall.IsStatic = true;
            Sun = Scene.CreateObject("sun").AddComponent<Light>();
            Lamp = Scene.CreateObject("lamp").AddComponent<Light>();
            Lamp.Kind = LightKind.Spot;
            Rain = Scene.CreateObject("rain").AddComponent<RainField>();
            Rain.Enabled = false;
        }

        public bool Changed()
        {
            var renderers = new List<MeshRenderer>();
            Scene.CollectComponents(renderers);
            var lights = new List<Light>();
            Scene.CollectComponents(lights);
            var rain = new List<RainField>();
            Scene.CollectComponents(rain);
            return _signature.Update(Scene, Camera, Width, Height, StaticVersion, renderers, lights, rain, []);
        }
    }

    public static TheoryData<string, bool> Cases() => new()
    {
        { "nothing", false },
        { "a static wall moved (its merged mesh is rebuilt)", false },
        { "the merged scenery rebuilt", true },
        { "the camera moved", true },
        { "the camera turned", true },
        { "the field of view", true },
        { "the bus moved", true },
        { "a wheel turned under it", true },
        { "the bus hidden", true },
        { "the bus repainted in place", true },
        { "the bus given other paint", true },
        { "the sun dimmed", true },
        { "a lamp switched off", true },
        { "a lamp turned", true },
        { "the fog", true },
        { "the sky's colour", true },
        { "rain falling", true },
        { "the picture's size", true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_change_is_seen_only_when_something_drawn_changes(string change, bool seen)
    {
        var f = new Fixture();
        f.Scene.Environment.Sky = new Material("sky", Color.FromHex(0xCFE3F2));
        Assert.True(f.Changed()); // nothing is kept before the first frame
        Assert.False(f.Changed());
        switch (change)
        {
            case "nothing": break;
            // Static scenery is drawn from merged meshes, whose rebuild is the change that counts.
            case "a static wall moved (its merged mesh is rebuilt)": f.Wall.Transform.Position = Vector3.One; break;
            case "the merged scenery rebuilt": f.StaticVersion++; break;
            case "the camera moved": f.Camera.Transform.Position += new Vector3(0.001f, 0, 0); break;
            case "the camera turned": f.Camera.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.001f, 0, 0); break;
            case "the field of view": f.Camera.FieldOfView = 50f; break;
            case "the bus moved": f.Bus.Transform.Position = new Vector3(0, 0, 0.01f); break;
            case "a wheel turned under it": f.Bus.GameObject.Children[0].Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0, 0.2f, 0); break;
            case "the bus hidden": f.Bus.GameObject.SetActive(false); break;
            case "the bus repainted in place": f.Paint.Color = Color.FromHex(0x2F80ED); break;
            case "the bus given other paint": f.Bus.Materials = [new Material("blue", Color.FromHex(0x2F80ED))]; break;
            case "the sun dimmed": f.Sun.Intensity = 0.5f; break;
            case "a lamp switched off": f.Lamp.Enabled = false; break;
            case "a lamp turned": f.Lamp.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0, 0); break;
            case "the fog": f.Scene.Environment.FogEnd = 300f; break;
            case "the sky's colour": f.Scene.Environment.Sky!.Color = Color.FromHex(0x101830); break;
            case "rain falling": f.Rain.Enabled = true; break;
            case "the picture's size": f.Width = 1280; break;
            default: throw new ArgumentException(change);
        }
        Assert.Equal(seen, f.Changed());
        // Rain keeps falling, so every frame of it is new; any other change, once seen, is the new picture.
        Assert.Equal(change == "rain falling", f.Changed());
    }

    /// <summary>
    /// While the camera keeps moving the things in the view are not looked at; what changes under it then must
    /// still be seen once the camera stops, even a change undone again (the last picture drawn showed it).
    /// </summary>
    [Fact]
    public void A_change_made_and_undone_while_the_camera_moves_is_still_seen_when_it_stops()
    {
        var f = new Fixture();
        Assert.True(f.Changed());
        Assert.False(f.Changed());
        for (int frame = 0; frame < 4; frame++)
        {
            f.Camera.Transform.Position += new Vector3(0.1f, 0, 0);
            if (frame == 2) f.Bus.GameObject.SetActive(false);
            Assert.True(f.Changed());
        }
        f.Bus.GameObject.SetActive(true);
        Assert.True(f.Changed());
        Assert.False(f.Changed());
    }
}
