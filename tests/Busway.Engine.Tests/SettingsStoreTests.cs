using System.Text;
using System.Text.Json;
using Busway.Engine.Storage;

namespace Busway.Engine.Tests;

/// <summary>A fresh folder for one test, removed afterwards.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder() => Path = Directory.CreateTempSubdirectory("busway-settings-").FullName;
    public string Path { get; }
    public string File(string name) => System.IO.Path.Combine(Path, name);
    public string Settings => File(SettingsStore.FileName);

    public void Dispose() => Directory.Delete(Path, recursive: true);
}

/// <summary>A fact that runs only where a file can be made unreadable to this process (not as root).</summary>
public sealed class UnreadableFileFactAttribute : FactAttribute
{
    public UnreadableFileFactAttribute()
    {
        if (OperatingSystem.IsWindows()) { Skip = "file modes are a Unix test"; return; }
        var probe = System.IO.Path.GetTempFileName();
        try
        {
            File.SetUnixFileMode(probe, UnixFileMode.None);
            try
            {
                File.ReadAllBytes(probe);
                Skip = "this process can read a file with mode 000 (it runs as root), so an unreadable file cannot be made; "
                       + "the symbolic-loop case covers the same read failure";
            }
            catch (UnauthorizedAccessException) { }
        }
        finally
        {
            File.SetUnixFileMode(probe, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            File.Delete(probe);
        }
    }
}

/// <summary>Pipes and a guard for calls that could block on one.</summary>
internal static class SpecialFiles
{
    public static void MakeFifo(string path)
    {
        using var p = System.Diagnostics.Process.Start("mkfifo", [path]);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    public static T Within<T>(TimeSpan limit, Func<T> call)
    {
        var task = Task.Run(call);
        Assert.True(task.Wait(limit), $"still blocked after {limit.TotalSeconds} s");
        return task.Result;
    }
}

/// <summary>
/// A disk that is full for the files it names: each is made, as the system makes it, and its write then fails as
/// one does with no room left, so what the store leaves behind is what it would leave on a real full disk.
/// </summary>
internal sealed class FullDisk
{
    private readonly Func<string, bool> _full;

    public FullDisk(Func<string, bool>? full = null) => _full = full ?? (_ => true);

    /// <summary>False once there is room again.</summary>
    public volatile bool Full = true;

    public DiskAccess Access => new()
    {
        Create = (path, mode) =>
        {
            var file = new FileStream(path, mode, FileAccess.Write, FileShare.None);
            return Full && _full(path) ? new NoRoom(file) : file;
        },
    };

    private sealed class NoRoom(FileStream file) : Stream
    {
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => file.Length;
        public override long Position { get => file.Position; set => throw new NotSupportedException(); }
        public override void Flush() => file.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new IOException("No space left on device");
        public override void Write(ReadOnlySpan<byte> buffer) => throw new IOException("No space left on device");

        protected override void Dispose(bool disposing)
        {
            if (disposing) file.Dispose();
            base.Dispose(disposing);
        }
    }
}

public class SettingsStoreTests
{
    private static readonly KeyRules UnlockRises = new KeyRules().Set("unlock", KeyRule.OnlyRises);
    private static readonly KeyRules UnlockRisesBestFalls = new KeyRules().Set("unlock", KeyRule.OnlyRises).Set("best", KeyRule.OnlyFalls);

    private static SettingsStore Open(TempFolder dir, out Diagnostics diagnostics, KeyRules? rules = null, DiskAccess? disk = null)
    {
        diagnostics = new Diagnostics();
        return new SettingsStore(dir.Path, diagnostics, rules, disk);
    }

    /// <summary>Every file beside the settings but the lock, which stays.</summary>
    private static string[] Beside(TempFolder dir) =>
        Directory.GetFiles(dir.Path).Select(Path.GetFileName).Where(f => f != SettingsStore.FileName && f != SettingsStore.LockName)
            .Order(StringComparer.Ordinal).ToArray()!;

    private static Dictionary<string, int> ReadFile(string path) =>
        JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllBytes(path))!;

    [Fact]
    public void An_absent_key_reads_0_and_values_survive_a_restart()
    {
        using var dir = new TempFolder();
        var store = Open(dir, out var diagnostics);
        Assert.Equal(0, store.GetInt("unlock"));
        Assert.False(store.HasKey("unlock"));
        store.SetInt("unlock", 6);
        store.SetInt("other", -3);
        store.Flush();

        var again = Open(dir, out _);
        Assert.Equal(6, again.GetInt("unlock"));
        Assert.Equal(-3, again.GetInt("other"));
        Assert.Equal(0, again.GetInt("missing"));
        Assert.Empty(diagnostics.Warnings);
    }

