using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using Busway.Engine.Objects;
using Busway.Engine.Physics;
using Busway.Engine.Ui;
using Busway.Game.Content.World;
using Busway.Game.Scenes;

namespace Busway.Game.mission;

/// <summary>
/// Leads the driver to the next stop along the roads: the distance left on the road route to it, the next turn on
/// that route with how far ahead it is, and an on-screen arrow that points along the road. The route is the one
/// the autopilot drives; a bus that leaves it gets a new one from where it is. The pick-up stop counts until it is
/// gone, then the loading point (if any), then the drop-off stop; with none of them there is nothing to show.
/// </summary>
public sealed class RouteGuide : Component, IUpdatable
{
    /// <summary>A turn further ahead than this is not announced yet.</summary>
    public const float TurnNotice = 200f;
    // Off the route by this much (metres from its lane line), the bus has left it.
    private const float OffRoute = 15f;
    // A new route is worked out at most this often while the bus stays off every route.
    private const double RerouteEvery = 1.0;
    // The arrow aims at the road this far ahead of the bus.
    private const float ArrowReach = 25f;
    // Closer than this to a turn it names, the arrow points out of the turn.
    private const float ArrowTurn = 60f;
    // Closer than this to its stop, the bus is told what it still has to do rather than a distance.
    private const float NearStop = 10f;
    // How far along the route the bus is looked for, from where it was last seen (points lie about 8 m apart).
    private const int SearchBehind = 2, SearchAhead = 12;

    public GameObject? pickupStop;
    public GameObject? dropStop;
    /// <summary>A loading point on the way to the drop-off, shown once the passengers are on.</summary>
    public GameObject? loadingPoint;
    public UiRect? arrow;
    public UiText? label;
    /// <summary>"LEFT 80 m": the next turn on the route, empty when none lies within <see cref="TurnNotice"/>.</summary>
    public UiText? turnlabel;
    /// <summary>Shown while <see cref="turnlabel"/> has something to say.</summary>
    public GameObject? turnpanel;
    public GameObject? panel;

    private readonly RoutePlan?[] _plans = new RoutePlan?[3];
    private RoadNetwork? _network;
    private int _kind = -1;
    private RouteLine? _line;
    private int _segment;
    private double _reroutedAt = double.NegativeInfinity;

    private int _shownMetres = -1;
    private int _shownKind = -1;
    private int _shownTurn = int.MinValue;
    private string? _shownSay;
    // Lines already made, by culture, distance and stop, kept for the whole run: a world has a few hundred
    // distances in steps of ten metres, and every drive after the first reads them instead of making them again.
    private static readonly ConcurrentDictionary<(CultureInfo Culture, long Key), string> Labels = new();
    private static readonly ConcurrentDictionary<int, string> TurnLabels = new();
    private static readonly ConcurrentDictionary<int, string> AdviceLines = new();
    private const int MaxLabels = 8192;

    /// <summary>The road route to the target, from where the bus is, as the guide measures it now.</summary>
    public RouteLine? Route => _line;
    /// <summary>Metres along <see cref="Route"/> where the bus is.</summary>
    public float Along { get; private set; }
    /// <summary>Metres left on the road route to the target.</summary>
    public float Remaining { get; private set; }

    /// <summary>
    /// The roads the guide plans on and, for each target, the autopilot's leg to it and where on the road the
    /// target stands (for routes from elsewhere).
    /// </summary>
    public void SetRoutes(RoadNetwork network, RoutePlan pickup, RoutePlan? loading, RoutePlan drop)
    {
        _network = network;
        _plans[1] = pickup;
        _plans[2] = loading;
        _plans[0] = drop;
        _kind = -1;
        _line = null;
    }

