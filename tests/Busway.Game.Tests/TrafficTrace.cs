namespace Busway.Game.Tests;

/// <summary>What a run's trace tells of its traffic's manners: who honked when, and who stood how long.</summary>
internal static class TrafficTrace
{
    /// <summary>Game times at which each vehicle honked: a horn and that vehicle's pause in one frame.</summary>
    public static Dictionary<string, List<double>> Horns(List<TraceEvent> events)
    {
        var hornFrames = events.Where(e => e.Ev == "sound" && e.Field("emitter") == "horn").Select(e => e.Frame).ToHashSet();
        return events.Where(e => e.Ev == "path" && e.Text == "paused" && hornFrames.Contains(e.Frame))
            .GroupBy(e => e.Object!).ToDictionary(g => g.Key, g => g.Select(e => e.Game).ToList());
    }

    /// <summary>The most horns one vehicle sounded within any ten seconds, and which vehicle.</summary>
    public static (string? Name, int Count) WorstTenSeconds(List<TraceEvent> events)
    {
        (string? Name, int Count) worst = (null, 0);
        foreach (var (name, times) in Horns(events))
            for (int a = 0; a < times.Count; a++)
            {
                int n = times.Skip(a).TakeWhile(t => t < times[a] + 10.0).Count();
                if (n > worst.Count) worst = (name, n);
            }
        return worst;
    }

    /// <summary>
    /// The longest a vehicle stood, from its stand events (the first comes a second into the stand), and which
    /// vehicle; a stand still going on counts up to <paramref name="end"/>.
    /// </summary>
    public static (string? Name, double Seconds) LongestStand(List<TraceEvent> events, double end)
    {
        var since = new Dictionary<string, double>();
        (string? Name, double Seconds) worst = (null, 0);
        void Close(string name, double at)
        {
            if (!since.Remove(name, out double from)) return;
            if (at - from + 1.0 > worst.Seconds) worst = (name, at - from + 1.0);
        }
        foreach (var e in events.Where(e => e.Ev == "stand"))
        {
            if (e.Value) since[e.Object!] = e.Game;
            else Close(e.Object!, e.Game);
        }
        foreach (var name in since.Keys.ToList()) Close(name, end);
        return worst;
    }

    /// <summary>No vehicle honked more than twice in ten seconds, and none stood for a minute.</summary>
    public static void AssertMannerly(List<TraceEvent> events, double end, string what)
    {
        var storm = WorstTenSeconds(events);
        Assert.True(storm.Count <= 2, $"{what}: '{storm.Name}' honked {storm.Count} times within ten seconds");
        var stand = LongestStand(events, end);
        Assert.True(stand.Seconds < 60, $"{what}: '{stand.Name}' stood for {stand.Seconds:F0} s");
    }
}