    [Fact]
    public void A_missing_data_folder_is_created()
    {
        using var dir = new TempFolder();
        var nested = Path.Combine(dir.Path, "a", "b");
        var store = new SettingsStore(nested, new Diagnostics());
        store.SetInt("unlock", 2);
        store.Flush();
        Assert.Equal(2, ReadFile(Path.Combine(nested, SettingsStore.FileName))["unlock"]);
    }

    [Fact]
    public void A_write_replaces_the_file_by_rename_and_leaves_no_temporary_file()
    {
        if (OperatingSystem.IsWindows()) return; // an open file cannot be renamed over there
        using var dir = new TempFolder();
        var store = Open(dir, out _);
        store.SetInt("unlock", 3);
        store.Flush();
        var before = File.ReadAllBytes(dir.Settings);

        // A reader that holds the old file open keeps seeing it whole: the new one is a different file put in its
        // place, never the old one rewritten (a crash mid-write could then leave half of it).
        using var held = new FileStream(dir.Settings, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        store.SetInt("unlock", 4);
        store.Flush();
        var stillHeld = new byte[before.Length + 16];
        int n = held.Read(stillHeld, 0, stillHeld.Length);
        Assert.Equal(before, stillHeld[..n]);

        Assert.Equal(4, ReadFile(dir.Settings)["unlock"]);
        Assert.Empty(Beside(dir));
    }

    public enum Damage
    {
        StrayTemporaryFile, ByteOrderMark, WholeNumberWithAPoint, WholeNumberWithAnExponent,
        TruncatedAfterAValue, TruncatedInsideANumber, TrailingComma, ByteOrderMarkAndTrailingComma, Fraction,
        Garbage, NotAnObject, TextValue, Empty, BadByteInAKeyName, LowerProgressNamedAgain, LowerProgressNamedAgainAndCut,
        SymbolicLoop, LinkToDevZero, LinkToDevNull, Fifo, LinkToFifo, Folder, FarTooLarge,
    }

    /// <summary>Read as it is; set aside with what it held written back as a fresh file; or left alone, unread and unsaved.</summary>
    public enum Outcome { Read, SetAside, LeftAlone }

    // A damaged file as a crash, an editor or a disk fault might leave it, or something that is no settings file at
    // all. Read: what the store reads as "unlock", in the first run and again in the next.
    [Theory]
    [InlineData(Damage.StrayTemporaryFile, 7, Outcome.Read)]
    [InlineData(Damage.ByteOrderMark, 9, Outcome.Read)]
    [InlineData(Damage.WholeNumberWithAPoint, 9, Outcome.Read)]
    [InlineData(Damage.WholeNumberWithAnExponent, 9, Outcome.Read)]
    [InlineData(Damage.TruncatedAfterAValue, 9, Outcome.SetAside)]
    [InlineData(Damage.TruncatedInsideANumber, 0, Outcome.SetAside)]
    [InlineData(Damage.TrailingComma, 9, Outcome.SetAside)]
    [InlineData(Damage.ByteOrderMarkAndTrailingComma, 9, Outcome.SetAside)]
    [InlineData(Damage.Fraction, 0, Outcome.SetAside)]
    [InlineData(Damage.Garbage, 0, Outcome.SetAside)]
    [InlineData(Damage.NotAnObject, 0, Outcome.SetAside)]
    [InlineData(Damage.TextValue, 0, Outcome.SetAside)]
    [InlineData(Damage.Empty, 0, Outcome.SetAside)]
    [InlineData(Damage.BadByteInAKeyName, 9, Outcome.SetAside)]
    [InlineData(Damage.LowerProgressNamedAgain, 9, Outcome.Read)]
    [InlineData(Damage.LowerProgressNamedAgainAndCut, 9, Outcome.SetAside)]
    [InlineData(Damage.SymbolicLoop, 0, Outcome.LeftAlone)]
    [InlineData(Damage.LinkToDevZero, 0, Outcome.LeftAlone)]
    [InlineData(Damage.LinkToDevNull, 0, Outcome.LeftAlone)]
    [InlineData(Damage.Fifo, 0, Outcome.LeftAlone)]
    [InlineData(Damage.LinkToFifo, 0, Outcome.LeftAlone)]
    [InlineData(Damage.Folder, 0, Outcome.LeftAlone)]
    [InlineData(Damage.FarTooLarge, 0, Outcome.LeftAlone)]
    public void Progress_read_from_a_damaged_file_survives_a_run_that_saves_nothing_and_what_cannot_be_read_is_left_alone(
        Damage damage, int read, Outcome outcome)
    {
        if (OperatingSystem.IsWindows() && damage is Damage.Fifo or Damage.LinkToFifo or Damage.LinkToDevZero or Damage.LinkToDevNull) return;
        using var dir = new TempFolder();
        byte[]? original = null;
        void Write(string text) => File.WriteAllBytes(dir.Settings, original = Encoding.UTF8.GetBytes(text));
        switch (damage)
        {
            case Damage.StrayTemporaryFile:
                Write("{\n  \"unlock\": 7\n}");
                File.WriteAllText(dir.Settings + ".tmp", "{\n  \"unlock\": 1");
                File.WriteAllText($"{dir.Settings}.{GoneProcessId()}-0a1b2c3d.tmp", "{\n  \"unlock\": 1");
                break;
            case Damage.ByteOrderMark: Write("\uFEFF{\"unlock\": 9}"); break;
            case Damage.WholeNumberWithAPoint: Write("{\"unlock\": 9.0}"); break;
            case Damage.WholeNumberWithAnExponent: Write("{\"unlock\": 9e0, \"other\": 20E-1}"); break;
            case Damage.TruncatedAfterAValue: Write("{\n  \"other\": 2,\n  \"unlock\": 9\n"); break;
            // The cut may have taken digits off: "1" could have been 12, so it is not believed.
            case Damage.TruncatedInsideANumber: Write("{\n  \"unlock\": 1"); break;
            case Damage.TrailingComma: Write("{\"unlock\": 9,}"); break;
            case Damage.ByteOrderMarkAndTrailingComma: Write("\uFEFF{\"unlock\": 9.0, \"other\": 2,}"); break;
            case Damage.Fraction: Write("{\"unlock\": 9.5}"); break;
            case Damage.Garbage: File.WriteAllBytes(dir.Settings, original = [0xFF, 0x00, 0x7B, 0x13, 0x22, 0x9A]); break;
            case Damage.NotAnObject: Write("[1, 2, 3]"); break;
            case Damage.TextValue: Write("{\"unlock\": \"nine\"}"); break;
            case Damage.Empty: Write(""); break;
            // Valid JSON but for one byte that is not UTF-8: the name fails as it is read, not as it is parsed.
            case Damage.BadByteInAKeyName:
                File.WriteAllBytes(dir.Settings, original = [.. "{\"unlock\": 9, \"so"u8, 0xFF, .. "und\": 1}"u8]);
                break;
            case Damage.LowerProgressNamedAgain: Write("{\"unlock\": 9, \"unlock\": 3}"); break;
            case Damage.LowerProgressNamedAgainAndCut: Write("{\"unlock\": 9, \"unlock\": 3,\n"); break;
            case Damage.SymbolicLoop: File.CreateSymbolicLink(dir.Settings, SettingsStore.FileName); break;
            case Damage.LinkToDevZero: File.CreateSymbolicLink(dir.Settings, "/dev/zero"); break;
            case Damage.LinkToDevNull: File.CreateSymbolicLink(dir.Settings, "/dev/null"); break;
            case Damage.Fifo: SpecialFiles.MakeFifo(dir.Settings); break;
            case Damage.LinkToFifo:
                SpecialFiles.MakeFifo(dir.File("pipe"));
                File.CreateSymbolicLink(dir.Settings, dir.File("pipe"));
                break;
            case Damage.Folder: Directory.CreateDirectory(dir.Settings); break;
            case Damage.FarTooLarge: Write("{\"unlock\": 9" + new string(' ', SettingsStore.MaxFileBytes) + "}"); break;
        }
        var before = Snapshot(dir.Settings);

        // Run 1 reads and saves nothing, as a run that only visits the menus.
        var (first, firstWarnings) = OpenWithin(dir);
        Assert.Equal(read, first.GetInt("unlock"));
        Assert.Equal(outcome == Outcome.Read ? 0 : 1, firstWarnings.Count);
        if (outcome == Outcome.LeftAlone) Assert.Contains("cannot be read", firstWarnings[0]);
        if (outcome == Outcome.SetAside) Assert.Contains("damaged", firstWarnings[0]);
        if (damage is Damage.TruncatedAfterAValue or Damage.ByteOrderMarkAndTrailingComma or Damage.WholeNumberWithAnExponent)
            Assert.Equal(2, first.GetInt("other"));

        var asideFiles = Directory.GetFiles(dir.Path, SettingsStore.FileName + ".damaged-*");
        if (outcome == Outcome.SetAside) Assert.Equal(original, File.ReadAllBytes(Assert.Single(asideFiles)));
        else Assert.Empty(asideFiles);
        if (outcome == Outcome.LeftAlone) Assert.Equal(before, Snapshot(dir.Settings));

        // Run 2 starts from what run 1 read: nothing of it lived only in run 1's memory.
        var (second, secondWarnings) = OpenWithin(dir);
        Assert.Equal(read, second.GetInt("unlock"));
        Assert.Equal(outcome == Outcome.LeftAlone ? 1 : 0, secondWarnings.Count);

        // And a later write reaches the disk, except over what could not be read.
        second.SetInt("probe", 1);
        Assert.Equal(1, second.GetInt("probe"));
        second.Flush();
        var third = Open(dir, out _, UnlockRises);
        if (outcome == Outcome.LeftAlone)
        {
            Assert.Equal(0, third.GetInt("probe"));
            Assert.Equal(before, Snapshot(dir.Settings));
        }
        else
        {
            Assert.Equal(read, third.GetInt("unlock"));
            Assert.Equal(1, third.GetInt("probe"));
            if (outcome == Outcome.SetAside) Assert.Equal(original, File.ReadAllBytes(asideFiles[0]));
        }
        Assert.DoesNotContain(Beside(dir), f => f.EndsWith(".tmp", StringComparison.Ordinal));
    }

    /// <summary>The id of a process that has ended (the system hands out ids in turn, so it is not soon taken again).</summary>
    private static int GoneProcessId()
    {
        using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("true") { UseShellExecute = false })!;
        p.WaitForExit();
        return p.Id;
    }

