using System.Numerics;
using Busway.Engine.Hosting;
using Busway.Engine.Rendering;
using Busway.Game.mission;

namespace Busway.Game.Tests;

/// <summary>
/// The weather of the real play scene: which of its objects each weather keeps, and the storm's timeline of
/// lightning and thunder, read from the trace.
/// </summary>
public sealed class WeatherTests
{
    private const double Frame = GameHost.FixedStep;
    // The trace keeps four decimals of game time.
    private const double Eps = 1e-3;

    private static readonly string[] WeatherObjects = ["sun", "moon", "rain", "rain sound", "storm"];

    /// <summary>Weather, then the weather objects still there once the drive has begun.</summary>
    public static TheoryData<string, string[]> Kept() => new()
    {
        { "clear", ["sun"] },
        { "night", ["moon"] },
        { "rain", ["rain", "rain sound", "storm"] },
        // Anything else keeps none of them, like the night, and has no moon either.
        { "Rain", [] },
        { "", [] },
    };

    [Theory]
    [MemberData(nameof(Kept))]
    public void Each_weather_keeps_its_own_objects_and_switches_the_rest_off_as_the_drive_starts(string weather, string[] kept)
    {
        using var run = new PlaythroughRun();
        long loaded = run.Frame + 1;
        run.LoadMission(2, weather);
        run.Host.RunFor(12);
        var scene = run.Host.Scene!;
        var events = run.Events(loaded);
        long first = events.First(e => e.Ev == "scene").Frame;
        foreach (var name in WeatherObjects)
        {
            bool stays = kept.Contains(name);
            Assert.True(stays == (scene.Find(name) != null), $"{weather}: '{name}' should {(stays ? "stay" : "be switched off")}");
            var off = events.Where(e => e.Ev == "active" && e.Object == name).ToList();
            if (stays) Assert.Empty(off);
            else Assert.Equal((first, false), (Assert.Single(off).Frame, off[0].Value));
        }
        // Only rain is heard: its loop from the start, and the thunder.
        var sounds = events.Where(e => e.Ev == "sound" && e.Field("emitter") is "rain sound" or "storm").ToList();
        if (weather == "rain")
        {
            Assert.Equal(first, sounds.First(e => e.Field("clip") == "rain").Frame);
            Assert.Contains(sounds, e => e.Field("emitter") == "storm");
        }
        else Assert.Empty(sounds);
    }

    private sealed record Storm(double Start, List<TraceEvent> Scales, List<TraceEvent> Thunder, List<TraceEvent> Cycles);

    /// <summary>A drive in the rain with the game's random source seeded, its storm's trace over some cycles.</summary>
    private static Storm RainyDrive(int seed, double seconds = 45)
    {
        using var run = new PlaythroughRun();
        managelevel.free = true;
        run.Context.Random.Reseed(seed);
        long loaded = run.Frame + 1;
        run.LoadMission(3, "rain");
        run.Host.RunFor(seconds);
        var events = run.Events(loaded);
        double start = events.First(e => e.Ev == "scene").Game;
        return new Storm(start,
            events.Where(e => e.Ev == "scale" && e.Object == "storm").ToList(),
            events.Where(e => e.Ev == "sound" && e.Field("emitter") == "storm").ToList(),
            events.Where(e => e.Ev == "log" && e.Data.GetProperty("text").GetString() == "coroutine called").ToList());
    }

    private static bool Shown(TraceEvent scale) => scale.Data.GetProperty("value")[0].GetDouble() == 1;

    [Fact]
    public void In_rain_the_lightning_is_hidden_at_the_start_and_first_flashes_with_thunder_four_to_eight_seconds_in()
    {
        var storm = RainyDrive(seed: 7);
        var hidden = storm.Scales[0];
        Assert.False(Shown(hidden));
        Assert.Equal(storm.Start, hidden.Game, 3);
        var flash = storm.Scales[1];
        Assert.True(Shown(flash));
        // Twice a delay of 2 to 3.9 s, each wait ending in the first frame at or after it is due.
        Assert.InRange(flash.Game - storm.Start, 4.0 - Eps, 7.8 + 2 * Frame + Eps);
        Assert.Equal(flash.Frame, storm.Thunder[0].Frame);
        Assert.Equal(storm.Start, storm.Cycles[0].Game, 3);
    }

