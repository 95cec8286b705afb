namespace Busway.Engine.Physics;

/// <summary>
/// A uniform grid over the ground plane, hashed into a fixed number of buckets, holding the volumes that do not
/// move with a body (buildings, barriers, stops). Built in one pass when the scene's structure changes; queries
/// allocate nothing. Boxes that would span too many cells (a ground slab) are kept aside and always tested.
/// </summary>
internal sealed class StaticGrid
{
    private const int BucketCount = 4096;
    private const int MaxCellsPerItem = 256;

    private readonly float _cellSize;
    private readonly int[] _bucketStart = new int[BucketCount + 1];
    private readonly int[] _bucketFill = new int[BucketCount];
    private int[] _items = new int[256];
    private int[] _stamp = [];
    private int _stampValue;
    private readonly List<int> _large = new();
    private readonly List<(int Item, int MinX, int MinZ, int MaxX, int MaxZ)> _pending = new();

    public StaticGrid(float cellSize) => _cellSize = cellSize;

    public int LargeCount => _large.Count;

    public void Begin(int itemCapacity)
    {
        _pending.Clear();
        _large.Clear();
        if (_stamp.Length < itemCapacity) _stamp = new int[Math.Max(itemCapacity, _stamp.Length * 2)];
        Array.Clear(_stamp);
        _stampValue = 0;
    }

    public void Add(int item, float minX, float minZ, float maxX, float maxZ)
    {
        int x0 = Cell(minX), z0 = Cell(minZ), x1 = Cell(maxX), z1 = Cell(maxZ);
        long cells = (long)(x1 - x0 + 1) * (z1 - z0 + 1);
        if (cells > MaxCellsPerItem) { _large.Add(item); return; }
        _pending.Add((item, x0, z0, x1, z1));
    }

    /// <summary>Counting sort of the pending (item, cell) pairs into buckets.</summary>
    public void End()
    {
        Array.Clear(_bucketStart);
        int total = 0;
        foreach (var p in _pending)
            for (int x = p.MinX; x <= p.MaxX; x++)
                for (int z = p.MinZ; z <= p.MaxZ; z++) { _bucketStart[Bucket(x, z) + 1]++; total++; }
        for (int b = 0; b < BucketCount; b++) _bucketStart[b + 1] += _bucketStart[b];
        // Headroom: volumes that moved are put back in the grid where they stand, so the next build is a little larger.
        if (_items.Length < total) _items = new int[Math.Max(total + total / 4, _items.Length * 2)];
        Array.Copy(_bucketStart, _bucketFill, BucketCount);
        foreach (var p in _pending)
            for (int x = p.MinX; x <= p.MaxX; x++)
                for (int z = p.MinZ; z <= p.MaxZ; z++) _items[_bucketFill[Bucket(x, z)]++] = p.Item;
        _pending.Clear();
    }

    /// <summary>Adds every item whose cells touch the rectangle to <paramref name="into"/>, each once.</summary>
    public void Query(float minX, float minZ, float maxX, float maxZ, List<int> into)
    {
        if (++_stampValue == int.MaxValue) { Array.Clear(_stamp); _stampValue = 1; }
        int x0 = Cell(minX), z0 = Cell(minZ), x1 = Cell(maxX), z1 = Cell(maxZ);
        // A body larger than the grid's reach would walk many cells for nothing: scan all buckets once instead.
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > BucketCount)
        {
            for (int i = 0; i < _bucketStart[BucketCount]; i++) Take(_items[i], into);
        }
        else
        {
            for (int x = x0; x <= x1; x++)
                for (int z = z0; z <= z1; z++)
                {
                    int b = Bucket(x, z);
                    for (int i = _bucketStart[b]; i < _bucketStart[b + 1]; i++) Take(_items[i], into);
                }
        }
        foreach (var item in _large) Take(item, into);
    }

    private void Take(int item, List<int> into)
    {
        if (_stamp[item] == _stampValue) return;
        _stamp[item] = _stampValue;
        into.Add(item);
    }

    private int Cell(float v) => (int)MathF.Floor(Math.Clamp(v, -1e6f, 1e6f) / _cellSize);

    private static int Bucket(int x, int z) => (int)(((uint)(x * 73856093) ^ (uint)(z * 19349663)) & (BucketCount - 1));
}