    [Fact]
    public void A_start_removes_the_temporary_files_of_copies_that_are_gone_and_leaves_a_live_copys_mid_write()
    {
        if (OperatingSystem.IsWindows()) return; // "true" is a Unix program
        using var dir = new TempFolder();
        File.WriteAllText(dir.Settings, "{\"unlock\": 4}");
        var gone = $"{dir.Settings}.{GoneProcessId()}-0a1b2c3d.tmp";
        // This test's own process stands for a copy of the game that is writing at this moment.
        var live = $"{dir.Settings}.{Environment.ProcessId}-0a1b2c3d.tmp";
        var notOurs = dir.Settings + ".backup.tmp";
        foreach (var f in new[] { gone, live, notOurs }) File.WriteAllText(f, "{\"unlock\": 1");

        var store = Open(dir, out var diagnostics);
        Assert.Equal(4, store.GetInt("unlock"));
        Assert.Equal(new[] { live, notOurs }.Select(Path.GetFileName).Order(StringComparer.Ordinal), Beside(dir));
        Assert.Empty(diagnostics.Warnings);
    }

    // Two runs of the game, A and B, share one data folder: both start from {"unlock": 2} before either writes.
    // "A unlock 4" is A setting unlock to 4; "X text" is someone else replacing the file with that text.
    [Theory]
    [InlineData("A unlock 4|B unlock 3", "unlock=4")]
    [InlineData("B unlock 3|A unlock 4", "unlock=4")]
    [InlineData("A unlock 4|B unlock 5", "unlock=5")]
    [InlineData("A unlock 4|B unlock 3|A unlock 3", "unlock=4")]
    [InlineData("A paint 2|B unlock 3", "paint=2 unlock=3")]
    [InlineData("A paint 2|B paint 1", "paint=1 unlock=2")]
    [InlineData("A paint 2|B paint 1|A unlock 5", "paint=1 unlock=5")]
    [InlineData("X {\"unlock\": 6,|B unlock 3", "unlock=6")]
    // "best" only falls: the lower time stays whoever writes last; a 0 in the file is no time and holds nothing down.
    [InlineData("A best 68000|B best 71000", "best=68000 unlock=2")]
    [InlineData("B best 71000|A best 68000", "best=68000 unlock=2")]
    [InlineData("A best 68000|B best 71000|A best 69000", "best=68000 unlock=2")]
    [InlineData("X {\"unlock\": 2, \"best\": 0}|A best 68000", "best=68000 unlock=2")]
    [InlineData("X {\"unlock\": 2, \"best\": 50000, \"best|A best 68000", "best=50000 unlock=2")]
    public void A_second_run_on_the_same_folder_never_lowers_a_rising_key_nor_raises_a_falling_one_and_keeps_the_others_writes(string steps, string expected)
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.Settings, "{\"unlock\": 2}");
        var runs = new Dictionary<string, SettingsStore>();
        var reported = new List<(string Key, int Value)>();
        foreach (var name in new[] { "A", "B" })
        {
            var store = Open(dir, out _, UnlockRisesBestFalls);
            store.Written = (k, v) => reported.Add((k, v));
            runs[name] = store;
        }

