using Busway.Engine.Hosting;
using static Raylib_cs.Raylib;

namespace Busway.Desktop;

/// <summary>
/// Pictures of the window, asked for by the script's <c>shot FILE</c> or by F12, taken after the frame is drawn and
/// before it is shown (the back buffer holds it then).
/// </summary>
public sealed class Screenshots(TextWriter output, TextWriter error)
{
    private readonly List<(string Path, ScriptLine? Line)> _pending = new();

    public int Taken { get; private set; }

    /// <summary>
    /// A script's shot that could not be written, with its line: the run ends there (exit 3), as any script command
    /// that cannot be carried out does. A player's F12 that fails is only reported.
    /// </summary>
    public string? Failure { get; private set; }

    /// <summary>The script command; it waits a frame so the picture shows that frame.</summary>
    public void Register(ScriptCommands commands) =>
        commands.Add("shot", 1, 1, "shot FILE", (_, line, _) =>
        {
            string path;
            try
            {
                path = Path.GetFullPath(line.Args[0]);
            }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
            {
                throw new ScriptFailure($"cannot take a screenshot to '{ScriptCommands.Clip(line.Args[0])}': {e.Message}");
            }
            _pending.Add((path, line));
            return CommandResult.DoneYield;
        });

    /// <summary>The headless runs' version: there is no picture to take.</summary>
    public static void RegisterNoOp(ScriptCommands commands, TextWriter output) =>
        commands.Add("shot", 1, 1, "shot FILE", (_, line, _) =>
        {
            output.WriteLine($"[headless] no window: screenshot {line.Args[0]} not taken");
            return CommandResult.Done;
        });

    public void Request(string path) => _pending.Add((path, null));

    /// <summary>F12: busway-FRAME.png in the data folder, or the working folder if that cannot be written.</summary>
    public void RequestNumbered(string dataDir, long frame)
    {
        var name = $"busway-{frame}.png";
        try
        {
            Directory.CreateDirectory(dataDir);
            Request(Path.Combine(dataDir, name));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Request(Path.GetFullPath(name));
        }
    }

    /// <summary>Call after drawing, before EndDrawing.</summary>
    public void Capture()
    {
        if (_pending.Count == 0) return;
        var image = LoadImageFromScreen();
        try
        {
            foreach (var (path, line) in _pending)
            {
                string? why;
                try
                {
                    var folder = Path.GetDirectoryName(path);
                    if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
                    why = ExportImage(image, path) ? null : $"could not write screenshot {path}";
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    why = $"could not write screenshot {path}: {e.Message}";
                }
                if (why == null) { Taken++; output.WriteLine($"busway: screenshot {path}"); }
                else if (line != null) Failure ??= $"line {line.Number} ({ScriptCommands.Clip(line.Text)}): {why}";
                else error.WriteLine($"busway: {why}");
            }
        }
        finally
        {
            UnloadImage(image);
            _pending.Clear();
        }
    }
}
