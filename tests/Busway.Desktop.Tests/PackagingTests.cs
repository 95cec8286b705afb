/*
 * Puts the desktop packaging through real runs: one test starts the game on an X server of the
 * test's own and compares its window with the shipped menu entry, the other runs the install and
 * uninstall scripts on a made-up home and compares its files before and after. Both take the
 * shipped files from the repository's packaging folder and keep what they write in a temporary
 * folder. The window is examined from outside the game, through a few Xlib imports that poll the
 * server until a window has both a class and an icon.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Busway.Desktop.Tests;

/// <summary>What the release archive promises a desktop: the window is known by its menu entry, and an uninstall
/// takes away all that the install put in place.</summary>
public sealed class PackagingTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each gets a folder of its own, and Dispose
    /// removes it when the test ends.
    /// </summary>
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("busway-packaging-test");

    public void Dispose() => _dir.Delete(recursive: true);

    /// <summary>
    /// Climbs from the folder of the test binaries to the first one holding Busway.slnx. Past the
    /// drive's root Parent is null, which ends the loop and leads to the exception.
    /// </summary>
    private static string Repo
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Busway.slnx"))) return d.FullName;
            throw new InvalidOperationException("the tests run outside the repository");
        }
    }

    private static string Packaging(string file) => Path.Combine(Repo, "packaging", file);

    /// <summary>
    /// Single makes a missing key fail, and a repeated one too. The "=" is part of the match, so a
    /// longer key that merely begins with this one is passed over. For StartupWMClass, 14 letters,
    /// the value starts at index 15.
    /// </summary>
    private static string EntryValue(string key) =>
        File.ReadLines(Packaging("org.example.busway.desktop")).Single(l => l.StartsWith(key + "=", StringComparison.Ordinal))[(key.Length + 1)..];

    [XvfbFact]
    public void The_window_class_is_the_one_the_menu_entry_names_and_the_window_has_the_icon()
    {
        using var server = new XServer();
        var script = Path.Combine(_dir.FullName, "s.txt");
        // The script does nothing but wait, which leaves the game running while its window is
        // looked for.
        File.WriteAllText(script, "wait 30\n");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { GameProcess.Dll, "--script", script, "--data-dir", _dir.FullName, "--mute", "--windowed", "640x480" })
            psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = server.Display;
        // The child inherits this process's environment; with WAYLAND_DISPLAY left in it, the
        // window could open on the developer's own desktop instead of the test server.
        psi.Environment.Remove("WAYLAND_DISPLAY");
        using var game = Process.Start(psi)!;
        // Both pipes are drained although the text is thrown away: a full pipe would block the
        // game at its next write.
        _ = game.StandardError.ReadToEndAsync();
        _ = game.StandardOutput.ReadToEndAsync();
        try
        {
            var window = X11.WaitForWindow(server.Display, TimeSpan.FromSeconds(60));
            Assert.True(window != null, "no window with a class appeared within 60 s");
            Assert.Equal(EntryValue("StartupWMClass"), window.Value.Class);
            // The property holds a width, a height and one word for each pixel, so the smallest
            // icon accepted, 16 by 16, takes 2 + 256 = 258 words.
            Assert.True(window.Value.IconWords >= 2 + 16 * 16, $"the window carries no icon ({window.Value.IconWords} words of _NET_WM_ICON)");
        }
        finally
        {
            // Runs after a failed assertion too. The game must be gone before the server is
            // disposed and the temporary folder, its data folder, is deleted.
            if (!game.HasExited) game.Kill(entireProcessTree: true);
            game.WaitForExit();
        }
    }

    [Fact]
    public void An_uninstall_takes_away_every_file_the_install_put_in_place_and_nothing_else()
    {
        // On other systems the test returns here and is reported as passed, not as skipped.
        if (!OperatingSystem.IsLinux()) return;
        // The archive's layout, with stand-ins for the program and its library: it is the scripts that are tested.
        var stage = Directory.CreateDirectory(Path.Combine(_dir.FullName, "busway-test-linux-x64")).FullName;
        foreach (var f in new[] { "install.sh", "uninstall.sh", "org.example.busway.desktop", "org.example.busway.metainfo.xml" })
            File.Copy(Packaging(f), Path.Combine(stage, f));
        File.WriteAllText(Path.Combine(stage, "busway"), "#!/bin/sh\necho busway test\n");
        File.WriteAllText(Path.Combine(stage, "libraylib.so"), "library");
        foreach (var (folder, file) in new[] { ("fonts", "A.otf"), ("fonts", "B.otf"), ("licences", "THIRD-PARTY.txt"), ("icons", "16.png"), ("icons", "256.png") })
        {
            Directory.CreateDirectory(Path.Combine(stage, folder));
            File.WriteAllText(Path.Combine(stage, folder, file), file);
        }
        // A home that already has things of its own: another program's menu entry and the game's saved progress.
        var home = Path.Combine(_dir.FullName, "home");
        var theirs = new[] { ".local/share/applications/other.desktop", ".local/share/busway/settings.json", ".local/bin/tool" };
        foreach (var f in theirs)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(home, f))!);
            File.WriteAllText(Path.Combine(home, f), "theirs");
        }
        var before = Tree(home);

        // Installed twice, as an update would: the second replaces the first.
        for (int i = 0; i < 2; i++) Shell(home, Path.Combine(stage, "install.sh"));
        // Read before the uninstall, which must remove the folder this list lies in.
        var installed = File.ReadAllLines(Path.Combine(home, ".local/lib/busway/installed.txt"));
        Assert.Contains(Path.Combine(home, ".local/share/applications/org.example.busway.desktop"), installed);
        Assert.Contains(Path.Combine(home, ".local/share/icons/hicolor/256x256/apps/org.example.busway.png"), installed);
        Assert.Contains(Path.Combine(home, ".local/share/metainfo/org.example.busway.metainfo.xml"), installed);
        // The staged program only echoes this line, so getting it back shows that the installed
        // command leads to that program.
        Assert.Equal("busway test", Shell(home, Path.Combine(home, ".local/bin/busway")).Trim());
        var entry = File.ReadAllText(Path.Combine(home, ".local/share/applications/org.example.busway.desktop"));
        // The expected path lies in this temporary home, so an entry copied with a fixed path
        // would fail.
        Assert.Contains($"Exec=\"{Path.Combine(home, ".local/lib/busway/busway")}\"", entry);

        Shell(home, Path.Combine(home, ".local/lib/busway/uninstall.sh"));

        // Fails if a listed path is still a file. A file that was installed but not listed would
        // slip through here; the comparison of the trees below catches it.
        Assert.DoesNotContain(installed, File.Exists);
        // Folders are left out of the comparison, so an empty one that stays behind does not fail
        // the test; the program's own folder is checked separately.
        Assert.Equal(before.Where(IsFile), Tree(home).Where(IsFile));
        Assert.False(Directory.Exists(Path.Combine(home, ".local/lib/busway")), "the program's folder is left");
        foreach (var f in theirs) Assert.Equal("theirs", File.ReadAllText(Path.Combine(home, f)));
    }

    private static bool IsFile(string entry) => !entry.EndsWith('/');

    // Every file and folder under a root, folders marked with a trailing slash.
    private static List<string> Tree(string root) =>
        Directory.EnumerateFileSystemEntries(root, "*", SearchOption.AllDirectories)
            .Select(p => Path.GetRelativePath(root, p) + (Directory.Exists(p) ? "/" : ""))
            .Order(StringComparer.Ordinal).ToList();

    /// <summary>
    /// Runs a script with sh as if the given folder were the user's home and returns its standard
    /// output; a timeout or a non-zero exit fails the test with what the script printed.
    /// </summary>
    private static string Shell(string home, string script)
    {
        var psi = new ProcessStartInfo("sh") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(script);
        psi.Environment["HOME"] = home;
        // A script that honours this variable would otherwise write into the real user's data
        // folder, outside the test's home.
        psi.Environment.Remove("XDG_DATA_HOME");
        using var p = Process.Start(psi)!;
        // Both reads start before the wait: a script that filled a pipe nobody reads would never
        // exit.
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), $"{script} did not finish");
        Assert.True(p.ExitCode == 0, $"{script}: exit {p.ExitCode}\n{output.Result}\n{error.Result}");
        return output.Result;
    }
}

/// <summary>Just enough of the X client library to find a test server's top window and read its class and icon.</summary>
internal static partial class X11
{
    private const string Lib = "libX11.so.6";

    /// <summary>
    /// Looks every 200 ms over one connection, which is closed on every way out. Null means that
    /// the time ran out; a display that cannot be opened throws instead.
    /// </summary>
    public static (string Class, long IconWords)? WaitForWindow(string display, TimeSpan within)
    {
        var d = XOpenDisplay(display);
        if (d == IntPtr.Zero) throw new InvalidOperationException($"cannot open {display}");
        try
        {
            var until = DateTime.UtcNow + within;
            while (DateTime.UtcNow < until)
            {
                if (Find(d) is { } found) return found;
                Thread.Sleep(200);
            }
            return null;
        }
        finally
        {
            _ = XCloseDisplay(d);
        }
    }

    /// <summary>
    /// Looks only at the root's direct children and returns the first that has both a class and an
    /// icon. Null tells the caller to look again.
    /// </summary>
    private static (string, long)? Find(IntPtr d)
    {
        var root = XDefaultRootWindow(d);
        // Zero is Xlib's sign of failure here, and a root without children gives a null list; in
        // both cases there is nothing to free.
        if (XQueryTree(d, root, out _, out _, out var children, out uint count) == 0 || children == IntPtr.Zero) return null;
        try
        {
            for (int i = 0; i < count; i++)
            {
                // The list is a C array of window ids, each as wide as a pointer on 64-bit Linux,
                // hence the step of IntPtr.Size.
                var w = Marshal.ReadIntPtr(children, i * IntPtr.Size);
                var hint = new XClassHint();
                if (XGetClassHint(d, w, ref hint) == 0) continue;
                var cls = Marshal.PtrToStringAnsi(hint.ResClass) ?? "";
                // Xlib allocated both strings and the caller must free them; the class has already
                // been copied into a managed string.
                if (hint.ResName != IntPtr.Zero) _ = XFree(hint.ResName);
                if (hint.ResClass != IntPtr.Zero) _ = XFree(hint.ResClass);
                long words = 0;
                var icon = XInternAtom(d, "_NET_WM_ICON", false);
                // Here zero means success, the reverse of the calls above. The length limit counts
                // 32-bit units, and a window without the property yields zero items, so it is
                // passed over until its icon arrives.
                if (XGetWindowProperty(d, w, icon, 0, 1 << 20, false, IntPtr.Zero, out _, out _, out var items, out _, out var data) == 0)
                {
                    words = (long)items;
                    if (data != IntPtr.Zero) _ = XFree(data);
                }
                // The window gets its icon just after it is mapped: wait for both.
                if (words > 0) return (cls, words);
            }
            return null;
        }
        finally
        {
            _ = XFree(children);
        }
    }

    /// <summary>
    /// Xlib writes its two pointers straight into this struct, so the order of the fields must
    /// stay: name first, then class.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct XClassHint
    {
        public IntPtr ResName;
        public IntPtr ResClass;
    }

    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)] private static partial IntPtr XOpenDisplay(string name);
    [LibraryImport(Lib)] private static partial int XCloseDisplay(IntPtr display);
    [LibraryImport(Lib)] private static partial IntPtr XDefaultRootWindow(IntPtr display);
    [LibraryImport(Lib)] private static partial int XQueryTree(IntPtr display, IntPtr w, out IntPtr root, out IntPtr parent, out IntPtr children, out uint count);
    [LibraryImport(Lib)] private static partial int XGetClassHint(IntPtr display, IntPtr w, ref XClassHint hint);
    [LibraryImport(Lib)] private static partial int XFree(IntPtr data);
    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)] private static partial IntPtr XInternAtom(IntPtr display, string name, [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);
    /// <summary>
    /// The nint and nuint parameters stand for C's long and unsigned long, which are 8 bytes on
    /// 64-bit Linux; int would not match there.
    /// </summary>
    [LibraryImport(Lib)]
    private static partial int XGetWindowProperty(IntPtr display, IntPtr w, IntPtr property, nint offset, nint length,
        [MarshalAs(UnmanagedType.Bool)] bool delete, IntPtr reqType, out IntPtr actualType, out int actualFormat,
        out nuint items, out nuint bytesAfter, out IntPtr data);
}
