using System.Globalization;
using System.Numerics;
using Busway.Game.Content.World;
using Busway.Game.mission;
using Xunit.Abstractions;

namespace Busway.Game.Tests;

/// <summary>
/// The route guide in the real play scene, read as a player reads it (its two texts) while the autopilot drives,
/// and held against where the bus actually went.
/// </summary>
[Collection("GameState")]
public class MissionGuideTests(ITestOutputHelper output)
{
    private sealed record Frame(Vector3 Position, float Yaw, string Distance, string Turn);

    private static List<Frame> Drive(PlaythroughRun run, int mission)
    {
        run.LoadMission(mission, "clear");
        var frames = new List<Frame>();
        RouteGuide? guide = null;
        run.DriveToLevelComplete(eachFrame: () =>
        {
            guide ??= run.Host.Scene!.FindObjectOfType<RouteGuide>();
            var bus = run.Host.Scene!.FindWithTag("bus")!;
            var f = bus.Transform.Forward;
            frames.Add(new Frame(bus.Transform.Position, MathF.Atan2(f.X, f.Z) * 180f / MathF.PI,
                guide!.label!.Text, guide.turnpanel!.ActiveInHierarchy ? guide.turnlabel!.Text : ""));
        });
        return frames;
    }

    /// <summary>Metres in "DROP-OFF  180 m" or "LOADING  1.2 km".</summary>
    private static float Metres(string text)
    {
        var parts = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        float n = float.Parse(parts[^2], CultureInfo.CurrentCulture);
        return parts[^1] == "km" ? n * 1000f : n;
    }

    private static float Driven(List<Frame> frames, int from, int to)
    {
        float sum = 0f;
        for (int i = from + 1; i <= to; i++) sum += Vector3.Distance(Flat(frames[i].Position), Flat(frames[i - 1].Position));
        return sum;
    }

    /// <summary>
    /// The frames of one leg: from when the bus first moves towards the target until the last frame its distance
    /// is shown (at the stop the guide says what is missing, then what the stop is doing).
    /// </summary>
    private static (int Start, int End) Leg(List<Frame> frames, string target)
    {
        int end = frames.FindLastIndex(f => f.Distance.StartsWith(target + "  ", StringComparison.Ordinal));
        int start = frames.FindIndex(f => f.Distance.StartsWith(target + "  ", StringComparison.Ordinal));
        Assert.True(start >= 0, $"the guide never showed {target}");
        while (start < end && Vector3.Distance(frames[start].Position, frames[start + 1].Position) < 1e-3f) start++;
        return (start, end);
    }

    [Theory]
    [InlineData(2, "DROP-OFF")] // through the city, right at a crossing
    [InlineData(8, "LOADING")]  // the long city leg with a turn at a crossing
    [InlineData(7, "DROP-OFF")] // country roads, bends and a junction
    public void The_route_distance_falls_by_the_distance_driven_along_a_leg_with_turns(int mission, string target)
    {
        using var run = new PlaythroughRun();
        var frames = Drive(run, mission);
        var (start, end) = Leg(frames, target);
        float first = Metres(frames[start].Distance);
        // Short of the stop the figure is the road still to drive: at every frame, what it has fallen by is what
        // the bus has driven, within a tenth (and the rounding of the figure: 10 m, or 100 m in kilometres).
        float worst = 0f;
        for (int i = start; i <= end; i += 10)
        {
            float fell = first - Metres(frames[i].Distance), driven = Driven(frames, start, i);
            float rounding = frames[i].Distance.EndsWith("km", StringComparison.Ordinal) || frames[start].Distance.EndsWith("km", StringComparison.Ordinal) ? 100f : 10f;
            worst = MathF.Max(worst, MathF.Abs(fell - driven) - rounding);
            Assert.True(MathF.Abs(fell - driven) <= 0.1f * driven + rounding,
                $"mission {mission}, {target}: after {driven:F0} m driven the figure fell by {fell:F0} m ('{frames[start].Distance}' to '{frames[i].Distance}')");
        }
        float total = Driven(frames, start, end);
        output.WriteLine($"mission {mission} {target}: '{frames[start].Distance}' to '{frames[end].Distance}' over {total:F0} m driven; worst gap beyond rounding {worst:F1} m");
        Assert.True(total > 150f, $"a leg of only {total:F0} m");
        // The bus turned on the way: this is not a straight road, where the crow's distance would do.
        Assert.True(MathF.Abs(Wrap(frames[end].Yaw - frames[start].Yaw)) > 30f || Turns(frames, start, end).Count > 0);
    }

