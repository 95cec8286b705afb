namespace Busway.Engine;

/// <summary>Where a random source stands: its seed and the draws made from it since.</summary>
public readonly record struct RandomState(int Seed, long Draws);

/// <summary>
/// The one shared random source of a run; unseeded unless the run asks for a seed (then drawn from the system's).
/// Every draw takes one step of the sequence, so where it stands can be set back and a drive played again with the
/// same draws.
/// </summary>
public sealed class GameRandom
{
    private Random _random;
    private int _seed;
    private long _draws;

    public GameRandom(int? seed = null)
    {
        _seed = seed ?? Random.Shared.Next();
        _random = new Random(_seed);
    }

    public void Reseed(int seed)
    {
        _seed = seed;
        _draws = 0;
        _random = new Random(seed);
    }

    public RandomState State
    {
        get => new(_seed, _draws);
        set
        {
            Reseed(value.Seed);
            for (long i = 0; i < value.Draws; i++) _random.NextDouble();
            _draws = value.Draws;
        }
    }

    /// <summary>A float in [min, max], both ends included.</summary>
    public float Range(float min, float max)
    {
        // NextDouble never returns 1; stretching over 2^24 + 1 steps lets the top end come up.
        const int steps = 1 << 24;
        _draws++;
        int k = _random.Next(steps + 1);
        return min + (max - min) * (k / (float)steps);
    }

    /// <summary>An integer in [min, max), the upper bound excluded.</summary>
    public int Range(int min, int max)
    {
        if (max <= min) return min;
        _draws++;
        return _random.Next(min, max);
    }

    public double NextDouble()
    {
        _draws++;
        return _random.NextDouble();
    }
}
