/*
 * Checks that the chosen paint, held in the static number changetruck.trucknum, ends up in the
 * materials a bus wears. The first class mostly works in tiny fixture scenes: PaintScene builds
 * the articulated bus and a shop, leaves the shop's component in a static field, and the tests
 * call it directly or step the host. The second class loads the real depot, garage and drive and
 * compares material names over the whole bus. Tests set the number after creating the host, and
 * before the load or step that is expected to paint with it.
 */
using Busway.Engine.Objects;
using Busway.Engine.Rendering;
using Busway.Game.Content;
using Busway.Game.flow;
using Busway.Game.frontend;

namespace Busway.Game.Tests;

public sealed class FrontendPaintTests
{
    /// <summary>
    /// A scene builder returns nothing, so it hands its component out here. Each load of a fixture
    /// scene overwrites it, so it refers to the shop of the scene loaded last.
    /// </summary>
    private static changetruck? _paint;

    /// <summary>A scene holding the articulated bus and a paint shop wired to it, under any scene name.</summary>
    private static void PaintScene(Scene scene)
    {
        var metro = BusModels.metro(scene);
        var shop = scene.CreateObject("shop");
        _paint = shop.AddComponent<changetruck>();
        // The colour buttons play this clip through this source; the trace test expects its name,
        // "latch".
        _paint.audio = shop.AddComponent<Engine.Audio.AudioSource>();
        _paint.impact = Clips.Latch;
        BusModels.WirePaint(_paint, metro);
    }

    /// <summary>
    /// The same builder stands under three names, so any difference in when the bus is repainted
    /// can only come from the scene's name.
    /// </summary>
    private static FrontendFixtureGame Game() => new((SceneNames.Garage, PaintScene), (SceneNames.Play, PaintScene), ("elsewhere", PaintScene));

    private static Material[] Front(Scene s) => Frontend.Object(s, "frontmetro").GetComponent<MeshRenderer>()!.Materials;
    private static Material[] Back(Scene s) => Frontend.Object(s, "backmetro").GetComponent<MeshRenderer>()!.Materials;

    /// <summary>
    /// Loaded as "elsewhere", where no frame paints by itself, so the direct call to changecolor is
    /// what is being measured.
    /// </summary>
    [Theory]
    [InlineData(1, "red livery", "red body")]
    [InlineData(2, "orange livery", "orange body")]
    [InlineData(3, "blue livery", "blue body")]
    public void A_colour_writes_its_pair_into_front_0_and_3_and_rear_2_and_4_only(int colour, string trailer, string body)
    {
        using var host = Frontend.Host(Game());
        var scene = Frontend.Load(host, "elsewhere");
        var front = Front(scene);
        var back = Back(scene);

        changetruck.trucknum = colour;
        _paint!.changecolor();

        var front2 = Front(scene);
        var back2 = Back(scene);
        Assert.Equal(trailer, front2[0].Name);
        Assert.Equal(body, front2[3].Name);
        Assert.Equal(trailer, back2[2].Name);
        Assert.Equal(body, back2[4].Name);
        // The other entries must still be the very same material objects, so a write to a wrong
        // index, such as front 1, fails here.
        for (int i = 0; i < front.Length; i++) if (i != 0 && i != 3) Assert.Same(front[i], front2[i]);
        for (int i = 0; i < back.Length; i++) if (i != 2 && i != 4) Assert.Same(back[i], back2[i]);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(4)]
    public void A_number_outside_the_three_colours_paints_nothing(int colour)
    {
        using var host = Frontend.Host(Game());
        var scene = Frontend.Load(host, "elsewhere");
        // Blue goes on first, so a number that fell back to the first colour would show as a
        // change from blue to red.
        changetruck.trucknum = 3;
        _paint!.changecolor();
        var front = Front(scene);
        var back = Back(scene);

        changetruck.trucknum = colour;
        _paint.changecolor();
        Assert.Equal(front, Front(scene));
        Assert.Equal(back, Back(scene));
    }