    public void Update()
    {
        var target = pickupStop is { ActiveInHierarchy: true } ? pickupStop
            : loadingPoint is { ActiveInHierarchy: true } ? loadingPoint
            : dropStop is { ActiveInHierarchy: true } ? dropStop : null;
        var bus = FindWithTag("bus");
        bool show = target != null && bus != null;
        panel?.SetActive(show);
        if (!show)
        {
            turnpanel?.SetActive(false);
            return;
        }

        int kind = target == pickupStop ? 1 : target == loadingPoint ? 2 : 0;
        var bay = target!.GetComponent<BayStop>();
        if (bay is { Taken: true })
        {
            // The stop has the bus: the guide tells what is happening, not a distance.
            Say(bay.Busy);
            arrow?.GameObject.SetActive(false);
            if (_shownTurn != 0) { _shownTurn = 0; turnpanel?.SetActive(false); }
            return;
        }
        arrow?.GameObject.SetActive(true);
        var pos = bus!.Transform.Position;
        var fwd = bus.Transform.Forward;
        fwd.Y = 0;
        if (kind != _kind)
        {
            _kind = kind;
            _line = _plans[kind]?.Leg;
            _segment = 0;
            if (_line != null) _segment = _line.Project(pos).Segment;
        }

        Vector3 aim;
        int turnMetres = 0;
        bool turnShown = false, right = false;
        if (_line != null)
        {
            var (along, segment, off) = _line.Project(pos, _segment - SearchBehind, _segment + SearchAhead);
            if (off > OffRoute && Reroute(kind, pos, fwd) is { } fresh)
            {
                _line = fresh;
                (along, segment, off) = _line.Project(pos);
            }
            _segment = segment;
            Along = along;
            Remaining = _line.Length - along;
            aim = Remaining > ArrowReach ? _line.PointAt(along + ArrowReach) : target!.Transform.Position;
            // A turn is taken once the bus reaches it, or once it has swung half its way already (a corner cut):
            // then the next one is what the driver needs.
            var t = _line.FirstTurnFrom(along);
            if (t is { } now && Swung(_line, now, fwd)) t = _line.FirstTurnFrom(now.End);
            if (t is { } next && next.Start - along <= TurnNotice)
            {
                turnShown = true;
                right = next.Right;
                turnMetres = Math.Max(10, (int)MathF.Round((next.Start - along) / 10f) * 10);
                // Close to it, the arrow shows the way out of the turn, as the line names it.
                if (next.Start - along < ArrowTurn) aim = _line.PointAt(MathF.Min(_line.Length, next.End + ArrowReach / 2f));
            }
        }
        else
        {
            aim = target!.Transform.Position;
            Remaining = Flat(aim - pos).Length();
        }

        var to = Flat(aim - pos);
        if (arrow != null && to.LengthSquared() > 0.01f && fwd.LengthSquared() > 0.01f)
        {
            float rotation = Wrap((MathF.Atan2(to.X, to.Z) - MathF.Atan2(fwd.X, fwd.Z)) * MathUtil.Rad2Deg);
            // Never leaning against the turn the line names: straight on first, then that way.
            if (turnShown) rotation = right ? MathF.Max(0f, rotation) : MathF.Min(0f, rotation);
            arrow.Rotation = rotation;
        }

        // At the stop a distance says nothing: the driver is told what is still missing.
        if (bay != null && (bay.Advice is { } || Remaining < NearStop) && FindWithTag(BusHull.Tag)?.GetComponent<Collider>() is { } hull)
        {
            var (need, m) = bay.Advice ?? bay.Judge(hull);
            Say(AdviceLine(need, m));
            turnShown = false;
        }
        else
        {
            int metres = (int)MathF.Round(Remaining / 10f) * 10;
            if (label != null && (metres != _shownMetres || kind != _shownKind || _shownSay != null))
            {
                _shownSay = null;
                _shownMetres = metres;
                _shownKind = kind;
                label.Text = LabelFor(metres, kind);
            }
        }
        int turnKey = turnShown ? (right ? turnMetres : -turnMetres) : 0;
        if (turnKey != _shownTurn)
        {
            _shownTurn = turnKey;
            if (turnlabel != null) turnlabel.Text = turnShown ? TurnLabel(turnKey) : "";
            turnpanel?.SetActive(turnShown);
        }
    }

    private void Say(string line)
    {
        if (ReferenceEquals(line, _shownSay)) return;
        _shownSay = line;
        _shownMetres = -1;
        if (label != null) label.Text = line;
    }