    [Theory]
    [InlineData(2, "DROP-OFF")]
    [InlineData(8, "LOADING")]
    [InlineData(14, "DROP-OFF")] // six turns, both ways
    public void Next_turn_names_each_turn_of_the_leg_before_the_bus_takes_it(int mission, string target)
    {
        using var run = new PlaythroughRun();
        var frames = Drive(run, mission);
        var (start, end) = Leg(frames, target);
        var turns = Turns(frames, start, end);
        output.WriteLine("turns driven: " + string.Join(", ", turns.Select(t => $"{(t.Right ? "right" : "left")} at frame {t.Frame}")));
        Assert.NotEmpty(turns);

        // Each announcement is a run of "LEFT n m" / "RIGHT n m" whose distance only falls; a new one starts when
        // the word changes or the distance jumps back up.
        var told = new List<(int Frame, bool Right, float Metres)>();
        for (int i = start; i <= end; i++)
        {
            var t = frames[i].Turn;
            if (t.Length == 0) continue;
            bool right = t.StartsWith("RIGHT ", StringComparison.Ordinal);
            Assert.True(right || t.StartsWith("LEFT ", StringComparison.Ordinal), $"'{t}' names no turn");
            float m = float.Parse(t.Split(' ')[1], CultureInfo.InvariantCulture);
            Assert.True(m <= RouteGuide.TurnNotice, $"'{t}': a turn told from further than {RouteGuide.TurnNotice} m");
            if (told.Count == 0 || told[^1].Right != right || m > told[^1].Metres + 10f) told.Add((i, right, m));
            else told[^1] = (told[^1].Frame, right, m);
        }
        output.WriteLine("told: " + string.Join(", ", told.Select(t => $"{(t.Right ? "RIGHT" : "LEFT")} from frame {t.Frame}, last {t.Metres} m")));

        // One announcement per turn, in order, the right way round, made before the bus began to turn and counted
        // down to the turn itself.
        Assert.Equal(turns.Count, told.Count);
        for (int k = 0; k < turns.Count; k++)
        {
            Assert.Equal(turns[k].Right, told[k].Right);
            Assert.True(told[k].Frame < turns[k].Frame, $"turn {k + 1} was told only after the bus began it");
            Assert.True(told[k].Metres <= 20f, $"turn {k + 1}: the count stopped at {told[k].Metres} m");
        }
        // Past the last turn, with the stop ahead, nothing is told.
        Assert.Equal("", frames[end].Turn);
    }

    public static TheoryData<int> Missions() => new(Enumerable.Range(1, 15));

