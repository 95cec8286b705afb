using System.Diagnostics;
using Busway.Desktop;
using Busway.Engine.Hosting;
using Busway.Engine.Objects;
using Busway.Engine.Ui;
using Busway.Game;
using static Raylib_cs.Raylib;

namespace Busway.Bench;

/// <summary>
/// Rendered frame time and start-up, each beside a bare raylib baseline measured in the same run. Needs a display
/// (run under xvfb-run -a -s "-screen 0 1920x1080x24"). "render check FILE" draws a fixed test scene into a PNG
/// instead, for looking at lighting, fog, sky, handedness and UI shapes.
/// </summary>
public static class RenderBench
{
    private const int Warmup = 60;
    /// <summary>
    /// A multiple of the 20-frame stretches below; MeasureFrames rounds other counts down to whole
    /// stretches.
    /// </summary>
    private const int Frames = 400;

    public static int Run(string[] args)
    {
        if (!Display.Available())
        {
            Console.WriteLine("render bench: " + Display.MissingMessage);
            return 0;
        }
        if (args.Length >= 2 && args[0] == "check") return RenderCheck.Run(args[1]);
        if (args.Length >= 1 && args[0] == "passes") return RenderPasses.Run();
        if (args.Length >= 2 && args[0] == "hold") return Hold(args[1], args.Length >= 3 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 3000);
        if (args.Length >= 1 && args[0] == ChildRuns.TourArgument) return ChildRuns.Tour();
        if (args.Length >= 1 && args[0] == ChildRuns.BareTourArgument) return ChildRuns.BareTour();

        // A quick run, for trying a change: the frames only, without the start-up timings.
        var (bareStart, gameStart) = Environment.GetEnvironmentVariable("BUSWAY_BENCH_QUICK") == "1" ? (double.NaN, double.NaN) : ChildRuns.StartUp(runs: 5);

        DesktopApp.OpenWindow(new Options(), vsync: false);
        SetTargetFPS(0);
        double bare = Measure(() => { BeginDrawing(); ClearBackground(Raylib_cs.Color.Black); EndDrawing(); });

        var data = Directory.CreateTempSubdirectory("busway-bench");
        GhostBench.Prepare(data.FullName);
        using var host = new GameHost(new BuswayGame(), new HostOptions { DataDirectory = data.FullName });
        using var view = new DesktopView(Console.Error);
        // The game's own default, unless a run asks to compare another.
        Configure(view);
        var shots = new Screenshots(Console.Out, Console.Error);
        var audio = new RaylibAudio(host.Context.Mixer, Console.Error);
        var frame = new DesktopFrame(host, view, audio, shots, data.FullName);
        double menu = MeasureScene(frame, "mainmenu", out int menuCalls);
        double menuBare = _bareAlongside;
        int menuTris = view.Renderer.Triangles;
        double garage = MeasureScene(frame, "busselection", out int garageCalls);
        double garageBare = _bareAlongside;
        int garageTris = view.Renderer.Triangles;
        double play = MeasurePlay(frame, "clear", lights: false, out int playCalls);
        double playBare = _bareAlongside;
        int playTris = view.Renderer.Triangles;
        var (playWholeCalls, playWholeTris) = WholeScene(frame);
        var (clear, night, rain, nightCalls, rainCalls, nightTris, rainTris) = MeasureWeathers(data.FullName);
        var (longest, p99, frames) = WholeMission(frame, "rain");
        Busway.Game.vehicle.headlights.lightson = false;
        audio.Dispose();

        using var checkHost = new GameHost(new CheckGame(buildings: 2000));
        var checkAudio = new RaylibAudio(checkHost.Context.Mixer, Console.Error);
        double city = MeasureScene(new DesktopFrame(checkHost, view, checkAudio, shots, data.FullName), CheckGame.SceneName, out int cityCalls);
        double cityBare = _bareAlongside;
        int batches = view.Renderer.StaticBatchCount;
        checkAudio.Dispose();
        view.Dispose(); // GPU objects go before the window that owns them
        CloseWindow();
        data.Delete(recursive: true);
        double peakMb = ChildRuns.PeakRss(ChildRuns.TourArgument);
        double barePeakMb = ChildRuns.PeakRss(ChildRuns.BareTourArgument);

        Console.WriteLine("render bench, 1280x720, uncapped");
        Console.WriteLine($"  bare loop (clear and present)  {bare,7:F2} ms alone; beside the main menu {menuBare:F2}, the garage {garageBare:F2}, the play scene {playBare:F2} ms");
        Console.WriteLine("  (each scene's ratio is to the bare loop run in stretches alternating with its own frames)");
        Console.WriteLine($"  main menu                      {menu,7:F2} ms  {menu / menuBare,5:F2}x bare (target 3x)  {menuCalls} mesh draws, {menuTris} triangles");
        Console.WriteLine($"  garage                         {garage,7:F2} ms  {garage / garageBare,5:F2}x bare (target 2x)  {garageCalls} mesh draws, {garageTris} triangles");
        Console.WriteLine($"  play scene, mission 2 driving  {play,7:F2} ms  {play / playBare,5:F2}x bare (target 2.5x)  {playCalls} mesh draws, {playTris} triangles; the whole scene, hidden parts and all, {playWholeCalls} draws, {playWholeTris} triangles");
        Console.WriteLine("  (night and the storm in stretches alternating with a clear drive of their own, all three on the road at once)");
        Console.WriteLine($"  the same at night, headlights  {night,7:F2} ms  {night / clear,5:F2}x clear (target 1.3x)  {nightCalls} mesh draws, {nightTris} triangles; clear {clear:F2} ms");
        Console.WriteLine($"  the same in rain, with storm   {rain,7:F2} ms  {rain / clear,5:F2}x clear (target 1.3x)  {rainCalls} mesh draws, {rainTris} triangles");
        Console.WriteLine($"longest frame of a whole mission 2 in the storm, from 1 s after its load: {longest:F1} ms, 99th percentile {p99:F1} ms over {frames} frames (target 50 ms)");
        Console.WriteLine($"  2,000 static boxes, lit, fog   {city,7:F2} ms  {city / cityBare,5:F2}x bare  {cityCalls} mesh draws from {batches} merged meshes");
        Console.WriteLine($"  start-up: bare window          {bareStart,7:F0} ms to the first frame (median of 5)");
        Console.WriteLine($"  start-up: game, main menu      {gameStart,7:F0} ms  {gameStart / bareStart,5:F2}x bare (target 1.5x)");
        Console.WriteLine($"peak RSS, window (menus, a clear drive, a night drive, the storm, in a process of its own): {peakMb:F0} MB (target 200 MB); a bare raylib window's, the same way: {barePeakMb:F0} MB");
        return 0;
    }

