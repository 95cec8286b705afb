using System.Numerics;
using Busway.Engine.Objects;
using Busway.Engine.Paths;
using Busway.Engine.Physics;
using Busway.Game.Content.World;

namespace Busway.Game.mission;

/// <summary>One traffic vehicle as the flow sees it: where it is on its loop and how fast it is going.</summary>
public sealed class TrafficCar : Component
{
    public PathFollower? Follower;
    public avoidtrafic? Detector;
    public int Loop;
    public float HalfLength;
    public float HalfWidth;
    public float Cruise;
    public BoxCollider? Solid;
    /// <summary>How far it has backed off for the bus during this wait.</summary>
    internal float BackedOff;
    /// <summary>Metres per second it is driving at now.</summary>
    public float Speed { get; internal set; }
    internal int Claim = -1;

    /// <summary>True while it waits for the bus to get out of its way (its wheels stand then too).</summary>
    public bool WaitsForBus => Detector is { walk: false } || Follower is { Paused: true };
}

/// <summary>
/// Keeps a world's traffic from driving through itself: each vehicle keeps its distance to the one ahead on its
/// loop, slows through junctions, and enters a junction only once no other vehicle is in it and there is room
/// beyond it. The bus is not its business: a vehicle's own detection volume stops it for the bus.
/// </summary>
public sealed class TrafficFlow : Component, IUpdatable
{
    private const float Accel = 2.5f, Brake = 6f, CornerSpeed = 4.5f, Gap = 5f;

    public TrafficLoop[] Loops = [];
    public readonly List<TrafficCar> Cars = new();
    /// <summary>How far a waiting vehicle backs off, at most, to let a bus that has run up against it get by.</summary>
    public const float MaxBackOff = 6f;
    private int[] _owner = [];
    /// <summary>For each loop, the slot in <see cref="_owner"/> of each of its junction windows.</summary>
    private int[][] _slots = [];

    public override void Start()
    {
        var index = new Dictionary<int, int>();
        _slots = new int[Loops.Length][];
        for (int l = 0; l < Loops.Length; l++)
        {
            var windows = Loops[l].Junctions;
            _slots[l] = new int[windows.Length];
            for (int w = 0; w < windows.Length; w++)
            {
                if (!index.TryGetValue(windows[w].Junction, out int slot)) index[windows[w].Junction] = slot = index.Count;
                _slots[l][w] = slot;
            }
        }
        _owner = new int[index.Count];
        Array.Fill(_owner, -1);
    }

    public void Update()
    {
        float dt = Engine.DeltaTime;
        if (dt <= 0f) return;
        for (int c = 0; c < Cars.Count; c++)
        {
            var car = Cars[c];
            var f = car.Follower!;
            float pathLength = f.PathLength;
            if (pathLength <= 0f || !car.IsActiveAndEnabled) continue;
            var loop = Loops[car.Loop];
            // Junction windows are measured along the loop's points; the follower's curve is a little shorter.
            float k = pathLength / loop.Length;
            float s = f.Distance;
            float target = car.Cruise;

            var (ahead, gapAhead) = Ahead(c, car, pathLength);
            float room = gapAhead - Gap;
            if (ahead >= 0) target = MathF.Min(target, StopWithin(room));

            for (int w = 0; w < loop.Junctions.Length; w++)
            {
                var win = loop.Junctions[w];
                int j = _slots[car.Loop][w];
                float start = win.Start * k, len = (win.End - win.Start) * k;
                float into = Mod(s + car.HalfLength - start, pathLength);
                bool inside = into < len + 2f * car.HalfLength;
                if (inside)
                {
                    if (_owner[j] == -1) _owner[j] = c;
                    target = MathF.Min(target, CornerSpeed);
                    continue;
                }
                if (_owner[j] == c) _owner[j] = -1;
                float toStart = pathLength - into;
                if (toStart > 30f) continue;
                // Room for the whole vehicle beyond the junction, or it would stand in it and block the others.
                bool roomBeyond = ahead < 0 || gapAhead > toStart + len + 2f * car.HalfLength + Gap;
                if (_owner[j] == -1 && roomBeyond && toStart < 8f) _owner[j] = c;
                if (_owner[j] != c) target = MathF.Min(target, StopWithin(toStart - 1f));
                else target = MathF.Min(target, MathF.Sqrt(CornerSpeed * CornerSpeed + 2f * Brake * 0.5f * toStart));
            }

            if (car.WaitsForBus)
            {
                target = 0f;
                BackOffFromBus(car, dt);
            }
            else car.BackedOff = 0f;
            float v = car.Speed;
            v = target > v ? MathF.Min(target, v + Accel * dt) : MathF.Max(target, v - Brake * dt);
            car.Speed = v;
            f.Speed = v;
        }
    }

    private Collider? _hull;

    /// <summary>
    /// A vehicle stopped for the bus that the bus still presses against (a long bus swinging wide through a turn)
    /// edges back along its lane, or the two would stand nose to nose for good.
    /// </summary>
    private void BackOffFromBus(TrafficCar car, float dt)
    {
        if (car.BackedOff >= MaxBackOff) return;
        if (_hull == null || !_hull.IsActiveAndEnabled) _hull = FindWithTag("Player")?.GetComponent<Collider>();
        if (_hull == null || car.Solid == null) return;
        var mine = car.Solid.WorldBox;
        mine.Half += new Vector3(0.6f, 0f, 0.6f);
        if (!Obb.Overlaps(mine, _hull.WorldBox)) return;
        float step = MathF.Min(1.5f * dt, MathF.Min(MaxBackOff - car.BackedOff, RoomBehind(car) - 1.5f));
        if (step <= 0f) return;
        car.Follower!.MoveBy(-step);
        car.BackedOff += step;
    }

    /// <summary>Free road behind a vehicle, to the nose of the next one back on its loop.</summary>
    private float RoomBehind(TrafficCar car)
    {
        var f = car.Follower!;
        float best = float.MaxValue;
        for (int i = 0; i < Cars.Count; i++)
        {
            var o = Cars[i];
            if (o == car || o.Loop != car.Loop || !o.IsActiveAndEnabled) continue;
            float d = Mod(f.Distance - o.Follower!.Distance, f.PathLength);
            if (d > 0f) best = MathF.Min(best, d - o.HalfLength - car.HalfLength);
        }
        return best;
    }

    /// <summary>The vehicle next ahead on the same loop and the free road to its tail.</summary>
    private (int Index, float Gap) Ahead(int me, TrafficCar car, float pathLength)
    {
        int best = -1;
        float bestGap = float.MaxValue;
        float s = car.Follower!.Distance;
        for (int i = 0; i < Cars.Count; i++)
        {
            if (i == me) continue;
            var o = Cars[i];
            if (o.Loop != car.Loop || !o.IsActiveAndEnabled) continue;
            float d = Mod(o.Follower!.Distance - s, pathLength);
            if (d <= 0f) continue;
            float gap = d - o.HalfLength - car.HalfLength;
            if (gap < bestGap) { bestGap = gap; best = i; }
        }
        return (best, bestGap);
    }

    private static float StopWithin(float distance) => distance <= 0f ? 0f : MathF.Sqrt(2f * Brake * 0.6f * distance);

    private static float Mod(float a, float m) => ((a % m) + m) % m;
}
