using Busway.Engine.Storage;
using Busway.Game.flow;

namespace Busway.Game.Tests;

/// <summary>A drive finished on a full disk: the records, the last drive and the best drive cannot be kept, and the player is told once for each file.</summary>
public sealed class FlowFullDiskTests
{
    /// <summary>Files are made, as on a full disk, and no byte can be written to them.</summary>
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

    [Fact]
    public void A_drive_finished_on_a_full_disk_says_so_in_one_line_for_each_file_and_leaves_nothing_behind()
    {
        var disk = new DiskAccess { Create = static (path, mode) => new NoRoom(new FileStream(path, mode, FileAccess.Write, FileShare.None)) };
        using var run = new PlaythroughRun(savedUnlock: 2, disk: disk);
        var file = run.Context.Settings.FilePath!;
        var folder = Path.GetDirectoryName(file)!;
        var before = File.ReadAllText(file);

        // Settings changed on the way (the volume), and the drive's records, its unlock, its tape and its ghost at the end.
        run.Context.Settings.SetInt("volume", 40);
        run.LoadMission(2, "clear");
        run.DriveToLevelComplete();
        Assert.Equal(3, run.Context.Settings.GetInt(GameState.UnlockKey));
        // The run ends, trying once more what is waiting.
        run.Host.Dispose();

        var warnings = run.Context.Diagnostics.Warnings;
        Assert.Equal(3, warnings.Count);
        Assert.Single(warnings, w => w.Contains(file, StringComparison.Ordinal));
        Assert.Single(warnings, w => w.Contains(Path.Combine(folder, LastDrive.FileName), StringComparison.Ordinal));
        Assert.Single(warnings, w => w.Contains(Path.Combine(folder, GhostTrack.FileName(2)), StringComparison.Ordinal));
        // The file as the drive found it, and not a temporary file, empty or not, beside it.
        Assert.Equal(before, File.ReadAllText(file));
        Assert.Equal([SettingsStore.FileName, SettingsStore.LockName], Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }
}
