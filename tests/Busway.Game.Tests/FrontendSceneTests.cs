/*
 * Runs the real front-end scenes without a player and checks that they are wired, framed and
 * connected. One test walks every component by reflection looking for empty slots, another
 * projects the bus's bounding box through the main camera, and the last presses buttons from the
 * main menu to the drive. Scene changes and repaints happen in host frames, so each press is
 * followed by a step before its result is read, and host.Scene is read again after a change.
 */
using System.Numerics;
using System.Reflection;
using Busway.Engine.Audio;
using Busway.Engine.Objects;
using Busway.Engine.Rendering;
using Busway.Game.flow;
using Busway.Game.frontend;

namespace Busway.Game.Tests;

public sealed class FrontendSceneTests
{
    /// <summary>
    /// Button object names expected in each scene; level select expands to "mission1" up to
    /// "mission15" plus the way back.
    /// </summary>
    public static TheoryData<string, string[]> Buttons => new()
    {
        { SceneNames.MainMenu, ["carrearchose", "settings", "soundon", "soundoff", "backsettings", "moreapps", "rateus", "Quitapp", "freemode", "carrearmode"] },
        { SceneNames.LevelSelect, [.. Enumerable.Range(1, 15).Select(n => $"mission{n}"), "Gotomainmenu"] },
        { SceneNames.Depot, ["clear", "night", "rain", "BUSSselection", "sceneselection"] },
        { SceneNames.Garage, ["changetruck1", "changetruck2", "clear", "night", "rain", "sceneselection"] },
    };

    // Slots a component fills for itself while it runs.
    private static readonly HashSet<string> FilledAtRunTime = ["carrearSelection.animatedcam", "makenewglow.glow1", "DragCamera.cm"];