    /// <summary>
    /// The renderer as the game sets it up, but for what a run asks to compare: BUSWAY_RENDER_SCALE another 3D
    /// resolution, BUSWAY_BENCH_WHOLE=1 the whole scene drawn, hidden parts and all, BUSWAY_BENCH_UI_STRAIGHT=1
    /// every widget drawn each frame.
    /// </summary>
    private static void Configure(DesktopView view)
    {
        view.Renderer.RenderScale = RenderScale();
        if (Environment.GetEnvironmentVariable("BUSWAY_BENCH_WHOLE") == "1") view.Renderer.CullHidden = false;
        if (Environment.GetEnvironmentVariable("BUSWAY_BENCH_UI_STRAIGHT") == "1") view.Ui.KeepUnchanged = false;
    }

    /// <summary>The 3D resolution the game starts with, unless BUSWAY_RENDER_SCALE asks for another.</summary>
    private static float RenderScale() =>
        float.TryParse(Environment.GetEnvironmentVariable("BUSWAY_RENDER_SCALE"), System.Globalization.CultureInfo.InvariantCulture, out var scale)
            ? scale : new Options().RenderScale;

    /// <summary>Mean frame time in ms over the measured frames, after a warm-up.</summary>
    internal static double Measure(Action frame)
    {
        for (int i = 0; i < Warmup; i++) frame();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < Frames; i++) frame();
        return sw.Elapsed.TotalMilliseconds / Frames;
    }

    private static double MeasureScene(DesktopFrame frame, string scene, out int drawCalls)
    {
        var host = frame.Host;
        // A host's first scene goes through Start; later ones replace it through LoadScene. RunFor
        // below steps the host directly, not through the DesktopFrame, so the drawn warm-up is
        // left to MeasureFrames.
        if (host.Scene == null) host.Start(scene);
        else host.Context.Scenes.LoadScene(scene);
        // Past the front-end's six-second cover, so the menu itself is measured.
        host.RunFor(7.0);
        return MeasureFrames(frame, out drawCalls);
    }

    /// <summary>What the next frame of the drive would send with nothing left out for being hidden.</summary>
    private static (int Calls, int Triangles) WholeScene(DesktopFrame frame)
    {
        var renderer = frame.View.Renderer;
        bool was = renderer.CullHidden;
        renderer.CullHidden = false;
        frame.Run(GameHost.FixedStep);
        var sent = (renderer.DrawCalls, renderer.Triangles);
        renderer.CullHidden = was;
        return sent;
    }

    /// <summary>The bare loop's mean frame time in the stretches between the last scene's own.</summary>
    private static double _bareAlongside;

    /// <summary>
    /// Mean time of the player's whole frames of the host's current scene (logic, drawing, presenting and sound), in
    /// stretches that alternate with stretches of the bare loop, so that the machine's changing load falls on both
    /// alike: the bare loop's mean over them is left in <see cref="_bareAlongside"/>.
    /// </summary>
    private static double MeasureFrames(DesktopFrame frame, out int drawCalls)
    {
        var renderer = frame.View.Renderer;
        long kept = renderer.KeptViews;
        static void BareFrame() { BeginDrawing(); ClearBackground(Raylib_cs.Color.Black); EndDrawing(); }
        for (int i = 0; i < Warmup; i++) frame.Run(GameHost.FixedStep);
        const int stretch = 20;
        double sceneMs = 0, bareMs = 0;
        var sw = new Stopwatch();
        // 400 / 20 = 20 turns of 20 bare frames and 20 scene frames. Timing by stretch rather than
        // by frame keeps the stopwatch's own calls a small part of the sum.
        for (int k = 0; k < Frames / stretch; k++)
        {
            sw.Restart();
            for (int i = 0; i < stretch; i++) BareFrame();
            bareMs += sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            for (int i = 0; i < stretch; i++) frame.Run(GameHost.FixedStep);
            sceneMs += sw.Elapsed.TotalMilliseconds;
        }
        int n = Frames / stretch * stretch;
        _bareAlongside = bareMs / n;
        drawCalls = renderer.DrawCalls;
        // KeptViews is a running count, hence the difference. Frames that show a kept view are not
        // drawn anew, so this line tells the reader how to take the scene's mean.
        if (renderer.KeptViews > kept) Console.WriteLine($"  {frame.Host.Scene?.Name}: the kept view shown in {renderer.KeptViews - kept} of {Warmup + n} frames");
        return sceneMs / n;
    }

    /// <summary>
    /// Mission 2 in the city in a weather, driven by the autopilot: the frames measured are the drive to the pick-up.
    /// The storm's lightning comes four to eight seconds in, so the frames of a rainy drive take in flashes.
    /// </summary>
    private static double MeasurePlay(DesktopFrame frame, string weather, bool lights, out int drawCalls)
    {
        StartDrive(frame.Host, weather, lights);
        return MeasureFrames(frame, out drawCalls);
    }

    /// <summary>
    /// Clear, night and storm drives of mission 2, each in a host and a view of its own, measured in stretches that
    /// take turns, so the machine's changing load falls on the three alike. The game's state that outlives a scene
    /// (weather, headlights) is each drive's own again before its stretch.
    /// </summary>
    private static (double Clear, double Night, double Rain, int NightCalls, int RainCalls, int NightTris, int RainTris) MeasureWeathers(string dataDir)
    {
        string[] weathers = ["clear", "night", "rain"];
        var drives = new (GameHost Host, DesktopView View, RaylibAudio Audio, DesktopFrame Frame, Busway.Game.flow.DriveState State)[3];
        for (int w = 0; w < 3; w++)
        {
            var host = new GameHost(new BuswayGame(), new HostOptions { DataDirectory = dataDir, Seed = 1 });
            var view = new DesktopView(Console.Error) { };
            Configure(view);
            var audio = new RaylibAudio(host.Context.Mixer, Console.Error);
            var frame = new DesktopFrame(host, view, audio, new Screenshots(Console.Out, Console.Error), dataDir);
            host.Start("mainmenu");
            host.Step();
            StartDrive(host, weathers[w], lights: weathers[w] == "night");
            drives[w] = (host, view, audio, frame, Busway.Game.flow.DriveState.Capture());
        }
        const int stretch = 20;
        var ms = new double[3];
        var sw = new Stopwatch();
        for (int k = 0; k < (Warmup + Frames) / stretch; k++)
            for (int w = 0; w < 3; w++)
            {
                drives[w].State.Restore();
                sw.Restart();
                for (int i = 0; i < stretch; i++) drives[w].Frame.Run(GameHost.FixedStep);
                if (k >= Warmup / stretch) ms[w] += sw.Elapsed.TotalMilliseconds;
            }
        int n = Frames / stretch * stretch;
        var result = (ms[0] / n, ms[1] / n, ms[2] / n, drives[1].View.Renderer.DrawCalls, drives[2].View.Renderer.DrawCalls,
                      drives[1].View.Renderer.Triangles, drives[2].View.Renderer.Triangles);
        foreach (var d in drives)
        {
            d.Audio.Dispose();
            d.View.Dispose();
            d.Host.Dispose();
        }
        return result;
    }

    /// <summary>
    /// A whole mission 2 in the storm by the autopilot, from one second after the scene's load to the level-complete
    /// panel: the longest frame and the 99th percentile of its frames. A first use of anything (a shader, a font, a
    /// mesh) would show here as one long frame.
    /// </summary>
    private static (double Longest, double P99, int Frames) WholeMission(DesktopFrame frame, string weather)
    {
        var host = frame.Host;
        Busway.Game.flow.sceneManager.level = 2;
        Busway.Game.frontend.changeweather.weather = weather;
        Busway.Game.vehicle.headlights.lightson = false;
        host.Context.Scenes.LoadScene("scene 1");
        var times = new List<double>();
        var sw = new Stopwatch();
        bool started = false, engaged = false;
        // The time scale can end the loop after 120 frames at the earliest, so a scale of 0 during
        // the load or at the start panel would not cut it short. If the mission does not end, the
        // loop gives up at 18,000 frames and reports what it has.
        for (int n = 0; n < 60 * 60 * 5 && (n < 120 || host.Context.TimeScale != 0f); n++)
        {
            sw.Restart();
            frame.Run(GameHost.FixedStep);
            // The clock is read before the clicks below, so their cost stays out. At least 60
            // times are in the list, from frames 60 to 119, so the indexing at the end has
            // something to find.
            if (n >= 60) times.Add(sw.Elapsed.TotalMilliseconds);
            if (!started && n >= 60 && host.Context.Ui.FindShownControl(host.Scene!, "start") is Button start) { start.Click(); started = true; }
            // 96 is 60 + 36, or 0.6 s after the earliest click. Both searches are repeated frame
            // by frame until they succeed, then the flags stop them.
            if (!engaged && n >= 96 && host.Scene!.FindObjectOfType<Busway.Game.vehicle.Autopilot>() is { } pilot) { pilot.Engaged = true; engaged = true; }
        }
        times.Sort();
        // Of 6,000 sorted times the 99th percentile is the one at index 5,940, with 59 frames
        // after it.
        return (times[^1], times[(int)(times.Count * 0.99)], times.Count);
    }

    /// <summary>Mission 2 started afresh in the weather, a few seconds into the autopilot's drive.</summary>
    private static void StartDrive(GameHost host, string weather, bool lights)
    {
        // The three fields are static and keep their last values, so a drive sets them before it
        // loads the scene.
        Busway.Game.flow.sceneManager.level = 2;
        Busway.Game.frontend.changeweather.weather = weather;
        Busway.Game.vehicle.headlights.lightson = lights;
        host.Context.Scenes.LoadScene("scene 1");
        // A second for the start panel to show, 0.6 s more after the click, then 3 s of driving,
        // so that the measured frames begin with the bus on the road. These steps go to the host,
        // not through a DesktopFrame.
        host.RunFor(1.0);
        if (host.Context.Ui.FindShownControl(host.Scene!, "start") is Button start) start.Click();
        host.RunFor(0.6);
        host.Scene!.FindObjectOfType<Busway.Game.vehicle.Autopilot>()!.Engaged = true;
        host.RunFor(3.0);
    }

    /// <summary>
    /// One scene's frames and nothing else, for a profiler to sample: "mainmenu", "busselection", "play" (mission 2
    /// driven by the autopilot), "night" (the same at night with headlights) or "bare" (the bare loop).
    /// </summary>
    private static int Hold(string scene, int frames)
    {
        var size = Environment.GetEnvironmentVariable("BUSWAY_WINDOW")?.Split('x');
        DesktopApp.OpenWindow(size == null ? new Options() : new Options { Windowed = (int.Parse(size[0], System.Globalization.CultureInfo.InvariantCulture), int.Parse(size[1], System.Globalization.CultureInfo.InvariantCulture)) }, vsync: false);
        SetTargetFPS(0);
        if (scene == "bare")
        {
            var bare = Stopwatch.StartNew();
            var bareCpu = Process.GetCurrentProcess().TotalProcessorTime;
            for (int i = 0; i < frames; i++) { BeginDrawing(); ClearBackground(Raylib_cs.Color.Black); EndDrawing(); }
            double bareCpuMs = (Process.GetCurrentProcess().TotalProcessorTime - bareCpu).TotalMilliseconds / frames;
            Console.WriteLine($"bare: {bare.Elapsed.TotalMilliseconds / frames:F2} ms a frame over {frames} frames ({bareCpuMs:F2} ms of processor time)");
            CloseWindow();
            return 0;
        }
        var data = Directory.CreateTempSubdirectory("busway-bench");
        GhostBench.Prepare(data.FullName);
        using var host = new GameHost(new BuswayGame(), new HostOptions { DataDirectory = data.FullName });
        using var view = new DesktopView(Console.Error);
        Configure(view);
        using var audio = new RaylibAudio(host.Context.Mixer, Console.Error);
        var frame = new DesktopFrame(host, view, audio, new Screenshots(Console.Out, Console.Error), data.FullName);
        host.Start("mainmenu");
        host.RunFor(7.0);
        if (scene == "play") MeasurePlay(frame, "clear", lights: false, out _);
        else if (scene == "night") MeasurePlay(frame, "night", lights: true, out _);
        else if (scene != "mainmenu") { host.Context.Scenes.LoadScene(scene); host.RunFor(7.0); }
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) frame.Run(GameHost.FixedStep);
        // The processor time of all the process's threads (the rasterizer's too): on a loaded machine the wall
        // time says more about the load than about the frame.
        double cpuMs = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds / frames;
        Console.WriteLine($"{scene}: {sw.Elapsed.TotalMilliseconds / frames:F2} ms a frame over {frames} frames ({cpuMs:F2} ms of processor time), {view.Renderer.DrawCalls} mesh draws, {view.Ui.Widgets} widgets drawn, {view.Ui.KeptGroups} groups of them kept");
        audio.Dispose();
        view.Dispose();
        CloseWindow();
        data.Delete(recursive: true);
        return 0;
    }

}
