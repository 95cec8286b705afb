using System.Numerics;
using Busway.Game.Content.World;

namespace Busway.Game.vehicle;

/// <summary>
/// The limits a careful driver puts on one leg of the route: slow through every turn, braked for well before it,
/// and a full stop of its own before each junction the leg crosses and before the bay at the leg's end, held
/// for a while before going on.
/// </summary>
internal sealed class CarefulDriving
{
    // How far short of a bay's painted start the nose stops: stops paint a 14 m bay about their middle.
    private const float BayHalfLength = 7f;
    private const float ShortOfBay = 2f;
    private const float ShortOfJunction = 1f;
    private const float TurnLookahead = 60f;
    private const float Creep = 0.5f;
    // From its stop before the bay the driver rolls in at walking pace.
    private const float IntoBay = 7f / 3.6f;
    private const float TurnTail = 8f;
    // A bend tighter than this radius is a turn to take slowly.
    private const float TurnRadius = 45f;

    private readonly DriverProfile _driver;
    private readonly List<float> _halts = new();
    // For each metre along the leg: whether the line bends like a turn there.
    private readonly bool[]? _tight;
    private readonly float _bay;
    private int _next;
    private float _stood;

    /// <param name="junctions">Where roads meet (three or more), with the radius of the paved crossing.</param>
    /// <param name="noseAhead">From the vehicle's middle to its front, metres.</param>
    public CarefulDriving(DriverProfile driver, RouteLine leg, IReadOnlyList<(Vector3 Position, float Radius)> junctions, float noseAhead)
    {
        _driver = driver;
        if (driver.TurnKmh != null)
        {
            _tight = new bool[(int)leg.Length + 1];
            for (int i = 0; i < _tight.Length; i++) _tight[i] = leg.CurvatureAt(i) > 1f / TurnRadius;
        }
        if (driver.HaltSeconds <= 0f) return;
        foreach (var (position, radius) in junctions)
        {
            // Where the leg first enters the crossing; a leg that starts inside one has no stop before it.
            for (int i = 0; i < leg.Points.Count; i++)
            {
                if (!Inside(leg.Points[i], position, radius)) continue;
                // Points lie up to 8 m apart: find where the line crosses into the crossing between two of them.
                float lo = i > 0 ? leg.AlongAt(i - 1) : 0f, hi = leg.AlongAt(i);
                for (int k = 0; k < 12 && i > 0; k++)
                {
                    float mid = (lo + hi) / 2f;
                    if (Inside(leg.PointAt(mid), position, radius)) hi = mid; else lo = mid;
                }
                float at = hi - noseAhead - ShortOfJunction;
                if (at > 3f) _halts.Add(at);
                break;
            }
        }
        float bay = leg.Length - BayHalfLength - ShortOfBay - noseAhead;
        if (bay > 3f) _halts.Add(bay);
        _bay = MathF.Max(0f, bay);
        _halts.Sort();
    }

    private static bool Inside(Vector3 p, Vector3 centre, float radius)
    {
        var d = p - centre;
        return d.X * d.X + d.Z * d.Z < radius * radius;
    }

    /// <summary>Stops still to come on this leg, metres along it.</summary>
    public IReadOnlyList<float> Halts => _halts;

    /// <summary>
    /// The highest speed (m/s) the driver allows now, <paramref name="along"/> metres into the leg at
    /// <paramref name="speed"/> m/s; 0 while standing at one of its stops. Called once a frame.
    /// </summary>
    public float Limit(float along, float speed, float dt)
    {
        float limit = float.PositiveInfinity;
        float decel = _driver.Deceleration;
        if (_driver.TurnKmh is { } turnKmh && _tight != null)
        {
            // Every metre of the line ahead that bends tighter than a turn's radius is taken at the turn's speed,
            // braked for in good time; a few metres behind too, as the bus's heading comes round after the line's.
            float turn = turnKmh / 3.6f;
            int from = Math.Max(0, (int)(along - TurnTail)), to = Math.Min(_tight.Length - 1, (int)(along + TurnLookahead));
            for (int i = from; i <= to; i++)
            {
                if (!_tight[i]) continue;
                float d = i - along;
                limit = MathF.Min(limit, d <= 0f ? turn : MathF.Sqrt(turn * turn + 2f * decel * MathF.Max(0f, d - 2f)));
                break;
            }
        }
        if (along >= _bay - 0.5f) limit = MathF.Min(limit, IntoBay);
        while (_next < _halts.Count)
        {
            float d = _halts[_next] - along;
            // Rolled past it (pushed, or placed beyond): no going back for it.
            if (d < -3f) { _next++; _stood = 0f; continue; }
            if (d < 1.5f && MathF.Abs(speed) < 0.15f)
            {
                _stood += dt;
                if (_stood < _driver.HaltSeconds) return 0f;
                _next++;
                _stood = 0f;
                continue;
            }
            // Braked for along a curve that ends in a walking pace over the last metre, not in a sudden stop.
            limit = MathF.Min(limit, d < 0.4f ? 0f : MathF.Sqrt(2f * decel * MathF.Max(0f, d - 1f)) + Creep);
            break;
        }
        return limit;
    }
}
