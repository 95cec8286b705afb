using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Busway.Engine.Storage;

/// <summary>
/// The settings file's text: read whole when it is sound, and when it is not (a write cut off, an editor's slip),
/// the pairs that can still be read from it. A key named twice is kept by its rule either way.
/// </summary>
internal static partial class SettingsText
{
    /// <summary>False for anything but one object of whole numbers: the file is damaged.</summary>
    public static bool TryParse(byte[] bytes, KeyRules rules, out Dictionary<string, int> values)
    {
        values = new Dictionary<string, int>(StringComparer.Ordinal);
        // An editor may start the file with a byte-order mark; the JSON reader does not take one.
        var body = bytes.AsMemory();
        if (body.Span.StartsWith("\uFEFF"u8)) body = body[3..];
        try
        {
            using var doc = JsonDocument.Parse(body);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return false;
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Number || !TryWhole(p.Value.GetRawText(), out var v)) return false;
                Put(values, rules, p.Name, v);
            }
            return true;
        }
        catch (Exception)
        {
            // Not only bad JSON: a name that is not UTF-8 fails as it is read. Any of it is a damaged file, never a stop.
            return false;
        }
    }

    /// <summary>A cut-off write still holds the pairs before the cut; they are kept rather than lose progress.</summary>
    public static Dictionary<string, int> Salvage(byte[] bytes, KeyRules rules)
    {
        var values = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (Match m in PairPattern().Matches(Encoding.UTF8.GetString(bytes)))
            if (TryWhole(m.Groups[2].Value, out var v)) Put(values, rules, m.Groups[1].Value, v);
        return values;
    }

    /// <summary>The file as it is written: the keys in order, so two runs with the same values write the same bytes.</summary>
    public static byte[] Format(Dictionary<string, int> values) =>
        JsonSerializer.SerializeToUtf8Bytes(
            new SortedDictionary<string, int>(values, StringComparer.Ordinal),
            SettingsJson.Default.SortedDictionaryStringInt32);

    /// <summary>A key named again in one file: its rule picks the value, so a lower progress written later loses.</summary>
    private static void Put(Dictionary<string, int> values, KeyRules rules, string key, int value) =>
        values[key] = values.TryGetValue(key, out var earlier) ? rules.Keep(key, earlier, value) : value;

    /// <summary>A JSON number that is a whole number in range, however written: 9, 9.0, 9e0, 90e-1.</summary>
    private static bool TryWhole(string number, out int value)
    {
        value = 0;
        if (int.TryParse(number, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value)) return true;
        if (!decimal.TryParse(number, NumberStyles.Float, CultureInfo.InvariantCulture, out var d)) return false;
        if (d != decimal.Truncate(d) || d < int.MinValue || d > int.MaxValue) return false;
        // A decimal rounds 1e-400 to 0; that is not a whole number that was written.
        int e = number.IndexOfAny(['e', 'E']);
        if (d == 0 && (e < 0 ? number : number[..e]).Any(c => c is >= '1' and <= '9')) return false;
        value = (int)d;
        return true;
    }

    // A value counts only when something follows it: a cut inside a number could have taken digits off.
    [GeneratedRegex("\"([^\"\\\\]{1,200})\"\\s*:\\s*(-?\\d{1,20}(?:\\.\\d{1,20})?(?:[eE][+-]?\\d{1,3})?)\\s*[,}\\r\\n]")]
    private static partial Regex PairPattern();
}