    private static string AdviceLine(BayNeed need, int metres)
    {
        int key = (int)need * 1000 + Math.Clamp(metres, 0, 999);
        if (AdviceLines.TryGetValue(key, out var known)) return known;
        var line = BayStop.AdviceText(need, metres);
        if (AdviceLines.Count < MaxLabels) AdviceLines.TryAdd(key, line);
        return line;
    }

    /// <summary>The drive from where the bus is to the target, starting on the road it is nearest to.</summary>
    private RouteLine? Reroute(int kind, Vector3 pos, Vector3 forward)
    {
        if (_network == null || _plans[kind] is not { } plan) return null;
        double now = Engine.Clock.GameTime;
        if (now - _reroutedAt < RerouteEvery) return null;
        _reroutedAt = now;
        // The road the bus is on, going its way: in a crossing several roads are about as near, and the one that
        // runs the way the bus faces is the one it is driving.
        if (forward.LengthSquared() < 1e-6f) return null;
        var heading = Vector3.Normalize(forward);
        RoadPosition? best = null;
        float bestScore = float.MaxValue;
        foreach (var road in _network.Roads)
        {
            float d = road.DistanceTo(pos, out float at);
            if (d > bestScore) continue;
            var dir = road.DirectionAt(at);
            float score = d + (1f - MathF.Abs(Vector3.Dot(dir, heading))) * 12f;
            if (score < bestScore)
            {
                bestScore = score;
                best = new RoadPosition(road.Id, at, Vector3.Dot(dir, heading) >= 0f);
            }
        }
        if (best is not { } from) return null;
        try
        {
            var points = _network.Route(from, plan.Target);
            return points.Count > 0 ? new RouteLine(points) : null;
        }
        catch (InvalidOperationException)
        {
            return null; // no way there by road from here: keep measuring the old route
        }
    }

    private static string LabelFor(int metres, int kind)
    {
        var key = (CultureInfo.CurrentCulture, (long)metres * 3 + kind);
        if (Labels.TryGetValue(key, out var known)) return known;
        string where = kind switch { 1 => "PICK-UP", 2 => "LOADING", _ => "DROP-OFF" };
        string line = metres >= 1000 ? $"{where}  {metres / 1000f:0.0} km" : $"{where}  {metres} m";
        if (Labels.Count < MaxLabels) Labels.TryAdd(key, line);
        return line;
    }

    /// <summary>"RIGHT 40 m" for a positive key, "LEFT 40 m" for a negative one.</summary>
    private static string TurnLabel(int key)
    {
        if (TurnLabels.TryGetValue(key, out var known)) return known;
        string line = string.Create(CultureInfo.InvariantCulture, $"{(key > 0 ? "RIGHT" : "LEFT")} {Math.Abs(key)} m");
        if (TurnLabels.Count < MaxLabels) TurnLabels.TryAdd(key, line);
        return line;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    private static float Wrap(float degrees) => degrees > 180f ? degrees - 360f : degrees < -180f ? degrees + 360f : degrees;

    /// <summary>Whether the bus, heading <paramref name="fwd"/>, has already swung half of the turn's way.</summary>
    private static bool Swung(RouteLine line, RouteTurn turn, Vector3 fwd)
    {
        if (fwd.LengthSquared() < 1e-6f) return false;
        var into = line.DirectionAt(MathF.Max(0f, turn.Start - 2f));
        var heading = Vector3.Normalize(fwd);
        // Right of a heading (x, z) is (z, -x), as the route measures its turns.
        float swing = MathF.Atan2(into.Z * heading.X - into.X * heading.Z, Vector3.Dot(into, heading)) * MathUtil.Rad2Deg;
        return swing * MathF.Sign(turn.Degrees) > MathF.Abs(turn.Degrees) / 2f;
    }
}

/// <summary>The guide's plan for one target: the autopilot's leg to it, and where on the road the target stands.</summary>
public sealed record RoutePlan(RouteLine Leg, RoadPosition Target);
