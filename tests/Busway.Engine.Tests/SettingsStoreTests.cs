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

public class SettingsStoreTests
{
    private static SettingsStore Open(TempFolder dir, out Diagnostics diagnostics)
    {
        diagnostics = new Diagnostics();
        return new SettingsStore(dir.Path, diagnostics);
    }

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
        Assert.Equal(2, ReadFile(Path.Combine(nested, SettingsStore.FileName))["unlock"]);
    }

    [Fact]
    public void A_write_replaces_the_file_by_rename_and_leaves_no_temporary_file()
    {
        if (OperatingSystem.IsWindows()) return; // an open file cannot be renamed over there
        using var dir = new TempFolder();
        var store = Open(dir, out _);
        store.SetInt("unlock", 3);
        var before = File.ReadAllBytes(dir.Settings);

        // A reader that holds the old file open keeps seeing it whole: the new one is a different file put in its
        // place, never the old one rewritten (a crash mid-write could then leave half of it).
        using var held = new FileStream(dir.Settings, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        store.SetInt("unlock", 4);
        var stillHeld = new byte[before.Length + 16];
        int n = held.Read(stillHeld, 0, stillHeld.Length);
        Assert.Equal(before, stillHeld[..n]);

        Assert.Equal(4, ReadFile(dir.Settings)["unlock"]);
        Assert.Equal([SettingsStore.FileName], Directory.GetFiles(dir.Path).Select(Path.GetFileName));
    }

    public enum Damage { StrayTemporaryFile, TruncatedAfterAValue, TruncatedInsideANumber, Garbage, NotAnObject, TextValue, Empty, SymbolicLoop }

    // A damaged file as a crash or a disk fault might leave it. Read: what the store reads as "unlock".
    // Aside: the damaged file is kept, byte for byte, under a new name. Saves: a later write reaches the disk.
    [Theory]
    [InlineData(Damage.StrayTemporaryFile, 7, false, true)]
    [InlineData(Damage.TruncatedAfterAValue, 9, true, true)]
    [InlineData(Damage.TruncatedInsideANumber, 0, true, true)]
    [InlineData(Damage.Garbage, 0, true, true)]
    [InlineData(Damage.NotAnObject, 0, true, true)]
    [InlineData(Damage.TextValue, 0, true, true)]
    [InlineData(Damage.Empty, 0, true, true)]
    [InlineData(Damage.SymbolicLoop, 0, false, false)]
    public void The_game_starts_from_a_damaged_file_keeps_it_and_never_lowers_what_it_read(Damage damage, int read, bool aside, bool saves)
    {
        using var dir = new TempFolder();
        byte[]? original = null;
        void Write(string text) => File.WriteAllBytes(dir.Settings, original = Encoding.UTF8.GetBytes(text));
        switch (damage)
        {
            case Damage.StrayTemporaryFile:
                Write("{\n  \"unlock\": 7\n}");
                File.WriteAllText(dir.Settings + ".tmp", "{\n  \"unlock\": 1");
                break;
            case Damage.TruncatedAfterAValue: Write("{\n  \"other\": 2,\n  \"unlock\": 9\n"); break;
            // The cut may have taken digits off: "1" could have been 12, so it is not believed.
            case Damage.TruncatedInsideANumber: Write("{\n  \"unlock\": 1"); break;
            case Damage.Garbage: File.WriteAllBytes(dir.Settings, original = [0xFF, 0x00, 0x7B, 0x13, 0x22, 0x9A]); break;
            case Damage.NotAnObject: Write("[1, 2, 3]"); break;
            case Damage.TextValue: Write("{\"unlock\": \"nine\"}"); break;
            case Damage.Empty: Write(""); break;
            case Damage.SymbolicLoop: File.CreateSymbolicLink(dir.Settings, SettingsStore.FileName); break;
        }

        var store = Open(dir, out var diagnostics);
        Assert.Equal(read, store.GetInt("unlock"));
        Assert.Equal(damage == Damage.StrayTemporaryFile ? 0 : 1, diagnostics.Warnings.Count);
        if (damage == Damage.TruncatedAfterAValue) Assert.Equal(2, store.GetInt("other"));

        var asideFiles = Directory.GetFiles(dir.Path, SettingsStore.FileName + ".damaged-*");
        if (aside) Assert.Equal(original, File.ReadAllBytes(Assert.Single(asideFiles)));
        else Assert.Empty(asideFiles);

        store.SetInt("probe", 1);
        Assert.Equal(1, store.GetInt("probe"));
        if (saves)
        {
            var reopened = Open(dir, out var later);
            Assert.Equal(read, reopened.GetInt("unlock"));
            Assert.Equal(1, reopened.GetInt("probe"));
            Assert.Empty(later.Warnings);
            if (aside) Assert.Equal(original, File.ReadAllBytes(asideFiles[0]));
        }
        else
        {
            // Nothing was written where the unreadable file is: it is still the same link.
            Assert.Equal(SettingsStore.FileName, new FileInfo(dir.Settings).LinkTarget);
        }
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
