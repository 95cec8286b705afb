using Busway.Desktop;
using Busway.Engine.Hosting;
using Busway.Game;

var game = new BuswayGame();
var registry = new SceneRegistry();
game.RegisterScenes(registry);
var options = CommandLine.Parse(args, registry.Names.ToList(), Console.Out, Console.Error, out int exit);
if (options == null) return exit;
return options.Headless
    ? HeadlessRunner.Run(options, game, Console.Out, Console.Error)
    : DesktopApp.Run(options, game, Console.Out, Console.Error);
