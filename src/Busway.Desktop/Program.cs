using Busway.Desktop;
using Busway.Engine.Hosting;
using Busway.Game;

// Anything that escapes, on any thread, ends the run the same way: one line and exit 1, never a stack trace.
AppDomain.CurrentDomain.UnhandledException += (_, e) =>
{
    Console.Error.WriteLine(TopLevel.Line(e.ExceptionObject as Exception));
    Console.Error.Flush();
    Environment.Exit(CommandLine.ExitFailure);
};
// A signal ends the run as a quit does, writing what is waiting; listened for before anything is read or written.
SignalExit.Listen();
int code = TopLevel.Guard(Console.Error, () =>
{
    var game = new BuswayGame();
    var registry = new SceneRegistry();
    game.RegisterScenes(registry);
    var options = CommandLine.Parse(args, registry.Names.ToList(), Console.Out, Console.Error, out int exit);
    if (options == null) return exit;
    if (options.WriteIcons != null) return WindowIcon.Write(options.WriteIcons, Console.Error) ? CommandLine.ExitOk : CommandLine.ExitFailure;
    return options.Headless
        ? HeadlessRunner.Run(options, game, Console.Out, Console.Error)
        : DesktopApp.Run(options, game, Console.Out, Console.Error);
});
// A signal that came as the run was ending anyway still names itself in the exit code.
return SignalExit.Code ?? code;

namespace Busway.Desktop
{
    /// <summary>The program's one rule for failures that nothing else caught.</summary>
    public static class TopLevel
    {
        public static int Guard(TextWriter error, Func<int> run)
        {
            try
            {
                return run();
            }
            catch (Exception e)
            {
                error.WriteLine(Line(e));
                return CommandLine.ExitFailure;
            }
        }

        /// <summary>"busway: " and the message on one line, shortened if long.</summary>
        public static string Line(Exception? e)
        {
            var message = e == null ? "unknown failure" : string.IsNullOrWhiteSpace(e.Message) ? e.GetType().Name : e.Message;
            message = string.Join(' ', message.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
            return $"busway: {ScriptCommands.Clip(message, 300)}";
        }
    }
}
