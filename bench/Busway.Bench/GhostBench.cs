using Busway.Engine.Hosting;
using Busway.Engine.Ui;
using Busway.Game;

namespace Busway.Bench;

/// <summary>
/// The rendered drives are measured with the ghost on, as a player who has finished the mission sees them: before
/// the window opens, mission 2 is driven once headless by the autopilot into the bench's data folder, which leaves
/// its best drive there for every drive measured after.
/// </summary>
internal static class GhostBench
{
    public static void Prepare(string dataDir)
    {
        // BUSWAY_BENCH_GHOST=0 measures the drives without it, to tell what the ghost itself costs.
        if (Environment.GetEnvironmentVariable("BUSWAY_BENCH_GHOST") == "0")
        {
            Console.WriteLine("ghost: off for this run (BUSWAY_BENCH_GHOST=0)");
            return;
        }
        using var host = new GameHost(new BuswayGame(), new HostOptions { DataDirectory = dataDir, Seed = 1 });
        host.Start("mainmenu");
        host.Step();
        Busway.Game.flow.sceneManager.level = 2;
        Busway.Game.frontend.changeweather.weather = "clear";
        host.Context.Scenes.LoadScene("scene 1");
        host.RunFor(1.0);
        if (host.Context.Ui.FindShownControl(host.Scene!, "start") is Button start) start.Click();
        host.RunFor(0.6);
        host.Scene!.FindObjectOfType<Busway.Game.vehicle.Autopilot>()!.Engaged = true;
        for (int i = 0; i < 20_000 && host.Scene?.Find("levelcomplete") == null; i++) host.Step();
        host.Context.Settings.Flush();
        var best = Path.Combine(dataDir, Busway.Game.flow.GhostTrack.FileName(2));
        if (!File.Exists(best)) throw new InvalidOperationException("the bench's drive of mission 2 left no best drive for the ghost");
        Console.WriteLine($"ghost: mission 2's best drive kept for the measured drives ({new FileInfo(best).Length / 1024} KB)");
    }
}
