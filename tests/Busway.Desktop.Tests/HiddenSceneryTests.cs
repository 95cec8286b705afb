using System.Numerics;
using Busway.Desktop.Rendering;
using Busway.Engine.Hosting;
using Busway.Engine.Objects;
using Busway.Engine.Rendering;
using Busway.Game;
using Busway.Game.Content.World;
using Xunit.Abstractions;
using static Raylib_cs.Raylib;

namespace Busway.Desktop.Tests;

/// <summary>
/// What the city's buildings and the country's hills hide is left out of a view. The play scene is loaded as a
/// player gets it (mission 2 in the city, mission 1 in the country), a camera of the test's own is set at each place
/// and the view is drawn with and without the leaving out: the pictures must be the same to the pixel, and in the
/// city far fewer triangles sent.
/// </summary>
[Collection("GameState")]
public sealed class HiddenSceneryTests(ITestOutputHelper output)
{
    private const int Width = 640, Height = 360;

    /// <summary>A camera's place and what it looks at; a map looks straight down on the point.</summary>
    public sealed record Place(string Name, int Mission, Vector3 At, Vector3 Look, float? Map = null, bool Night = false)
    {
        public override string ToString() => Name;
    }

    private static Road CityRoad(int i0, int j0, int i1, int j1)
    {
        var net = CityLayout.Network;
        int a = CityLayout.Node(i0, j0), b = CityLayout.Node(i1, j1);
        return net.Roads.First(r => (r.From == a && r.To == b) || (r.From == b && r.To == a));
    }

    private static Vector3 Lift(Vector3 p, float h) => p with { Y = OffroadLayout.Height(p.X, p.Z) + h };