    /// <summary>
    /// Stepping on from 3 wraps to 1, and stepping back from 1 wraps to 3. Stepping back from 0 or
    /// -1 does not wrap but goes on down, to numbers that paint nothing.
    /// </summary>
    [Theory]
    [InlineData(1, true, 2)]
    [InlineData(3, true, 1)]
    [InlineData(0, true, 1)]
    [InlineData(1, false, 3)]
    [InlineData(3, false, 2)]
    [InlineData(0, false, -1)]
    [InlineData(-1, false, -2)]
    public void The_colour_buttons_step_the_number_and_click(int from, bool next, int expected)
    {
        // The unique name keeps the rows of this theory, and test runs at the same time, out of
        // each other's trace.
        var trace = Path.Combine(Path.GetTempPath(), $"busway-paint-{Guid.NewGuid():N}.jsonl");
        try
        {
            // The inner block ends the host before the trace is read, so the file is no longer
            // being written.
            using (var host = Frontend.Host(Game(), trace))
            {
                Frontend.Load(host, "elsewhere");
                changetruck.trucknum = from;
                if (next) _paint!.changetruck1(); else _paint!.changetruck2();
                Assert.Equal(expected, changetruck.trucknum);
            }
            var sounds = File.ReadAllLines(trace).Where(l => l.Contains("\"ev\":\"sound\"")).ToList();
            // One press must give exactly one sound in the whole trace, scene start included.
            var click = Assert.Single(sounds);
            Assert.Contains("\"clip\":\"latch\"", click);
            Assert.Contains("\"scale\":0.7", click);
        }
        finally { File.Delete(trace); }
    }

    [Fact]
    public void The_garage_repaints_every_frame_the_play_scene_once_at_start_and_other_scenes_never()
    {
        using var host = Frontend.Host(Game());
        changetruck.trucknum = 2;

        // Load also runs the first frame, so the garage has already painted the number set above.
        var garage = Frontend.Load(host, SceneNames.Garage);
        Assert.Equal("orange body", Front(garage)[3].Name);
        changetruck.trucknum = 3;
        // Changing the number alone paints nothing; the new colour waits for the next frame.
        Assert.Equal("orange body", Front(garage)[3].Name);
        host.Step();
        Assert.Equal("blue body", Front(garage)[3].Name);
        Assert.Equal("blue livery", Back(garage)[2].Name);

        // The number is still 3 from the garage, so the drive starts blue, and a later change to 2
        // must leave it so.
        var play = Frontend.Load(host, SceneNames.Play);
        Assert.Equal("blue body", Front(play)[3].Name);
        changetruck.trucknum = 2;
        host.Step();
        Assert.Equal("blue body", Front(play)[3].Name);

        changetruck.trucknum = 3;
        var other = Frontend.Load(host, "elsewhere");
        host.Step();
        // Number 3 asks for blue, yet the bus keeps the red it was built with.
        Assert.Equal("red body", Front(other)[3].Name);
    }

    [Fact]
    public void The_garage_buttons_repaint_the_showroom_bus_on_the_next_frame()
    {
        using var host = Frontend.Host();
        changetruck.trucknum = 1;
        var scene = Frontend.Load(host, SceneNames.Garage);
        // Click goes through the hit test and fails while anything covers the button, so the scene
        // runs past its opening seconds first.
        host.RunFor(6.1);

        Frontend.Click(host, "changetruck1");
        Assert.Equal(2, changetruck.trucknum);
        host.Step();
        Assert.Equal(Materials.OrangeBody, Front(scene)[3]);
        Assert.Equal(Materials.OrangeLivery, Back(scene)[2]);

        // Two presses with no frame between them both count: 2 goes to 1, then wraps to 3. The
        // frame after them paints only the final number.
        Frontend.Click(host, "changetruck2");
        Frontend.Click(host, "changetruck2");
        host.Step();
        Assert.Equal(3, changetruck.trucknum);
        Assert.Equal(Materials.BlueBody, Back(scene)[4]);
        Assert.Equal("BLUE", Frontend.Object(scene, "paint name").GetComponent<Engine.Ui.UiText>()!.Text);
    }
}

