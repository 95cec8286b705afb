using System.Numerics;

namespace Busway.Engine.Objects;

/// <summary>
/// One flag per slot of a list, kept as bits, so that a walk over the set ones passes sixty-four unset ones at a
/// time: a city has a thousand step slots of which a hundred or so are live.
/// </summary>
internal sealed class SlotFlags
{
    private ulong[] _bits = new ulong[4];

    public int Count { get; private set; }

    public bool this[int i]
    {
        get => (_bits[i >> 6] & (1UL << i)) != 0;
        set
        {
            if (value) _bits[i >> 6] |= 1UL << i;
            else _bits[i >> 6] &= ~(1UL << i);
        }
    }

    public void Add(bool value)
    {
        if ((Count >> 6) >= _bits.Length) Array.Resize(ref _bits, _bits.Length * 2);
        this[Count++] = value;
    }

    /// <summary>The first set slot at or after <paramref name="from"/>, or -1; read afresh at each call, so flags set meanwhile count.</summary>
    public int Next(int from)
    {
        if (from >= Count) return -1;
        int w = from >> 6;
        ulong word = _bits[w] & (ulong.MaxValue << from);
        int words = (Count + 63) >> 6;
        while (word == 0)
        {
            if (++w >= words) return -1;
            word = _bits[w];
        }
        int i = (w << 6) + BitOperations.TrailingZeroCount(word);
        return i < Count ? i : -1;
    }

    /// <summary>Keeps the first <paramref name="count"/> slots.</summary>
    public void Truncate(int count)
    {
        for (int i = count; i < Count && (i & 63) != 0; i++) this[i] = false;
        for (int w = (count + 63) >> 6; w < ((Count + 63) >> 6); w++) _bits[w] = 0;
        Count = count;
    }
}