        foreach (var step in steps.Split('|'))
        {
            var parts = step.Split(' ', 3);
            if (parts[0] == "X")
            {
                File.WriteAllText(dir.Settings, step[2..]);
                continue;
            }
            var run = runs[parts[0]];
            int value = int.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture);
            // The trace is told at once what the run holds at the set: its rule between what the run knew and the
            // new value. The writer may already be merging the file by the time a read could look, so the view
            // before the set is what the expectation is built from.
            int told = run.HasKey(parts[1]) ? run.Rules.Keep(parts[1], run.GetInt(parts[1]), value) : value;
            run.SetInt(parts[1], value);
            Assert.Equal((parts[1], told), reported[^1]);
            // Once written, the run holds what the file does.
            run.Flush();
            Assert.Equal(ReadFile(dir.Settings)[parts[1]], run.GetInt(parts[1]));
        }

        string Pairs(IEnumerable<KeyValuePair<string, int>> values) =>
            string.Join(" ", values.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => $"{p.Key}={p.Value}"));
        Assert.Equal(expected, Pairs(ReadFile(dir.Settings)));
        var next = Open(dir, out var later);
        Assert.Empty(later.Warnings);
        Assert.Equal(expected, Pairs(ReadFile(dir.Settings).Select(p => new KeyValuePair<string, int>(p.Key, next.GetInt(p.Key)))));
        Assert.Equal(steps.Split('|').Count(s => s.StartsWith("X {", StringComparison.Ordinal) && !s.EndsWith('}')), Directory.GetFiles(dir.Path, SettingsStore.FileName + ".damaged-*").Length);
    }

    /// <summary>Opens the store, failing (instead of hanging the suite) if opening blocks on a pipe or reads for ever.</summary>
    private static (SettingsStore Store, IReadOnlyList<string> Warnings) OpenWithin(TempFolder dir) =>
        SpecialFiles.Within(TimeSpan.FromSeconds(20), () =>
        {
            var store = Open(dir, out var diagnostics, UnlockRises);
            return (store, diagnostics.Warnings);
        });

    /// <summary>What a path is, without reading it: the kind, the link target, and the bytes of a small regular file.</summary>
    private static string Snapshot(string path)
    {
        var kind = PlainFile.KindOf(path);
        var link = new FileInfo(path).LinkTarget ?? (Directory.Exists(path) ? new DirectoryInfo(path).LinkTarget : null);
        var bytes = kind == FileKind.Regular && link == null ? Convert.ToBase64String(File.ReadAllBytes(path)) : "";
        return $"{kind} {link} {bytes}";
    }

    [Fact]
    public void A_second_damaged_file_does_not_replace_the_first_one_set_aside()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.Settings, "first damage");
        Open(dir, out _);
        File.WriteAllText(dir.Settings, "second damage");
        Open(dir, out _);
        Assert.Equal("first damage", File.ReadAllText(dir.Settings + ".damaged-1"));
        Assert.Equal("second damage", File.ReadAllText(dir.Settings + ".damaged-2"));
    }

    [Fact]
    public void Damaged_copies_beyond_the_last_five_are_removed_oldest_first()
    {
        using var dir = new TempFolder();
        for (int n = 1; n <= 8; n++)
        {
            File.WriteAllText(dir.Settings, $"damage {n}");
            Open(dir, out _);
        }
        var kept = Directory.GetFiles(dir.Path, SettingsStore.FileName + ".damaged-*").Select(Path.GetFileName).Order(StringComparer.Ordinal);
        Assert.Equal(Enumerable.Range(4, 5).Select(n => $"{SettingsStore.FileName}.damaged-{n}"), kept);
        Assert.Equal("damage 8", File.ReadAllText(dir.Settings + ".damaged-8"));
    }

    // Full for every file; or with room for the fresh file and none for the damaged one's copy (a page left).
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_damaged_file_on_a_full_disk_stays_where_it_is_leaves_nothing_beside_it_and_is_told_once(bool roomForTheFreshFile)
    {
        using var dir = new TempFolder();
        const string damaged = "{\"unlock\": 9, \"sound\": 2,";
        File.WriteAllText(dir.Settings, damaged);
        var disk = new FullDisk(path => !roomForTheFreshFile || path.Contains(".damaged-", StringComparison.Ordinal));

        var full = Open(dir, out var diagnostics, UnlockRises, disk.Access);
        Assert.Equal(9, full.GetInt("unlock"));
        for (int v = 10; v < 14; v++)
        {
            full.SetInt("unlock", v);
            full.Flush();
        }
        // Five tries to save, one line; the file as it was, and not one copy or temporary file beside it, empty or not.
        var warning = Assert.Single(diagnostics.Warnings);
        Assert.Contains("cannot be saved", warning);
        Assert.Contains("read again at the next start", warning);
        Assert.Equal(damaged, File.ReadAllText(dir.Settings));
        Assert.Empty(Beside(dir));

        // Room again: the next start reads the same file, and only now is it set aside.
        var next = Open(dir, out var later, UnlockRises);
        Assert.Equal((9, 2), (next.GetInt("unlock"), next.GetInt("sound")));
        Assert.Contains("saved as a fresh file", Assert.Single(later.Warnings));
        Assert.Equal(damaged, File.ReadAllText(dir.Settings + ".damaged-1"));
        Assert.Equal(9, ReadFile(dir.Settings)["unlock"]);
    }

    [Fact]
    public void The_folder_never_holds_more_than_five_damaged_copies_even_while_a_sixth_is_written()
    {
        using var dir = new TempFolder();
        int most = 0;
        var disk = new DiskAccess
        {
            Create = (path, mode) =>
            {
                most = Math.Max(most, Directory.GetFiles(dir.Path, SettingsStore.FileName + ".damaged-*").Length + (path.Contains(".damaged-", StringComparison.Ordinal) ? 1 : 0));
                return new FileStream(path, mode, FileAccess.Write, FileShare.None);
            },
        };
        for (int n = 1; n <= 7; n++)
        {
            File.WriteAllText(dir.Settings, $"damage {n}");
            Open(dir, out _, disk: disk);
        }
        Assert.Equal(SettingsStore.KeptDamagedCopies, most);
        Assert.Equal(Enumerable.Range(3, 5).Select(n => $"{SettingsStore.FileName}.damaged-{n}"), Beside(dir));
    }

    [UnreadableFileFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void An_unreadable_file_is_left_alone_and_nothing_is_written_over_it()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.Settings, "{\"unlock\": 9}");
        File.SetUnixFileMode(dir.Settings, UnixFileMode.None);

        var store = Open(dir, out var diagnostics);
        Assert.Equal(0, store.GetInt("unlock"));
        Assert.Single(diagnostics.Warnings);
        store.SetInt("unlock", 2);
        store.Flush();
        Assert.Equal(2, store.GetInt("unlock"));

        File.SetUnixFileMode(dir.Settings, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Assert.Equal("{\"unlock\": 9}", File.ReadAllText(dir.Settings));
        Assert.Empty(Directory.GetFiles(dir.Path, "*.damaged-*"));
    }

    [Fact]
    public void The_write_event_reports_each_stored_value()
    {
        var store = new SettingsStore(new Diagnostics());
        var seen = new List<(string, int)>();
        store.Written = (k, v) => seen.Add((k, v));
        store.SetInt("unlock", 3);
        store.SetInt("unlock", 5);
        Assert.Equal([("unlock", 3), ("unlock", 5)], seen);
    }

    /// <summary>A write held on the writer, as a slow disk holds it: the writer says when it has taken its keys and waits for a go.</summary>
    private sealed class HeldWriter : IDisposable
    {
        private readonly SemaphoreSlim _taken = new(0);
        private readonly SemaphoreSlim _go = new(0);

        public HeldWriter(SettingsStore store) => store.Writing = () =>
        {
            _taken.Release();
            _go.Wait();
        };

        /// <summary>Until the next write has taken its keys (a guard, not a timing: it fails rather than hang the suite).</summary>
        public void Taken() => Assert.True(_taken.Wait(TimeSpan.FromSeconds(30)), "the writer never took the keys");

        public void Go(int writes = 1) => _go.Release(writes);

        public void Dispose() => _go.Release(100);
    }

    [Fact]
    public void A_set_is_read_back_at_once_while_the_disk_is_busy_and_the_sets_made_meanwhile_land_as_one_write()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.Settings, "{\"unlock\": 2}");
        var store = Open(dir, out var diagnostics, UnlockRises);
        var reported = new List<(string, int)>();
        store.Written = (k, v) => reported.Add((k, v));
        using var writer = new HeldWriter(store);

        store.SetInt("unlock", 4);
        writer.Taken();
        store.SetInt("paint", 1);
        // The rule holds against what this run knows before the file has it: progress set lower stays where it was.
        store.SetInt("unlock", 3);
        store.SetInt("paint", 2);
        store.SetInt("horn", 5);

        Assert.Equal((4, 2, 5), (store.GetInt("unlock"), store.GetInt("paint"), store.GetInt("horn")));
        Assert.Equal([("unlock", 4), ("paint", 1), ("unlock", 4), ("paint", 2), ("horn", 5)], reported);
        Assert.Equal("{\"unlock\": 2}", File.ReadAllText(dir.Settings));

        writer.Go(2);
        store.Flush();
        Assert.Equal(new Dictionary<string, int> { ["horn"] = 5, ["paint"] = 2, ["unlock"] = 4 }, ReadFile(dir.Settings));
        // The write that was held, and one more for all four sets made while it was.
        Assert.Equal(2, store.WritesTried);
        Assert.Empty(diagnostics.Warnings);
        Assert.Empty(Beside(dir));
    }

    [Fact]
    public void What_another_run_wrote_becomes_this_runs_view_when_the_write_is_done_and_a_key_set_during_it_keeps_its_newer_value()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.Settings, "{\"unlock\": 2}");
        var store = Open(dir, out var diagnostics, UnlockRises);
        using var writer = new HeldWriter(store);

        store.SetInt("paint", 1);
        writer.Taken();
        File.WriteAllText(dir.Settings, "{\"unlock\": 5, \"paint\": 9, \"horn\": 3}");
        store.SetInt("paint", 2);
        Assert.Equal((2, 2, 0), (store.GetInt("unlock"), store.GetInt("paint"), store.GetInt("horn")));

        // The first write is done (the second has taken its key): the other run's values are this run's too, but
        // for the key set since, which only its own write may change.
        writer.Go();
        writer.Taken();
        Assert.Equal((5, 2, 3), (store.GetInt("unlock"), store.GetInt("paint"), store.GetInt("horn")));
        Assert.Equal(new Dictionary<string, int> { ["horn"] = 3, ["paint"] = 1, ["unlock"] = 5 }, ReadFile(dir.Settings));

        writer.Go();
        store.Flush();
        Assert.Equal(new Dictionary<string, int> { ["horn"] = 3, ["paint"] = 2, ["unlock"] = 5 }, ReadFile(dir.Settings));
        Assert.Empty(diagnostics.Warnings);
    }

    [Fact]
    public void A_failed_write_is_told_on_the_games_thread_once_a_run_and_written_when_the_run_ends_once_there_is_room()
    {
        using var dir = new TempFolder();
        var disk = new FullDisk();
        var host = new Hosting.GameHost(new TestGame(), new Hosting.HostOptions { DataDirectory = dir.Path, Disk = disk.Access });
        var store = host.Context.Settings;
        var diagnostics = host.Context.Diagnostics;

        store.SetInt("unlock", 3);
        store.WaitForWriter();
        // The writer has failed, but the diagnostics belong to the game's thread: the next frame tells it.
        Assert.Empty(diagnostics.Warnings);
        host.Step();
        Assert.Contains("could not save settings", Assert.Single(diagnostics.Warnings));
        // Every later write fails too; the player has been told.
        for (int v = 4; v < 8; v++)
        {
            store.SetInt("volume", v);
            store.WaitForWriter();
            host.Step();
        }
        Assert.Single(diagnostics.Warnings);
        Assert.Equal(3, store.GetInt("unlock"));
        Assert.False(File.Exists(dir.Settings));
        Assert.Empty(Beside(dir));

        disk.Full = false;
        host.Dispose();
        Assert.Equal(new Dictionary<string, int> { ["unlock"] = 3, ["volume"] = 7 }, ReadFile(dir.Settings));
        Assert.Single(diagnostics.Warnings);
    }

    /// <summary>The settings file held by another program (an editor, a backup) as this store reads it.</summary>
    private static FileStream HoldFile(string path) => new(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None);

    // Let go after that many pauses, or never; what the start reads, and whether it says anything.
    [Theory]
    [InlineData(0, 6, false)]
    [InlineData(1, 6, false)]
    [InlineData(WholeFile.BusyTries - 1, 6, false)]
    [InlineData(-1, 0, true)]
    public void A_file_held_for_a_moment_is_read_after_a_few_tries_and_one_held_longer_stops_no_saving(int letGoAfter, int read, bool told)
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.Settings, "{\"unlock\": 6, \"best\": 70000}");
        var held = HoldFile(dir.Settings);
        var pauses = new List<int>();
        var disk = new DiskAccess
        {
            Pause = ms =>
            {
                pauses.Add(ms);
                if (pauses.Count == letGoAfter) held.Dispose();
            },
        };
        if (letGoAfter == 0) held.Dispose();

        var store = Open(dir, out var diagnostics, UnlockRisesBestFalls, disk);
        Assert.Equal(read, store.GetInt("unlock"));
        Assert.Equal(letGoAfter >= 0 ? letGoAfter : WholeFile.BusyTries - 1, pauses.Count);
        // However long it is held, the tries end within half a second.
        Assert.True(pauses.Sum() <= 500, $"{pauses.Sum()} ms of tries");
        Assert.Equal(told ? 1 : 0, diagnostics.Warnings.Count);
        if (told) Assert.Contains("held by another program", diagnostics.Warnings[0]);

        // Held still, a write waits for the next one; saving is not switched off, and nothing more is said.
        store.SetInt("best", 65000);
        store.Flush();
        held.Dispose();
        store.SetInt("unlock", 4);
        store.Flush();
        Assert.Equal(new Dictionary<string, int> { ["best"] = 65000, ["unlock"] = 6 }, ReadFile(dir.Settings));
        Assert.Equal(told ? 1 : 0, diagnostics.Warnings.Count);
        Assert.Empty(Beside(dir));
    }

    [Fact]
    public void A_write_waits_while_another_copy_holds_the_lock_and_keeps_what_that_copy_wrote_meanwhile()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.Settings, "{\"unlock\": 2}");
        using var waiting = new SemaphoreSlim(0);
        using var letGo = new ManualResetEventSlim();
        var disk = new DiskAccess
        {
            Pause = _ =>
            {
                waiting.Release();
                letGo.Wait();
            },
        };
        var store = Open(dir, out var diagnostics, UnlockRisesBestFalls, disk);

        // The other copy is in the middle of its write: it read the file, and will put its own in place.
        using (new FileStream(dir.File(SettingsStore.LockName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None))
        {
            store.SetInt("volume", 7);
            Assert.True(waiting.Wait(TimeSpan.FromSeconds(30)), "the write never waited for the lock");
            File.WriteAllText(dir.Settings, "{\"unlock\": 3, \"best\": 61000}");
        }
        letGo.Set();
        store.Flush();

        // Had the write read the file before the other copy's landed, this would have lost its records.
        Assert.Equal(new Dictionary<string, int> { ["best"] = 61000, ["unlock"] = 3, ["volume"] = 7 }, ReadFile(dir.Settings));
        Assert.Equal((3, 61000), (store.GetInt("unlock"), store.GetInt("best")));
        Assert.Empty(diagnostics.Warnings);
    }
}

