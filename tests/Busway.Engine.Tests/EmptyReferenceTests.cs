/*
 * Checks what the engine does when component code throws while the game runs. A null reference is
 * counted in EmptyReferenceStops and any other exception is listed in Faults; in both cases later
 * frames still run. Switcher performs the same two switches from a click, Start, Update or a
 * sequence, and its Steps list shows how far it got before the empty field stopped it.
 */
using Busway.Engine.Hosting;
using Busway.Engine.Objects;
using Busway.Engine.Timing;
using Busway.Engine.Ui;

namespace Busway.Engine.Tests;

/// <summary>A component written as the game's are: reference fields filled by the set-up, no guards.</summary>
internal sealed class Switcher : Component, IUpdatable
{
    public GameObject? first;
    public GameObject? second;
    public readonly List<string> Steps = new();
    public bool InStart, InUpdate;

    /// <summary>
    /// The null-forgiving marks check nothing at run time, so with second empty the call on it
    /// throws after "between" has been recorded. What was done to first stays done, and "after" is
    /// not reached.
    /// </summary>
    public void Flip()
    {
        Steps.Add("before");
        first!.SetActive(false);
        Steps.Add("between");
        second!.SetActive(false);
        Steps.Add("after");
    }

    public override void Start()
    {
        if (InStart) Flip();
    }

    public void Update()
    {
        if (InUpdate) Flip();
    }

    /// <summary>
    /// The same work split by waits: the throw comes when the sequence is resumed after 0.1 s, not
    /// in the call that starts it, so the host has to be stepped on for it to happen.
    /// </summary>
    public IEnumerator<Wait> Sequence()
    {
        Steps.Add("before");
        first!.SetActive(false);
        yield return Wait.Seconds(0.1);
        Steps.Add("between");
        second!.SetActive(false);
        yield return Wait.Seconds(0.1);
        Steps.Add("after");
    }
}

public class EmptyReferenceTests
{
    public enum Route { Click, Start, Update, Sequence }

    [Theory]
    [InlineData(Route.Click)]
    [InlineData(Route.Start)]
    [InlineData(Route.Update)]
    [InlineData(Route.Sequence)]
    public void A_step_that_meets_an_empty_reference_keeps_what_it_did_and_is_reported_apart_from_the_game_log(Route route)
    {
        var diagnosticsOut = new StringWriter();
        using var host = new TestGame("a").Run("a", new HostOptions { DiagnosticsOutput = diagnosticsOut });
        var stopped = new List<string>();
        host.Context.Diagnostics.Stopped = stopped.Add;
        var scene = host.Scene!;
        var target = scene.CreateObject("target");
        var holder = scene.CreateObject("holder");
        var s = holder.AddComponent<Switcher>();
        s.first = target;
        s.second = null; // as a scene set-up that forgot to wire it
        // Set after AddComponent and still in time, because Start does not run until the host is
        // stepped.
        s.InStart = route == Route.Start;
        s.InUpdate = route == Route.Update;
        var button = scene.CreateObject("button").AddComponent<Button>();
        button.OnClick = s.Flip;

        host.Step();
        if (route == Route.Click) button.Click();
        if (route == Route.Sequence) s.StartSequence(s.Sequence());
        // Together with the step above this makes 31 frames, enough for the sequence to pass its
        // first wait and meet the empty field.
        host.Steps(30);

        Assert.False(target.ActiveSelf);
        // Each run leaves "before" and "between". Update runs in all 31 frames and so leaves 62
        // entries; the other routes run once and leave 2.
        Assert.Equal(route == Route.Update ? 31 * 2 : 2, s.Steps.Count);
        Assert.DoesNotContain("after", s.Steps);
        var stop = Assert.Single(host.Context.Diagnostics.EmptyReferenceStops);
        // A click is reported against the button, naming the operation that stopped.
        Assert.Contains(route == Route.Click ? "Flip" : "Switcher", stop.Key);
        // Repeats share one key and raise its count, so 31 failing updates are a single entry with
        // the value 31.
        Assert.Equal(route == Route.Update ? 31 : 1, stop.Value);
        Assert.Empty(host.Context.Diagnostics.Faults);
        Assert.Empty(host.Context.Log.Recent);
        // A stop that repeats every frame is traced once, not once a frame, and says nothing on the engine's output.
        Assert.Equal([stop.Key], stopped);
        Assert.DoesNotContain("empty reference", diagnosticsOut.ToString());
    }

    [Fact]
    public void Other_exceptions_are_faults_and_the_frame_goes_on()
    {
        var output = new StringWriter();
        using var host = new TestGame("a", "b").Run("a", new HostOptions { DiagnosticsOutput = output });
        var traced = new List<(string Line, string Stack)>();
        host.Context.Diagnostics.Faulted = (line, stack) => traced.Add((line, stack));
        var boom = host.Scene!.CreateObject("boom").AddComponent<Ticker>();
        // The line break in the message is deliberate: the terminal line expected below has a
        // space in its place.
        boom.Step = static _ => throw new InvalidOperationException("broken\nacross two lines");
        var after = host.Scene.CreateObject("after").AddComponent<Ticker>();
        host.Steps(2);
        // Both updates of the second object arrived, so a throwing neighbour does not cost it a
        // frame.
        Assert.Equal(2, after.Updates);
        // The list grows with every failure, 2 for two frames, while the output and the trace
        // checked below hold one entry.
        Assert.Equal(2, host.Context.Diagnostics.Faults.Count);
        Assert.Contains("broken", host.Context.Diagnostics.Faults[0]);
        Assert.Empty(host.Context.Diagnostics.EmptyReferenceStops);
        // A fault every frame is one line on the terminal, never a stack trace; where it was thrown goes to the trace.
        var line = Assert.Single(output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal("busway: fault: Ticker.Update on 'boom' failed: InvalidOperationException: broken across two lines", line);
        Assert.Contains(nameof(Ticker), Assert.Single(traced).Stack);
    }
}