/// <summary>
/// The depot and the garage show the bus the chosen mission is driven in, and the paint reaches it: in the showroom,
/// at the depot and in the drive, every bus wears the chosen scheme where it wore its own colours.
/// </summary>
public sealed class MissionBusPaintTests
{
    /// <summary>
    /// Gathers material names from the bus and all its children, so a section left unpainted shows
    /// up whatever its place in the hierarchy.
    /// </summary>
    private static List<string> Worn(GameObject bus)
    {
        var renderers = new List<MeshRenderer>();
        bus.GetComponentsInChildren(renderers);
        return renderers.SelectMany(r => r.Materials).Select(m => m.Name).ToList();
    }

    /// <summary>The bus's own colours: none of them may be left once it is painted.</summary>
    private static readonly string[] OwnPaint =
        ["city bus body", "city bus livery", "coach body", "coach livery", "minibus body", "minibus livery", "red body", "red livery"];

    [Theory]
    [InlineData(SceneNames.Depot, 1, "taxi1")]
    [InlineData(SceneNames.Depot, 2, "bus")]
    [InlineData(SceneNames.Depot, 3, "metro")]
    [InlineData(SceneNames.Garage, 4, "taxi2")]
    [InlineData(SceneNames.Garage, 14, "bus")]
    [InlineData(SceneNames.Garage, 10, "metro")]
    public void The_depot_and_the_garage_show_the_missions_bus_in_the_chosen_paint(string sceneName, int mission, string bus)
    {
        using var host = Frontend.Host();
        // Mission and colour are both chosen before the load, because the scene picks its bus and
        // paint from them.
        sceneManager.level = mission;
        changetruck.trucknum = 3;
        var scene = Frontend.Load(host, sceneName);
        host.Step();
        // Only active root objects count, so hidden buses and parts nested inside another object
        // are left out.
        var shown = scene.Objects.Where(o => !o.IsDestroyed && o.ActiveInHierarchy && o.Parent == null && o.Name is "metro" or "bus" or "taxi1" or "taxi2").ToList();
        // The depot parks the rest of the fleet under its shed; the mission's bus stands on the apron in blue.
        var painted = Assert.Single(shown, o => Worn(o).Contains("blue body"));
        Assert.Equal(bus, painted.Name);
        Assert.Contains("blue livery", Worn(painted));
        // Having blue somewhere is not enough: one panel still in its own colours, say "coach
        // body", fails here.
        Assert.Empty(Worn(painted).Intersect(OwnPaint));
        if (sceneName == SceneNames.Garage)
            Assert.Same(painted, Frontend.Object(scene, "Camera-4-Orbit").GetComponent<CameraMove>()!.target);
    }

    [Theory]
    [InlineData(1, 2, "orange")]
    [InlineData(2, 3, "blue")]
    [InlineData(3, 1, "red")]
    [InlineData(4, 3, "blue")]
    [InlineData(14, 2, "orange")]
    public void The_drive_is_in_the_bus_the_garage_painted(int mission, int colour, string paint)
    {
        using var run = new PlaythroughRun(savedUnlock: 13);
        // The colour is set after the run is created and before the mission loads, so the drive
        // starts with it.
        changetruck.trucknum = colour;
        run.LoadMission(mission, "clear");
        run.Host.RunFor(0.5);
        var worn = Worn(run.Host.Scene!.FindWithTag("bus")!);
        Assert.Contains(paint + " body", worn);
        Assert.Contains(paint + " livery", worn);
        // Red is both a paint and the articulated bus's own colour. For red the two names starting
        // with "red" are dropped from the forbidden list and six remain; for orange and blue all
        // eight stay forbidden.
        Assert.Empty(worn.Intersect(OwnPaint.Where(p => !p.StartsWith(paint, StringComparison.Ordinal))));
    }
}