/// <summary>These tests change the process environment, so they keep to themselves.</summary>
[CollectionDefinition("Environment", DisableParallelization = true)]
public sealed class EnvironmentCollection { }

[Collection("Environment")]
public class SettingsDataDirectoryTests
{
    // (--data-dir, XDG_DATA_HOME, expected); "~" stands for HOME and "@" for a temporary absolute folder.
    [Theory]
    [InlineData("@/chosen", "@/xdg", "@/chosen")]
    [InlineData(null, "@/xdg", "@/xdg/busway")]
    [InlineData(null, "relative/xdg", "~/.local/share/busway")]
    [InlineData(null, "", "~/.local/share/busway")]
    [InlineData(null, null, "~/.local/share/busway")]
    [InlineData("  ", null, "~/.local/share/busway")]
    public void The_data_folder_is_the_option_else_an_absolute_xdg_folder_else_the_home_default(string? option, string? xdg, string expected)
    {
        var root = Directory.CreateTempSubdirectory("busway-dirs-").FullName;
        var home = Path.Combine(root, "home");
        string Expand(string s) => s.Replace("@", root).Replace("~", home);
        var oldXdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var oldHome = Environment.GetEnvironmentVariable("HOME");
        try
        {
            Environment.SetEnvironmentVariable("HOME", home);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg == null ? null : Expand(xdg));
            Assert.Equal(Path.GetFullPath(Expand(expected)), DataDirectory.Resolve(option == null ? null : Expand(option)));
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", oldXdg);
            Environment.SetEnvironmentVariable("HOME", oldHome);
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void A_relative_data_dir_option_is_taken_from_the_working_folder()
    {
        Assert.Equal(Path.GetFullPath("saves"), DataDirectory.Resolve("saves"));
    }
}

public class KeyRuleTests
{
    [Theory]
    // rule, older, newer, kept
    [InlineData(KeyRule.Latest, 9, 3, 3)]
    [InlineData(KeyRule.OnlyRises, 9, 3, 9)]
    [InlineData(KeyRule.OnlyRises, 3, 9, 9)]
    [InlineData(KeyRule.OnlyFalls, 68000, 71000, 68000)]
    [InlineData(KeyRule.OnlyFalls, 71000, 68000, 68000)]
    // 0 or less is no time: it never holds a record down, nor replaces one.
    [InlineData(KeyRule.OnlyFalls, 0, 71000, 71000)]
    [InlineData(KeyRule.OnlyFalls, -5, 71000, 71000)]
    [InlineData(KeyRule.OnlyFalls, 71000, 0, 71000)]
    public void A_key_keeps_the_value_its_rule_says_when_two_meet(KeyRule rule, int older, int newer, int kept) =>
        Assert.Equal(kept, new KeyRules().SetForPrefix("k.", rule).Keep("k.1", older, newer));
}
