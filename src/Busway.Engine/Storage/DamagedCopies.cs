using System.Globalization;

namespace Busway.Engine.Storage;

/// <summary>
/// Copies of a damaged settings file kept beside it ("settings.json.damaged-3"), numbered upward, the oldest going
/// first so the folder never holds more than <see cref="SettingsStore.KeptDamagedCopies"/> of them however often
/// the file is found damaged.
/// </summary>
internal static class DamagedCopies
{
    private const string Suffix = ".damaged-";

    /// <summary>
    /// A byte-for-byte copy under the next number after the highest kept, never over another file. Room is made
    /// first, and a copy that cannot be written whole (a full disk) is removed at once rather than left empty.
    /// </summary>
    public static string Keep(string path, byte[] bytes, DiskAccess disk)
    {
        Prune(path, SettingsStore.KeptDamagedCopies - 1);
        int next = List(path).Select(c => c.Number).DefaultIfEmpty(0).Max() + 1;
        for (int attempt = 0; ; attempt++, next++)
        {
            var candidate = path + Suffix + next.ToString(CultureInfo.InvariantCulture);
            if (PlainFile.KindOf(candidate) != FileKind.Missing) continue;
            try
            {
                WholeFile.WriteFlushed(candidate, bytes, FileMode.CreateNew, disk);
                return candidate;
            }
            catch (IOException) when (attempt < 100 && File.Exists(candidate))
            {
                // Another run took this number between the look and the write (a failed write of ours is gone already).
            }
        }
    }

    /// <summary>Removes all but the <paramref name="keep"/> newest copies.</summary>
    public static void Prune(string path, int keep)
    {
        foreach (var (file, _) in List(path).OrderByDescending(c => c.Number).Skip(keep))
            WholeFile.TryDelete(file);
    }

    private static List<(string File, int Number)> List(string path)
    {
        var folder = Path.GetDirectoryName(path)!;
        var prefix = Path.GetFileName(path) + Suffix;
        string[] files;
        try
        {
            files = Directory.GetFiles(folder, prefix + "*");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }
        return files
            .Select(f => (File: f, Name: Path.GetFileName(f)))
            .Where(f => f.Name.Length > prefix.Length && f.Name[prefix.Length..].All(char.IsAsciiDigit) && f.Name.Length - prefix.Length < 10)
            .Select(f => (f.File, int.Parse(f.Name[prefix.Length..], CultureInfo.InvariantCulture)))
            .ToList();
    }
}
