using System.Numerics;
using Busway.Engine.Objects;
using Busway.Game.Content;
using Busway.Game.mission;

namespace Busway.Game.Tests;

/// <summary>
/// Watches a drive's bus doors frame by frame, as a player beside the bus would: how far each leaf stands from
/// where it was shut, and which side of the bus the people who board and alight stand on while the doors open.
/// </summary>
internal sealed class MissionDoorWatch(PlaythroughRun run)
{
    /// <summary>A leaf this far (metres) from its shut place has left the doorway clear.</summary>
    private const float Clear = 0.3f;
    private static readonly int TravelFrames = (int)Math.Ceiling(Clips.DoorTravelSeconds / Busway.Engine.Hosting.GameHost.FixedStep);

    private GameObject? _bus;
    private readonly List<(GameObject Leaf, Vector3 Shut)> _leaves = new();
    private readonly Dictionary<long, float> _travel = new();
    private readonly List<string> _wrongSide = new();
    private bool _wasOpen;

    public void Sample()
    {
        if (_bus == null)
        {
            _bus = run.Host.Scene!.FindWithTag("bus");
            if (_bus == null) return;
            void Walk(GameObject go)
            {
                foreach (var child in go.Children)
                {
                    if (child.Name.StartsWith("door ", StringComparison.Ordinal) && child.Name.EndsWith(" leaf", StringComparison.Ordinal))
                        _leaves.Add((child, child.Transform.LocalPosition));
                    Walk(child);
                }
            }
            Walk(_bus);
        }
        float most = _leaves.Count == 0 ? 0f : _leaves.Max(l => Vector3.Distance(l.Leaf.Transform.LocalPosition, l.Shut));
        _travel[run.Frame] = most;

        // As the doors begin to open, everyone about to board or alight stands on the side they open on.
        bool open = most > 1e-4f;
        if (open && !_wasOpen)
        {
            var boarding = new List<passangerwalk>();
            var alighting = new List<dropwalk>();
            run.Host.Scene!.CollectComponents(boarding);
            run.Host.Scene.CollectComponents(alighting);
            var people = boarding.Cast<Component>().Concat(alighting).Where(p => p.GameObject.ActiveInHierarchy).ToList();
            Assert.NotEmpty(people);
            foreach (var p in people)
            {
                float x = _bus.Transform.InverseTransformPoint(p.Transform.Position).X;
                foreach (var (leaf, _) in _leaves)
                    if (MathF.Sign(x) != MathF.Sign(_bus.Transform.InverseTransformPoint(leaf.Transform.Position).X))
                        _wrongSide.Add($"frame {run.Frame}: {p.GameObject.Name} at x {x:F1} in the bus, {leaf.Name} on the other side");
            }
        }
        _wasOpen = open;
    }

    /// <summary>
    /// The doors open exactly while their sound says so: shut until the opening sound, on the move from that frame,
    /// clear of the doorway once the sound's travel is over and until the closing sound, and shut again by the
    /// end of the closing sound's travel, at every stop of the drive.
    /// </summary>
    public void Check(List<TraceEvent> events, string busName)
    {
        Assert.True(_leaves.Count > 0, $"'{busName}' has no door leaves");
        Assert.Empty(_wrongSide);
        var sounds = events.Where(e => e.Ev == "sound" && e.Field("clip") == "doors" && e.Field("emitter") == busName).Select(e => e.Frame).ToList();
        Assert.True(sounds.Count % 2 == 0 && sounds.Count >= 4, $"door sounds at frames {string.Join(", ", sounds)}");
        long first = _travel.Keys.Min(), last = _travel.Keys.Max();
        for (long f = first; f <= last; f++)
        {
            if (!_travel.TryGetValue(f, out float d)) continue;
            int k = sounds.FindLastIndex(s => s <= f);
            string at = $"frame {f}, door sounds at {string.Join(", ", sounds)}: leaves {d:F3} m from shut";
            if (k < 0) Assert.True(d == 0f, at);
            else if (k % 2 == 0)
            {
                // Opening sound heard: moving at once, clear once its travel is over.
                Assert.True(d > 0f, at);
                if (f >= sounds[k] + TravelFrames) Assert.True(d >= Clear, at);
            }
            // Closing sound heard: on the way back until its travel is over, then shut.
            else if (f >= sounds[k] + TravelFrames) Assert.True(d == 0f, at);
            else if (f < sounds[k] + TravelFrames - 2) Assert.True(d > 0f, at);
        }
    }
}