    /// <summary>The camera places, twelve in the city and six in the country.</summary>
    public static IEnumerable<Place> Places()
    {
        float L(int i) => CityLayout.Line(i);
        // Street corners, at the height of a bus's chase view and of a person, each looking along a street.
        yield return new Place("city: a street corner, chase height", 2, new(L(8) + 3, 4.5f, L(5) - 8), new(L(8) + 3, 2.5f, L(5) + 60));
        yield return new Place("city: a street corner, eye height", 2, new(L(4) - 4, 1.7f, L(8) + 4), new(L(4) + 80, 1.5f, L(8) + 4));
        yield return new Place("city: across a crossing", 2, new(L(10) - 12, 6f, L(7) - 12), new(L(10) + 40, 0f, L(7) + 40));
        // The long avenues, looked down their length.
        yield return new Place("city: down a long avenue", 2, new(L(3) + 3, 5f, L(1)), new(L(3) + 3, 3f, L(12)));
        yield return new Place("city: along the other avenue", 2, new(L(12) - 30, 5f, L(9) - 3), new(L(0), 3f, L(9) - 3));
        // The roundabout, from a street into it and from the ring.
        yield return new Place("city: into the roundabout", 2, new(70, 5f, 3), new(0, 2f, 0));
        yield return new Place("city: on the ring", 2, new(0, 4f, -CityLayout.RingRadius), new(40, 2f, -CityLayout.RingRadius + 20));
        // A boulevard round a corner, a stop's camera and the orbit view from above the roofs.
        var bend = CityRoad(0, 10, 0, 9);
        yield return new Place("city: a street off the curved boulevard", 2, bend.OffsetPoint(20, 0) + new Vector3(0, 5, 0), bend.OffsetPoint(100, 0) + new Vector3(0, 2, 0));
        var stop = MissionRoutes.Get(2).PickupStop;
        var along = new Vector3(MathF.Sin(stop.Yaw * MathF.PI / 180f), 0, MathF.Cos(stop.Yaw * MathF.PI / 180f));
        yield return new Place("city: a stop's camera", 2, stop.Position + along * 14 + new Vector3(0, 3.5f, 0) + Vector3.Cross(along, Vector3.UnitY) * 6, stop.Position + new Vector3(0, 1, 0));
        yield return new Place("city: the orbit view over the roofs", 2, new(L(7) + 40, 60f, L(4) - 40), new(L(6), 0, L(5)));
        yield return new Place("city: the orbit view low", 2, new(L(5) + 6, 9f, L(9) + 14), new(L(5) - 8, 1f, L(9) + 4));
        yield return new Place("city: a map from straight above", 2, new(L(7), 150f, L(7) + 0.01f), new(L(7), 0, L(7)), Map: 60f);
        // The country: bends in the roads, a village, the hills from low down, a stop.
        var net = OffroadLayout.Network;
        var road = net.Roads[3];
        yield return new Place("country: a bend in the road", 1, Lift(road.OffsetPoint(road.Length * 0.45f, 0), 4.5f), Lift(road.OffsetPoint(road.Length * 0.45f + 60, 0), 2f));
        var other = net.Roads[7];
        yield return new Place("country: another bend", 1, Lift(other.OffsetPoint(other.Length * 0.3f, 0), 4f), Lift(other.OffsetPoint(other.Length * 0.3f + 50, 0), 2f));
        var village = OffroadLayout.Villages[0];
        yield return new Place("country: into a village", 1, Lift(new Vector3(village.X + 120, 0, village.Y + 20), 5f), Lift(new Vector3(village.X, 0, village.Y), 3f));
        yield return new Place("country: over the hills, low", 1, Lift(new Vector3(OffroadLayout.Origin.X - 100, 0, -200), 2f), Lift(new Vector3(OffroadLayout.Origin.X + 150, 0, 100), 2f));
        var cstop = MissionRoutes.Get(1).PickupStop;
        yield return new Place("country: a stop's camera", 1, Lift(cstop.Position + new Vector3(12, 0, 10), 3.5f), cstop.Position + new Vector3(0, 1, 0));
        var dirt = net.Roads[11];
        yield return new Place("country: down a dirt track", 1, Lift(dirt.OffsetPoint(10, 0), 4.5f), Lift(dirt.OffsetPoint(60, 0), 2f));
        // By night, with the headlights' beams in the air: a beam behind the buildings is left out too.
        yield return new Place("city at night: a street corner", 2, new(L(8) + 3, 4.5f, L(5) - 8), new(L(8) + 3, 2.5f, L(5) + 60), Night: true);
        yield return new Place("city at night: into the roundabout", 2, new(70, 5f, 3), new(0, 2f, 0), Night: true);
        yield return new Place("country at night: a bend in the road", 1, Lift(road.OffsetPoint(road.Length * 0.45f, 0), 4.5f), Lift(road.OffsetPoint(road.Length * 0.45f + 60, 0), 2f), Night: true);
    }

    public static TheoryData<string> PlaceNames()
    {
        var data = new TheoryData<string>();
        foreach (var p in Places()) data.Add(p.Name);
        return data;
    }

    [DisplayTheory]
    [MemberData(nameof(PlaceNames))]
    public void The_view_without_what_is_hidden_is_the_whole_scenes_picture(string name)
    {
        var place = Places().First(p => p.Name == name);
        var shot = Shoot(place);
        output.WriteLine($"{name}: {shot.Culled.Triangles} of {shot.Whole.Triangles} triangles, {shot.Culled.Draws} of {shot.Whole.Draws} draws");
        Assert.True(shot.Colours > 200, $"{name}: the view shows too little of the world to judge ({shot.Colours} colours)");
        Assert.True(shot.Differing == 0, $"{name}: {shot.Differing} pixels differ from the whole scene's picture, the first at {shot.First}");
    }

