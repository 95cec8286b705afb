using Busway.Bench;

// Usage: dotnet run -c Release --project bench/Busway.Bench -- [engine|render|play|all] | soak [HOURS]
var what = args.Length > 0 ? args[0] : "all";
int code = 0;
if (what is "engine" or "all") code |= EngineBench.Run(args.Skip(1).ToArray());
if (what is "play" or "all") code |= PlayBench.Run(args.Skip(1).ToArray());
if (what is "render" or "all") code |= RenderBench.Run(args.Skip(1).ToArray());
// Hours of game time: run on its own, not with "all".
if (what is "soak") code |= SoakBench.Run(args.Skip(1).ToArray());
return code;