    [Fact]
    public void The_storm_goes_on_alternating_each_flash_shown_as_long_as_it_is_then_hidden_with_thunder_at_every_flash()
    {
        var storm = RainyDrive(seed: 7);
        var s = storm.Scales;
        Assert.True(s.Count >= 9, $"only {s.Count} changes of the storm in 45 s");
        for (int k = 1; k < s.Count; k++) Assert.Equal(k % 2 == 1, Shown(s[k]));

        var flashes = s.Where(Shown).ToList();
        Assert.Equal(flashes.Select(f => f.Frame), storm.Thunder.Select(t => t.Frame).Take(flashes.Count));
        Assert.All(storm.Thunder, t => Assert.Equal(0.7, t.Data.GetProperty("scale").GetDouble(), 3));
        Assert.Equal(["thunder", "thunder far"], storm.Thunder.Select(t => t.Field("clip")).Distinct().Order());
        for (int k = 1; k + 2 < s.Count; k += 2)
        {
            // Shown for one cycle's delay, then hidden for the same delay; a flash every 4 to 7.8 s.
            double shown = s[k + 1].Game - s[k].Game, hiddenFor = s[k + 2].Game - s[k + 1].Game;
            Assert.InRange(shown, 2.0 - Eps, 3.9 + Frame + Eps);
            Assert.InRange(hiddenFor - shown, -Frame - Eps, Frame + Eps);
            Assert.InRange(s[k + 2].Game - s[k].Game, 4.0 - Eps, 7.8 + 2 * Frame + Eps);
        }
        // One log line at the start of every cycle: each flash begins the next cycle.
        Assert.Equal(flashes.Select(f => f.Frame), storm.Cycles.Skip(1).Select(c => c.Frame).Take(flashes.Count));
    }

    [Fact]
    public void A_fixed_seed_repeats_the_storm_exactly_and_another_seed_changes_it()
    {
        static List<(long, string)> Timeline(Storm s) =>
            s.Scales.Select(e => (e.Frame, Shown(e) ? "shown" : "hidden"))
                .Concat(s.Thunder.Select(e => (e.Frame, e.Field("clip")))).ToList();

        var a = Timeline(RainyDrive(seed: 11, seconds: 30));
        var b = Timeline(RainyDrive(seed: 11, seconds: 30));
        var c = Timeline(RainyDrive(seed: 12, seconds: 30));
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
    }

    /// <summary>
    /// Every street lamp of the town leaves a pool of light that lies on the road and the pavement under it, a kerb
    /// apart and nowhere else, brightest under the lamp and fading to nothing at its edge, so no edge shows.
    /// </summary>
    [Fact]
    public void Lamp_pools_lie_on_the_road_and_the_pavement_and_fade_to_nothing_at_their_edges()
    {
        using var run = new PlaythroughRun();
        run.LoadMission(2, "night");
        run.Host.RunFor(2);
        var lights = run.Host.Scene!.Find("city lights")!;
        var pools = new List<MeshRenderer>();
        lights.GetComponentsInChildren(pools);
        Assert.True(pools.Count > 20, $"only {pools.Count} lamp pools in the town");
        foreach (var pool in pools)
        {
            var mesh = pool.Mesh!;
            var colours = mesh.Colors!;
            Assert.True(pool.SharedMaterials[0].Additive, "a pool adds light; it never darkens the road");
            var heights = mesh.Positions.Select(p => MathF.Round(p.Y, 3)).Distinct().Order().ToArray();
            Assert.Equal(2, heights.Length);
            Assert.Equal(Content.World.RoadMeshes.KerbHeight, heights[1] - heights[0], 3);
            var centre = mesh.Positions[Array.IndexOf(colours, colours.MaxBy(c => c.R))];
            float reach = mesh.Positions.Max(p => Vector2.Distance(new(p.X, p.Z), new(centre.X, centre.Z)));
            for (int i = 0; i < colours.Length; i++)
            {
                var p = mesh.Positions[i];
                float d = Vector2.Distance(new(p.X, p.Z), new(centre.X, centre.Z));
                // The rim of the sheet is dark: the light has faded out before it ends.
                if (d > reach - 0.5f) Assert.True(colours[i].R <= 8, $"{pool.GameObject.Name}: {colours[i].R} at its edge");
            }
            Assert.True(colours.Max(c => c.R) > 150, $"{pool.GameObject.Name}: no bright middle");
        }
    }
}