    /// <summary>
    /// At every frame of every mission, the next-turn line names a turn still ahead of the bus on the guide's
    /// route, the right way round, and the arrow never leans against it; within 30 m it points the turn's way.
    /// </summary>
    [Theory]
    [MemberData(nameof(Missions))]
    public void The_arrow_and_the_next_turn_line_agree_and_the_line_names_only_a_turn_still_ahead(int mission)
    {
        using var run = new PlaythroughRun();
        run.LoadMission(mission, "clear");
        RouteGuide? guide = null;
        var problems = new List<string>();
        int named = 0, close = 0;
        run.DriveToLevelComplete(eachFrame: () =>
        {
            guide ??= run.Host.Scene!.FindObjectOfType<RouteGuide>();
            if (guide!.turnpanel is not { ActiveInHierarchy: true } || guide.Route is not { } route) return;
            var text = guide.turnlabel!.Text;
            bool right = text.StartsWith("RIGHT ", StringComparison.Ordinal);
            float m = float.Parse(text.Split(' ')[1], CultureInfo.InvariantCulture);
            float rotation = guide.arrow!.Rotation * (right ? 1f : -1f);
            string at = $"frame {run.Frame}, '{text}' under an arrow at {guide.arrow.Rotation:F0}°";
            named++;
            if (!route.Turns.Any(t => t.Right == right && t.Start >= guide.Along - 0.01f && t.Start - guide.Along <= m + 5f && t.Start - guide.Along >= m - 10f))
                problems.Add($"{at}: no such turn ahead ({guide.Along:F0} m along; turns at {string.Join(", ", route.Turns.Select(t => $"{t.Start:F0}{(t.Right ? "R" : "L")}"))})");
            if (rotation < -1f) problems.Add($"{at}: the arrow leans the other way");
            if (m <= 30f)
            {
                close++;
                if (rotation < 10f) problems.Add($"{at}: the arrow does not point the turn's way");
            }
        });
        output.WriteLine($"mission {mission}: {named} frames with a turn named, {close} within 30 m");
        Assert.True(problems.Count == 0, $"{problems.Count} problems:\n" + string.Join("\n", problems.Take(20)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_minimap_draws_the_route_ahead_from_the_bus_north_up_or_with_the_bus_heading_up(bool headingUp)
    {
        using var run = new PlaythroughRun();
        run.Context.Player.MinimapHeadingUp = headingUp;
        run.LoadMission(2, "clear");
        // The map hides itself a moment in; the player brings it back.
        run.Host.RunFor(2);
        run.Click("minimap button");
        var route0 = run.Host.Scene!.FindObjectOfType<MinimapRoute>();
        var guide = run.Host.Scene.FindObjectOfType<RouteGuide>();
        Assert.NotNull(route0);
        Assert.NotNull(guide);
        var checks = 0;
        run.DriveToLevelComplete(eachFrame: () =>
        {
            var scene = run.Host.Scene!;
            var line = route0.line!;
            if (guide.Route is not { } route || line.Points.Count < 3 || guide.Remaining < 60f || run.Frame % 30 != 0) return;
            var bus = scene.FindWithTag("bus")!;
            // The line starts at the bus, in the middle of the map.
            Assert.True(Vector2.Distance(line.Points[0], new Vector2(0.5f, 0.5f)) < 0.02f, $"the line starts at {line.Points[0]}");
            // It leaves the bus the way the road ahead runs: on a north-up map +X is to the right and +Z up; on a
            // map that turns with the bus, the road ahead of a bus driving along it is up.
            var ahead = route.PointAt(guide.Along + 15f) - bus.Transform.Position;
            var drawn = line.Points[1] - line.Points[0];
            if (drawn.Length() < 0.03f) return;
            var expected = headingUp
                ? new Vector2(Vector3.Dot(ahead, bus.Transform.Right), -Vector3.Dot(ahead, bus.Transform.Forward))
                : new Vector2(ahead.X, -ahead.Z);
            Assert.True(Vector2.Dot(Vector2.Normalize(drawn), Vector2.Normalize(expected)) > 0.8f,
                $"frame {run.Frame}: drawn {drawn}, the road ahead runs {expected}");
            Assert.All(line.Points, p => Assert.True(p.X is >= 0f and <= 1f && p.Y is >= 0f and <= 1f, $"{p} off the map"));
            checks++;
        });
        Assert.True(checks >= 10, $"only {checks} frames checked");
    }

    /// <summary>
    /// The turns the bus took: stretches of its path where the heading keeps swinging (15° or more over the next
    /// 10 m), each counted once it has swung as far as a turn the guide tells of, with the frame it began and which way.
    /// </summary>
    private static List<(int Frame, bool Right)> Turns(List<Frame> frames, int start, int end)
    {
        int Ahead(int i, float metres)
        {
            int j = i;
            float path = 0f;
            while (j < end && path < metres) { path += Vector3.Distance(Flat(frames[j + 1].Position), Flat(frames[j].Position)); j++; }
            return j;
        }
        var turns = new List<(int Frame, bool Right)>();
        int i = start;
        while (i < end)
        {
            if (MathF.Abs(Wrap(frames[Ahead(i, 10f)].Yaw - frames[i].Yaw)) < 15f) { i++; continue; }
            int j = i;
            while (j < end && MathF.Abs(Wrap(frames[Ahead(j, 10f)].Yaw - frames[j].Yaw)) >= 15f) j++;
            float swing = Wrap(frames[Ahead(j, 10f)].Yaw - frames[i].Yaw);
            // Yaw grows turning from +Z towards +X: the way the bus swings when steered right.
            if (MathF.Abs(swing) >= RouteLine.TurnDegrees) turns.Add((i, swing > 0f));
            i = j + 1;
        }
        return turns;
    }

    private static float Wrap(float degrees) => degrees > 180f ? degrees - 360f : degrees < -180f ? degrees + 360f : degrees;
    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