    /// <summary>From the city's streets the buildings hide most of it: the places together send far fewer triangles.</summary>
    [DisplayFact]
    public void In_the_city_the_triangles_sent_fall_by_at_least_forty_percent()
    {
        long culled = 0, whole = 0;
        foreach (var place in Places().Where(p => p.Mission == 2 && p.Map == null && !p.Night))
        {
            var shot = Shoot(place);
            culled += shot.Culled.Triangles;
            whole += shot.Whole.Triangles;
        }
        output.WriteLine($"city: {culled} of {whole} triangles");
        Assert.True(culled <= whole * 0.6, $"the city's places send {culled} of {whole} triangles");
    }

    private readonly record struct Sent(int Triangles, int Draws);

    private sealed record Shot(Sent Culled, Sent Whole, int Differing, int Colours, (int X, int Y) First);

    private static readonly Dictionary<(int, bool), GameHost> Hosts = new();

    /// <summary>The play scene of the mission, loaded once for all its places, by a clear day or by night with the headlights on.</summary>
    private static Scene SceneFor(int mission, bool night)
    {
        lock (Hosts)
        {
            if (!Hosts.TryGetValue((mission, night), out var host))
            {
                host = new GameHost(new BuswayGame(), new HostOptions { Seed = 3, DiagnosticsOutput = TextWriter.Null });
                host.Context.ListenerVolume = 0f;
                host.Start("mainmenu");
                host.Step();
                Busway.Game.flow.sceneManager.level = mission;
                Busway.Game.frontend.changeweather.weather = night ? "night" : "clear";
                Busway.Game.vehicle.headlights.lightson = night;
                host.Context.Scenes.LoadScene("scene 1");
                host.RunFor(1.0);
                Busway.Game.vehicle.headlights.lightson = false;
                Hosts[(mission, night)] = host;
            }
            return host.Scene!;
        }
    }

    private static Shot Shoot(Place place)
    {
        var scene = SceneFor(place.Mission, place.Night);
        var go = scene.FindAnyByName("test camera") ?? scene.CreateObject("test camera");
        var cam = go.GetComponent<Camera>() ?? go.AddComponent<Camera>();
        cam.Depth = 1000;
        cam.OrthographicSize = place.Map;
        cam.Transform.Position = place.At;
        cam.Transform.LookAt(place.Look);
        // The minimap's camera draws only now and then: the counts are the main view's alone.
        var cameras = new List<Camera>();
        scene.CollectComponents(cameras);
        foreach (var c in cameras) if (c.TargetTexture != null) c.Enabled = false;
        byte[] culled = [], whole = [];
        Sent sentCulled = default, sentWhole = default;
        WindowThread.Run(Width, Height, () =>
        {
            using var renderer = new RaylibRenderer { KeepViews = false };
            culled = Frame(renderer, scene);
            sentCulled = new Sent(renderer.Triangles, renderer.DrawCalls);
            // What is sent with nothing left out for being hidden (only what lies outside the view)...
            renderer.CullHidden = false;
            Frame(renderer, scene);
            sentWhole = new Sent(renderer.Triangles, renderer.DrawCalls);
            // ...and the whole scene's picture: every merged mesh drawn whole, pools of light too.
            renderer.CullRuns = false;
            whole = Frame(renderer, scene);
        });
        int differing = 0;
        (int, int) first = (-1, -1);
        var colours = new HashSet<int>();
        for (int i = 0; i < whole.Length; i += 4)
        {
            if (whole[i] != culled[i] || whole[i + 1] != culled[i + 1] || whole[i + 2] != culled[i + 2])
            {
                if (differing++ == 0) first = (i / 4 % Width, i / 4 / Width);
            }
            colours.Add(whole[i] << 16 | whole[i + 1] << 8 | whole[i + 2]);
        }
        return new Shot(sentCulled, sentWhole, differing, colours.Count, first);
    }

    private static unsafe byte[] Frame(RaylibRenderer renderer, Scene scene)
    {
        BeginDrawing();
        renderer.Draw(scene, Width, Height);
        var image = LoadImageFromScreen();
        EndDrawing();
        try { return new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray(); }
        finally { UnloadImage(image); }
    }
}
