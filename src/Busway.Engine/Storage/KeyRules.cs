namespace Busway.Engine.Storage;

/// <summary>How the saved value of a key may move when two values of it meet.</summary>
public enum KeyRule
{
    /// <summary>The newer value wins: a setting the player changed.</summary>
    Latest,
    /// <summary>Only ever rises (the progress): the higher value is kept, whichever is newer.</summary>
    OnlyRises,
    /// <summary>
    /// Only ever falls (a best time): the lower value is kept, whichever is newer. Such values are amounts above 0,
    /// so 0 or less is no value and never holds a record down.
    /// </summary>
    OnlyFalls,
}

/// <summary>
/// The rule of each key, named by the game: the store knows no key of its own. Two values of one key meet when a
/// file names the key twice, and when another run on the same folder wrote the key since this run read it.
/// </summary>
public sealed class KeyRules
{
    private readonly Dictionary<string, KeyRule> _keys = new(StringComparer.Ordinal);
    private readonly List<(string Prefix, KeyRule Rule)> _prefixes = new();

    /// <summary>The rule of one key.</summary>
    public KeyRules Set(string key, KeyRule rule)
    {
        _keys[key] = rule;
        return this;
    }

    /// <summary>The rule of every key that starts with <paramref name="prefix"/> (one key per mission, say).</summary>
    public KeyRules SetForPrefix(string prefix, KeyRule rule)
    {
        _prefixes.Add((prefix, rule));
        return this;
    }

    public KeyRule Of(string key)
    {
        if (_keys.TryGetValue(key, out var rule)) return rule;
        foreach (var (prefix, r) in _prefixes)
            if (key.StartsWith(prefix, StringComparison.Ordinal)) return r;
        return KeyRule.Latest;
    }

    /// <summary>Which value a key keeps when <paramref name="newer"/> meets <paramref name="older"/>.</summary>
    public int Keep(string key, int older, int newer) => Of(key) switch
    {
        KeyRule.OnlyRises => Math.Max(older, newer),
        KeyRule.OnlyFalls => older <= 0 ? newer : newer <= 0 ? older : Math.Min(older, newer),
        _ => newer,
    };
}
