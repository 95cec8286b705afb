using System.Runtime.InteropServices;

namespace Busway.Engine.Objects;

/// <summary>
/// Takes a few destroyed items out of a long list kept in creation order. Each is found by a binary search on its
/// creation number and the rest close up behind them, so only a handful of the list's items are looked at: asking
/// each of a city's ten thousand objects whether it was destroyed reads ten thousand places in memory, which was
/// most of a frame in which a passenger got on.
/// </summary>
internal static class CreationOrder
{
    /// <summary>
    /// Removes <paramref name="gone"/> (in creation order) from <paramref name="list"/>. With
    /// <paramref name="allThere"/>, every one of them must be found where its number puts it; if one is not, the list
    /// is left as it was and false returned, for the caller to sweep it the slow way.
    /// </summary>
    public static bool Remove<T>(List<T> list, List<T> gone, Func<T, long> number, bool allThere) where T : class
    {
        var items = CollectionsMarshal.AsSpan(list);
        Span<int> found = gone.Count <= 256 ? stackalloc int[gone.Count] : new int[gone.Count];
        int count = 0, lo = 0;
        foreach (var g in gone)
        {
            long key = number(g);
            int a = lo, b = items.Length - 1, at = -1;
            while (a <= b)
            {
                int mid = (a + b) >> 1;
                long k = number(items[mid]);
                if (k < key) a = mid + 1;
                else if (k > key) b = mid - 1;
                else { at = mid; break; }
            }
            if (at < 0 || !ReferenceEquals(items[at], g))
            {
                if (allThere) return false;
                continue;
            }
            found[count++] = at;
            lo = at + 1;
        }
        if (count == 0) return true;
        int write = found[0], next = 0;
        for (int read = found[0]; read < items.Length; read++)
        {
            if (next < count && read == found[next]) { next++; continue; }
            items[write++] = items[read];
        }
        list.RemoveRange(write, list.Count - write);
        return true;
    }
}