    [Theory]
    [MemberData(nameof(Buttons))]
    public void Every_front_end_scene_is_wired_and_carries_its_buttons(string name, string[] buttons)
    {
        using var host = Frontend.Host();
        host.Start(name);
        // The first frame runs before the checks, so the stops and faults asserted at the end
        // include what start-up code reports.
        host.Step();
        var scene = host.Scene!;
        Assert.NotNull(scene.FindObjectOfType<sceneManager>());
        Assert.NotNull(scene.FindAnyByName("loadingads")!.GetComponent<loadingads>()!.sound);
        foreach (var b in buttons)
            Assert.True(Frontend.Object(scene, b).GetComponent<Engine.Ui.Button>() != null, $"'{b}' is not a button");

        foreach (var c in scene.AllComponents)
        {
            var type = c.GetType();
            // Only the game's own front-end and flow components are checked; engine components may
            // have empty fields.
            if (type.Namespace is not ("Busway.Game.frontend" or "Busway.Game.flow")) continue;
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public))
            {
                if (FilledAtRunTime.Contains($"{type.Name}.{f.Name}")) continue;
                // Looks only at slots for objects, components, materials and clips. Numbers,
                // strings and arrays are skipped, so an array with an empty element is not noticed
                // here.
                if (!typeof(GameObject).IsAssignableFrom(f.FieldType) && !typeof(Component).IsAssignableFrom(f.FieldType)
                    && f.FieldType != typeof(Material) && f.FieldType != typeof(AudioClip)) continue;
                // Slots a scene leaves empty on purpose: the menu's sceneManager has no loading overlay to show.
                if (type == typeof(sceneManager) && f.GetValue(c) == null && !NeedsSlot(scene.Name, f.Name)) continue;
                Assert.True(f.GetValue(c) != null, $"{type.Name}.{f.Name} on '{c.GameObject.Name}' is empty in '{name}'");
            }
        }
        Assert.Empty(host.Context.Diagnostics.EmptyReferenceStops);
        Assert.Empty(host.Context.Diagnostics.Faults);
    }

    /// <summary>
    /// Asked only about a sceneManager field that is null. A pair listed here must be filled; any
    /// other may stay empty, such as "loading" in the garage.
    /// </summary>
    private static bool NeedsSlot(string scene, string slot) => (scene, slot) switch
    {
        (SceneNames.MainMenu, "setting" or "carrearselection") => true,
        (SceneNames.LevelSelect or SceneNames.Depot, "loading") => true,
        _ => false,
    };

    public static TheoryData<string, string> Backdrops => new()
    {
        { SceneNames.MainMenu, "metro" },
        { SceneNames.Depot, "metro" },
        { SceneNames.Garage, "metro" },
    };

    [Theory]
    [MemberData(nameof(Backdrops))]
    public void The_shown_camera_frames_the_bus(string name, string bus)
    {
        using var host = Frontend.Host();
        host.Start(name);
        host.RunFor(0.5);
        var scene = host.Scene!;
        var cam = Camera.Main(scene, new List<Camera>())!;
        var renderers = new List<MeshRenderer>();
        Frontend.Object(scene, bus).GetComponentsInChildren(renderers);
        // Joins the world-space boxes of all the bus's meshes into one. Aggregate throws when
        // there are no renderers, so a bus without meshes fails too.
        var box = renderers.Select(r => r.Mesh!.Bounds.Transformed(r.Transform.WorldMatrix)).Aggregate((a, b) => a.Union(b));

        var centre = Frontend.Project(cam, box.Center);
        // Depth comes first because Project divides by it: a point behind the camera would come
        // out mirrored and could still look on screen.
        Assert.True(centre.Z > cam.Near, $"bus behind the camera in {name}");
        Assert.InRange(centre.X, -0.75f, 0.9f);
        Assert.InRange(centre.Y, -0.8f, 0.6f);
        // Enough of the screen is bus: its box spans at least a third of the width.
        float minX = 1, maxX = -1;
        // The three low bits of i choose min or max for X, Y and Z, which gives all eight corners.
        // For i = 5 (binary 101) that is max X, min Y, max Z.
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? box.Min.X : box.Max.X, (i & 2) == 0 ? box.Min.Y : box.Max.Y, (i & 4) == 0 ? box.Min.Z : box.Max.Z);
            var p = Frontend.Project(cam, corner);
            minX = MathF.Min(minX, p.X);
            maxX = MathF.Max(maxX, p.X);
        }
        // The view runs from -1 to 1, a width of 2, so 0.66 is about a third of it.
        Assert.True(maxX - minX > 0.66f, $"bus spans {maxX - minX:0.00} of the width in {name}");
        if (name == SceneNames.MainMenu)
            Assert.True(centre.X > -0.2f, "the menu column on the left would cover the bus");
    }

    [Fact]
    public void A_player_goes_from_the_menu_through_the_garage_to_the_drive()
    {
        using var host = Frontend.Host();
        host.Start(SceneNames.MainMenu);
        // The opening seconds must pass before a press, since Click fails while a cover lies over
        // the button. The same wait follows the later scene loads that are clicked in.
        host.RunFor(6.2);
        Assert.Equal(1, changetruck.trucknum);
        Assert.True(host.Scene!.Find("animcan") != null);

        Frontend.Click(host, "carrearchose");
        host.Step();
        // Choosing career takes "animcan" out of what Find returns, and only then is the mode
        // button pressed.
        Assert.Null(host.Scene.Find("animcan"));
        Frontend.Click(host, "carrearmode");
        host.Step();
        Assert.Equal(SceneNames.LevelSelect, host.Scene!.Name);

        host.RunFor(6.2);
        Frontend.Click(host, "mission1");
        // Two frames pass before the depot is expected, where the other scene changes here are
        // checked after one.
        host.Step();
        host.Step();
        Assert.Equal(SceneNames.Depot, host.Scene!.Name);
        Assert.Equal(1, sceneManager.level);
        // Mission 1 is driven in the coach: the depot shows it, in the garage's red.
        // (The shed's parked coach keeps the fleet's colours.)
        var coaches = host.Scene.Objects.Where(o => o.Name == "taxi1" && o.Parent == null).Select(o =>
        {
            var renderers = new List<MeshRenderer>();
            o.GetComponentsInChildren(renderers);
            return renderers.SelectMany(r => r.Materials).Select(m => m.Name).ToList();
        }).ToList();
        // Exactly one root coach may wear red with none of its own body colour; the parked one
        // fails the predicate and is not counted.
        Assert.Single(coaches, worn => worn.Contains("red body") && !worn.Contains("coach body"));

        host.RunFor(6.2);
        Frontend.Click(host, "BUSSselection");
        host.Step();
        Assert.Equal(SceneNames.Garage, host.Scene!.Name);
        host.RunFor(6.2);
        Frontend.Click(host, "changetruck1");
        Assert.Equal(2, changetruck.trucknum);

        // A left-drag over empty floor orbits the showroom camera.
        var orbit = Frontend.Object(host.Scene, "Camera-4-Orbit").GetComponent<CameraMove>()!;
        float yaw = orbit.x;
        var input = host.Context.Input;
        // The press gets a frame of its own at the starting point, so the 128 pixels moved before
        // the next frame count as a drag.
        input.PointerPosition = new Vector2(640, 330);
        input.PointerDown = true;
        host.Step();
        input.PointerPosition += new Vector2(128, 0);
        host.Step();
        // The pointer is released and a frame run before the next click, so that click does not
        // begin with the button held.
        input.PointerDown = false;
        host.Step();
        // A range rather than an exact angle: 128 pixels must turn the camera by 20 to 60,
        // whatever the precise drag speed.
        Assert.InRange(orbit.x - yaw, 20f, 60f);

        Frontend.Click(host, "rain");
        host.Step();
        // The weather button both stores the weather and starts the drive, and the colour picked
        // in the garage must survive that scene change.
        Assert.Equal(SceneNames.Play, host.Scene!.Name);
        Assert.Equal("rain", changeweather.weather);
        Assert.Equal(2, changetruck.trucknum);
    }
}
