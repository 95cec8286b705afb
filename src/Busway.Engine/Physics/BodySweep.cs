namespace Busway.Engine.Physics;

/// <summary>
/// The broad phase among volumes that move: those carried by a body and still volumes moved by code. Each step
/// their bounds are sorted along X (the order barely changes from step to step, so an insertion sort is almost
/// free) and swept, which gives every pair whose bounds touch without testing each volume against all the others.
/// A city's traffic is a few dozen cars spread over a kilometre, so almost no pair survives the sweep.
/// </summary>
internal sealed class BodySweep
{
    private int _bodyItems;
    private int _count;
    // Room for a busy city from the start, so that the lists do not grow in the middle of play.
    private int[] _order = new int[256];
    private Item[] _items = new Item[256];
    private long[] _pairs = new long[256];

    private struct Item
    {
        public float MinX, MaxX, MinY, MaxY, MinZ, MaxZ;
        public int Body;
        public bool Live;
    }

    /// <summary>Pairs found by the last <see cref="Sweep"/>, in ascending order of <see cref="First"/>, then kind, then other.</summary>
    public int PairCount { get; private set; }

    /// <summary>The volume carried by a body that the pair belongs to: its place in the body-carried list.</summary>
    public int First(int pair) => (int)(_pairs[pair] >> 32);

    /// <summary>Whether the pair's other side is a still volume moved by code (else another body's volume).</summary>
    public bool OtherIsMover(int pair) => (_pairs[pair] & (1L << 31)) == 0;

    /// <summary>The other side: its place in the movers list or in the body-carried list.</summary>
    public int Other(int pair) => (int)(_pairs[pair] & int.MaxValue);

    /// <summary>Forgets the order; called when the set of body-carried volumes changes.</summary>
    public void Reset(int bodyItems)
    {
        _bodyItems = bodyItems;
        _count = 0;
    }

    /// <summary>
    /// Sets the bounds of an item: a body-carried volume at its place in that list, or mover k at
    /// <c>bodyItems + k</c>. Items are added in order of their ids; an item not set again keeps its last bounds.
    /// </summary>
    public void Set(int id, float minX, float minY, float minZ, float maxX, float maxY, float maxZ, int body, bool live)
    {
        if (id >= _items.Length) Array.Resize(ref _items, Math.Max(id + 1, _items.Length * 2));
        if (id >= _count)
        {
            if (_count >= _order.Length) Array.Resize(ref _order, _order.Length * 2);
            _order[_count++] = id;
        }
        ref var it = ref _items[id];
        it.MinX = minX; it.MaxX = maxX;
        it.MinY = minY; it.MaxY = maxY;
        it.MinZ = minZ; it.MaxZ = maxZ;
        it.Body = body;
        it.Live = live;
    }

    /// <summary>
    /// Finds every pair of live items whose bounds touch (touching included, so nothing an exact test would find
    /// is missed), leaving out pairs of two movers and pairs on the same body.
    /// </summary>
    public void Sweep()
    {
        var items = _items;
        var order = _order;
        for (int a = 1; a < _count; a++)
        {
            int id = order[a];
            float key = items[id].MinX;
            int b = a - 1;
            while (b >= 0 && items[order[b]].MinX > key) { order[b + 1] = order[b]; b--; }
            order[b + 1] = id;
        }

        int pairs = 0;
        for (int a = 0; a < _count; a++)
        {
            int i = order[a];
            ref var p = ref items[i];
            if (!p.Live) continue;
            for (int b = a + 1; b < _count; b++)
            {
                int j = order[b];
                ref var q = ref items[j];
                if (q.MinX > p.MaxX) break;
                if (!q.Live || q.MinZ > p.MaxZ || p.MinZ > q.MaxZ || q.MinY > p.MaxY || p.MinY > q.MaxY) continue;
                bool iMover = i >= _bodyItems, jMover = j >= _bodyItems;
                long key;
                if (iMover && jMover) continue;
                if (!iMover && !jMover)
                {
                    if (p.Body == q.Body) continue;
                    key = ((long)Math.Min(i, j) << 32) | (1L << 31) | (long)Math.Max(i, j);
                }
                else key = iMover ? ((long)j << 32) | (long)(i - _bodyItems) : ((long)i << 32) | (long)(j - _bodyItems);
                if (pairs == _pairs.Length) Array.Resize(ref _pairs, _pairs.Length * 2);
                _pairs[pairs++] = key;
            }
        }
        Array.Sort(_pairs, 0, pairs);
        PairCount = pairs;
    }
}
