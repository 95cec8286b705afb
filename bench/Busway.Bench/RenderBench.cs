using System.Diagnostics;
using System.Numerics;
using Busway.Desktop;
using Busway.Engine.Hosting;
using Busway.Engine.Objects;
using Busway.Engine.Rendering;
using Busway.Engine.Ui;
using Busway.Game;
using Busway.Game.Content;
using static Raylib_cs.Raylib;
using EColor = Busway.Engine.Rendering.Color;

namespace Busway.Bench;

/// <summary>
/// Rendered frame time and start-up, each beside a bare raylib baseline measured in the same run. Needs a display
/// (run under xvfb-run -a -s "-screen 0 1920x1080x24"). "render check FILE" draws a fixed test scene into a PNG
/// instead, for looking at lighting, fog, sky, handedness and UI shapes.
/// </summary>
public static class RenderBench
{
    private const int Warmup = 60;
    private const int Frames = 400;

    public static int Run(string[] args)
    {
        if (!Display.Available())
        {
            Console.WriteLine("render bench: " + Display.MissingMessage);
            return 0;
        }
        if (args.Length >= 2 && args[0] == "check") return Check(args[1]);
        if (args.Length >= 1 && args[0] == "passes") return Passes();
        if (args.Length >= 2 && args[0] == "hold") return Hold(args[1], args.Length >= 3 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 3000);
        if (args.Length >= 1 && args[0] == TourArgument) return Tour();
        if (args.Length >= 1 && args[0] == BareTourArgument) return BareTour();

        // A quick run, for trying a change: the frames only, without the start-up timings.
        var (bareStart, gameStart) = Environment.GetEnvironmentVariable("BUSWAY_BENCH_QUICK") == "1" ? (double.NaN, double.NaN) : StartUp(runs: 5);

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
        double peakMb = PeakRss(TourArgument);
        double barePeakMb = PeakRss(BareTourArgument);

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
    private static double Measure(Action frame)
    {
        for (int i = 0; i < Warmup; i++) frame();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < Frames; i++) frame();
        return sw.Elapsed.TotalMilliseconds / Frames;
    }

    private static double MeasureScene(DesktopFrame frame, string scene, out int drawCalls)
    {
        var host = frame.Host;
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
        for (int n = 0; n < 60 * 60 * 5 && (n < 120 || host.Context.TimeScale != 0f); n++)
        {
            sw.Restart();
            frame.Run(GameHost.FixedStep);
            if (n >= 60) times.Add(sw.Elapsed.TotalMilliseconds);
            if (!started && n >= 60 && host.Context.Ui.FindShownControl(host.Scene!, "start") is Button start) { start.Click(); started = true; }
            if (!engaged && n >= 96 && host.Scene!.FindObjectOfType<Busway.Game.vehicle.Autopilot>() is { } pilot) { pilot.Engaged = true; engaged = true; }
        }
        times.Sort();
        return (times[^1], times[(int)(times.Count * 0.99)], times.Count);
    }

    private const string TourArgument = "tour", BareTourArgument = "bare-tour";

    /// <summary>
    /// The peak resident memory of a windowed run of the tour (or of the bare window), in a process of its own, in MB.
    /// A window now and then dies in the driver as it opens on this shared machine: such a run is tried again.
    /// </summary>
    private static double PeakRss(string tour)
    {
        double mb = double.NaN;
        for (int attempt = 0; attempt < 3 && double.IsNaN(mb); attempt++) mb = PeakRssOnce(tour);
        return mb;
    }

    private static double PeakRssOnce(string tour)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Busway.Bench.dll"));
        psi.ArgumentList.Add("render");
        psi.ArgumentList.Add(tour);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start the tour");
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        double mb = double.NaN;
        while (p.StandardOutput.ReadLine() is { } line)
            if (line.StartsWith("VmHWM ", StringComparison.Ordinal)) mb = double.Parse(line[6..], System.Globalization.CultureInfo.InvariantCulture) / 1024.0;
        p.WaitForExit();
        return mb;
    }

    /// <summary>
    /// The player's round: the main menu, the garage, then mission 2 clear, at night with headlights and in the
    /// storm, a stretch of each, all in one window; prints the peak resident memory (VmHWM, kB) at the end.
    /// </summary>
    private static int Tour()
    {
        DesktopApp.OpenWindow(new Options(), vsync: false);
        SetTargetFPS(0);
        var data = Directory.CreateTempSubdirectory("busway-tour");
        using (var host = new GameHost(new BuswayGame(), new HostOptions { DataDirectory = data.FullName, Seed = 1 }))
        using (var view = new DesktopView(Console.Error))
        using (var audio = new RaylibAudio(host.Context.Mixer, Console.Error))
        {
            var frame = new DesktopFrame(host, view, audio, new Screenshots(Console.Out, Console.Error), data.FullName);
            void Frames(double seconds) { for (int i = 0; i < (int)(seconds * 60); i++) frame.Run(GameHost.FixedStep); }
            host.Start("mainmenu");
            Frames(7);
            host.Context.Scenes.LoadScene("busselection");
            Frames(7);
            foreach (var (weather, lights) in new[] { ("clear", false), ("night", true), ("rain", false) })
            {
                Busway.Game.flow.sceneManager.level = 2;
                Busway.Game.frontend.changeweather.weather = weather;
                Busway.Game.vehicle.headlights.lightson = lights;
                host.Context.Scenes.LoadScene("scene 1");
                Frames(1.0);
                if (host.Context.Ui.FindShownControl(host.Scene!, "start") is Button start) start.Click();
                Frames(0.6);
                host.Scene!.FindObjectOfType<Busway.Game.vehicle.Autopilot>()!.Engaged = true;
                Frames(10);
            }
        }
        CloseWindow();
        data.Delete(recursive: true);
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) Console.WriteLine("VmHWM " + line[6..].Trim().Split(' ')[0]);
        return 0;
    }

    /// <summary>
    /// The baseline of the tour's memory: the same window in the same runtime, cleared and shown for as many frames as
    /// the tour's, drawing nothing; prints its peak resident memory the same way.
    /// </summary>
    private static int BareTour()
    {
        DesktopApp.OpenWindow(new Options(), vsync: false);
        SetTargetFPS(0);
        for (int i = 0; i < 60 * (7 + 7 + 3 * 11.6); i++) { BeginDrawing(); ClearBackground(Raylib_cs.Color.Black); EndDrawing(); }
        CloseWindow();
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) Console.WriteLine("VmHWM " + line[6..].Trim().Split(' ')[0]);
        return 0;
    }

    /// <summary>Mission 2 started afresh in the weather, a few seconds into the autopilot's drive.</summary>
    private static void StartDrive(GameHost host, string weather, bool lights)
    {
        Busway.Game.flow.sceneManager.level = 2;
        Busway.Game.frontend.changeweather.weather = weather;
        Busway.Game.vehicle.headlights.lightson = lights;
        host.Context.Scenes.LoadScene("scene 1");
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

    [System.Runtime.InteropServices.DllImport("raylib")]
    private static extern void rlBlitFramebuffer(int sx, int sy, int sw, int sh, int dx, int dy, int dw, int dh, int mask);

    [System.Runtime.InteropServices.DllImport("libGL.so.1")]
    private static extern void glClear(uint mask);
    [System.Runtime.InteropServices.DllImport("libGL.so.1")]
    private static extern void glDepthFunc(uint f);

    private static int Passes()
    {
        DesktopApp.OpenWindow(new Options(), vsync: false);
        SetTargetFPS(0);
        int w = GetScreenWidth(), h = GetScreenHeight();
        var rt = LoadRenderTexture(w, h);
        BeginTextureMode(rt); ClearBackground(Raylib_cs.Color.SkyBlue); DrawCircle(300, 300, 200, Raylib_cs.Color.Red); EndTextureMode();
        double bare = Measure(() => { BeginDrawing(); ClearBackground(Raylib_cs.Color.Black); EndDrawing(); });
        // What a frame costs before its pixels: the rasterizer's threads woken and joined for any drawing at all.
        double nothing = Measure(() => { BeginDrawing(); EndDrawing(); });
        double clearFlushRect = Measure(() => { BeginDrawing(); ClearBackground(Raylib_cs.Color.Black); Busway.Desktop.Rendering.GlCalls.Flush(); DrawRectangle(0, 0, 64, 64, Raylib_cs.Color.Blue); EndDrawing(); });
        double smallOnly = Measure(() => { BeginDrawing(); DrawRectangle(0, 0, 64, 64, Raylib_cs.Color.Blue); EndDrawing(); });
        Console.WriteLine($"bare {bare:F2}, nothing drawn {nothing:F2}, a small rect alone {smallOnly:F2}, clear, flush and a small rect {clearFlushRect:F2}");
        double rect = Measure(() => { BeginDrawing(); ClearBackground(Raylib_cs.Color.Black); DrawRectangle(0, 0, w, h, Raylib_cs.Color.Blue); EndDrawing(); });
        double tex = Measure(() => { BeginDrawing(); ClearBackground(Raylib_cs.Color.Black); Raylib_cs.Rlgl.DisableColorBlend(); DrawTexturePro(rt.Texture, new Raylib_cs.Rectangle(0, 0, w, -h), new Raylib_cs.Rectangle(0, 0, w, h), Vector2.Zero, 0, Raylib_cs.Color.White); Raylib_cs.Rlgl.DrawRenderBatchActive(); Raylib_cs.Rlgl.EnableColorBlend(); EndDrawing(); });
        double texNoClear = Measure(() => { BeginDrawing(); Raylib_cs.Rlgl.DisableColorBlend(); DrawTexturePro(rt.Texture, new Raylib_cs.Rectangle(0, 0, w, -h), new Raylib_cs.Rectangle(0, 0, w, h), Vector2.Zero, 0, Raylib_cs.Color.White); Raylib_cs.Rlgl.DrawRenderBatchActive(); Raylib_cs.Rlgl.EnableColorBlend(); EndDrawing(); });
        double texBlend = Measure(() => { BeginDrawing(); ClearBackground(Raylib_cs.Color.Black); DrawTexturePro(rt.Texture, new Raylib_cs.Rectangle(0, 0, w, -h), new Raylib_cs.Rectangle(0, 0, w, h), Vector2.Zero, 0, Raylib_cs.Color.White); EndDrawing(); });
        double blit = Measure(() =>
        {
            BeginDrawing();
            Raylib_cs.Rlgl.DrawRenderBatchActive();
            Raylib_cs.Rlgl.BindFramebuffer(0x8CA8, rt.Id);
            Raylib_cs.Rlgl.BindFramebuffer(0x8CA9, 0);
            rlBlitFramebuffer(0, 0, w, h, 0, 0, w, h, 0x4000);
            Raylib_cs.Rlgl.BindFramebuffer(0x8D40, 0);
            EndDrawing();
        });
        var half = LoadRenderTexture(w / 2, h / 2);
        SetTextureFilter(half.Texture, Raylib_cs.TextureFilter.Bilinear);
        BeginTextureMode(half); ClearBackground(Raylib_cs.Color.SkyBlue); DrawCircle(150, 150, 100, Raylib_cs.Color.Red); EndTextureMode();
        double scaledBlit = Measure(() =>
        {
            BeginDrawing();
            Raylib_cs.Rlgl.DrawRenderBatchActive();
            Raylib_cs.Rlgl.BindFramebuffer(0x8CA8, half.Id);
            Raylib_cs.Rlgl.BindFramebuffer(0x8CA9, 0);
            rlBlitFramebuffer(0, 0, w / 2, h / 2, 0, 0, w, h, 0x4000);
            Raylib_cs.Rlgl.BindFramebuffer(0x8D40, 0);
            EndDrawing();
        });
        double halfOpaque = Measure(() => { BeginDrawing(); Raylib_cs.Rlgl.DisableColorBlend(); DrawTexturePro(half.Texture, new Raylib_cs.Rectangle(0, 0, w / 2, -h / 2), new Raylib_cs.Rectangle(0, 0, w, h), Vector2.Zero, 0, Raylib_cs.Color.White); Raylib_cs.Rlgl.DrawRenderBatchActive(); Raylib_cs.Rlgl.EnableColorBlend(); EndDrawing(); });
        double halfRender = Measure(() => { BeginDrawing(); BeginTextureMode(half); ClearBackground(Raylib_cs.Color.SkyBlue); DrawRectangle(0, 0, w / 2, h / 2, Raylib_cs.Color.Blue); EndTextureMode(); Raylib_cs.Rlgl.DisableColorBlend(); DrawTexturePro(half.Texture, new Raylib_cs.Rectangle(0, 0, w / 2, -h / 2), new Raylib_cs.Rectangle(0, 0, w, h), Vector2.Zero, 0, Raylib_cs.Color.White); Raylib_cs.Rlgl.DrawRenderBatchActive(); Raylib_cs.Rlgl.EnableColorBlend(); EndDrawing(); });
        double regionBlend = Measure(() => { BeginDrawing(); Raylib_cs.Rlgl.DisableColorBlend(); DrawTexturePro(rt.Texture, new Raylib_cs.Rectangle(0, 0, w, -h), new Raylib_cs.Rectangle(0, 0, w, h), Vector2.Zero, 0, Raylib_cs.Color.White); Raylib_cs.Rlgl.DrawRenderBatchActive(); Raylib_cs.Rlgl.EnableColorBlend(); DrawTexturePro(rt.Texture, new Raylib_cs.Rectangle(0, 0, w * 0.35f, -h * 0.9f), new Raylib_cs.Rectangle(0, 0, w * 0.35f, h * 0.9f), Vector2.Zero, 0, Raylib_cs.Color.White); EndDrawing(); });
        Console.WriteLine($"half-size picture: scaled blit {scaledBlit:F2}, opaque stretch {halfOpaque:F2}, drawn and stretched {halfRender:F2}; a third of the window blended over an opaque copy {regionBlend:F2} ms");
        UnloadRenderTexture(half);
        void Quad() { Raylib_cs.Rlgl.DisableColorBlend(); DrawTexturePro(rt.Texture, new Raylib_cs.Rectangle(0, 0, w, -h), new Raylib_cs.Rectangle(0, 0, w, h), Vector2.Zero, 0, Raylib_cs.Color.White); Raylib_cs.Rlgl.DrawRenderBatchActive(); Raylib_cs.Rlgl.EnableColorBlend(); }
        double depthOnly = Measure(() => { BeginDrawing(); glClear(0x100); Quad(); EndDrawing(); });
        double colourOnly = Measure(() => { BeginDrawing(); glClear(0x4000); Quad(); EndDrawing(); });
        double both = Measure(() => { BeginDrawing(); glClear(0x4100); Quad(); EndDrawing(); });
        double depthAlone = Measure(() => { BeginDrawing(); glClear(0x100); EndDrawing(); });
        double depthQuad = Measure(() => { BeginDrawing(); Raylib_cs.Rlgl.EnableDepthTest(); glDepthFunc(0x0207); Raylib_cs.Rlgl.EnableDepthMask(); Quad(); glDepthFunc(0x0203); Raylib_cs.Rlgl.DisableDepthTest(); EndDrawing(); });
        Console.WriteLine($"quad writing depth, no clear {depthQuad:F2}");
        double two = Measure(() => { BeginDrawing(); Quad(); Quad(); EndDrawing(); });
        double clearTwo = Measure(() => { BeginDrawing(); ClearBackground(Raylib_cs.Color.Black); Quad(); Quad(); EndDrawing(); });
        double four = Measure(() => { BeginDrawing(); Quad(); Quad(); Quad(); Quad(); EndDrawing(); });
        double smallQuad = Measure(() => { BeginDrawing(); ClearBackground(Raylib_cs.Color.Black); DrawRectangle(0, 0, 64, 64, Raylib_cs.Color.Blue); EndDrawing(); });
        var font = GetFontDefault();
        double oneCall = Measure(() => { BeginDrawing(); ClearBackground(Raylib_cs.Color.Black); for (int i = 0; i < 100; i++) DrawRectangle(i * 12, 100, 10, 10, Raylib_cs.Color.Blue); EndDrawing(); });
        double manyCalls = Measure(() => { BeginDrawing(); ClearBackground(Raylib_cs.Color.Black); for (int i = 0; i < 100; i++) { DrawRectangle(i * 12, 100, 10, 10, Raylib_cs.Color.Blue); DrawTextEx(font, "A", new Vector2(i * 12, 200), 10, 1, Raylib_cs.Color.White); } EndDrawing(); });
        double sameTex = Measure(() => { BeginDrawing(); ClearBackground(Raylib_cs.Color.Black); for (int i = 0; i < 100; i++) DrawTextEx(font, "A", new Vector2(i * 12, 200), 10, 1, Raylib_cs.Color.White); for (int i = 0; i < 100; i++) DrawRectangle(i * 12, 100, 10, 10, Raylib_cs.Color.Blue); EndDrawing(); });
        Console.WriteLine($"100 rects in one call {oneCall:F2}; 100 rects and 100 glyphs interleaved (200 calls) {manyCalls:F2}; the same grouped (2 calls) {sameTex:F2} ms");
        Console.WriteLine($"no clear two quads {two:F2}, four {four:F2}; clear and two quads {clearTwo:F2}; clear and a 64px rect {smallQuad:F2}");
        Console.WriteLine($"quad after: depth clear {depthOnly:F2}, colour clear {colourOnly:F2}, both {both:F2}; depth clear alone {depthAlone:F2}");
        Console.WriteLine($"bare {bare:F2}, full rect {rect:F2}, texture opaque {tex:F2}, texture opaque no clear {texNoClear:F2}, texture blended {texBlend:F2}, blit {blit:F2} ms");
        UnloadRenderTexture(rt);
        CloseWindow();
        return 0;
    }

    /// <summary>Wall time from starting the program to its first drawn frame: a bare window, then the game.</summary>
    private static (double Bare, double Game) StartUp(int runs)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Busway.Desktop.dll");
        var bare = new List<double>();
        var game = new List<double>();
        var data = Directory.CreateTempSubdirectory("busway-bench-start");
        for (int i = 0; i < runs + 1; i++)
        {
            double b = TimeChild(dll, ["--report-first-frame", "bare"]);
            double g = TimeChild(dll, ["--report-first-frame", "game", "--data-dir", data.FullName]);
            if (i == 0) continue; // the first pair warms the disk cache
            bare.Add(b);
            game.Add(g);
        }
        data.Delete(recursive: true);
        bare.Sort();
        game.Sort();
        return (bare[bare.Count / 2], game[game.Count / 2]);
    }

    /// <summary>
    /// Wall time to a child's first frame. On this shared machine a window now and then dies in the driver as it
    /// opens (exit 139), a bare one as often as the game's: such a run is tried again, twice at most.
    /// </summary>
    private static double TimeChild(string dll, string[] args)
    {
        for (int attempt = 1; ; attempt++)
        {
            try { return TimeChildOnce(dll, args); }
            catch (InvalidOperationException e) when (attempt < 3) { Console.Error.WriteLine($"render bench: {e.Message}; trying again"); }
        }
    }

    private static double TimeChildOnce(string dll, string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start the game");
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        double ms = double.NaN;
        while (p.StandardOutput.ReadLine() is { } line)
            if (line == "first-frame") { ms = sw.Elapsed.TotalMilliseconds; break; }
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (double.IsNaN(ms)) throw new InvalidOperationException($"the game did not report a first frame (exit {p.ExitCode})");
        return ms;
    }

    private static int Check(string file)
    {
        DesktopApp.OpenWindow(new Options(), vsync: false);
        using var host = new GameHost(new CheckGame(buildings: 200));
        using var view = new DesktopView(Console.Error);
        host.Start(CheckGame.SceneName);
        var shots = new Screenshots(Console.Out, Console.Error);
        // Two seconds of frames with a looping tone, so the sound path can be recorded from outside.
        using var audio = new RaylibAudio(host.Context.Mixer, Console.Error);
        var frame = new DesktopFrame(host, view, audio, shots, Path.GetTempPath());
        var clock = Stopwatch.StartNew();
        double last = 0;
        for (int i = 0; i < 5 || clock.Elapsed.TotalSeconds < 2; i++)
        {
            double now = clock.Elapsed.TotalSeconds;
            if (i == 4) shots.Request(Path.GetFullPath(file));
            frame.Run(Math.Min(DesktopApp.MaxFrameDelta, now - last));
            last = now;
        }
        Console.WriteLine($"check: {view.Renderer.DrawCalls} mesh draws, {view.Renderer.StaticBatchCount} merged meshes");
        audio.Dispose();
        view.Dispose(); // GPU objects go before the window that owns them
        CloseWindow();
        return shots.Taken == 1 ? 0 : 1;
    }
}

/// <summary>
/// A fixed scene for checking the renderer: a red box on the right (+X), a blue one on the left, a glowing and a
/// see-through box, rows of static blocks fading into fog, a sun, the sky, a top-down map in a corner and UI shapes.
/// </summary>
internal sealed class CheckGame(int buildings) : IGameDefinition
{
    public const string SceneName = "rendercheck";
    public string Title => "render check";
    public void ResetState() { }
    public void RegisterScenes(SceneRegistry scenes) => scenes.Add(SceneName, Build);

    private void Build(Scene scene)
    {
        var env = scene.Environment;
        env.Sky = new Material("sky", EColor.FromHex(0xCFE3F2)) { SkyTop = EColor.FromHex(0x3A78C2) };
        env.FogColor = EColor.FromHex(0xCFE3F2);
        env.FogStart = 30;
        env.FogEnd = 160;
        env.Ambient = new EColor(90, 95, 110);

        var tone = new float[44100];
        for (int i = 0; i < tone.Length; i++) tone[i] = 0.3f * MathF.Sin(i * 2 * MathF.PI * 441f / 44100f);
        var hum = scene.CreateObject("hum").AddComponent<Engine.Audio.AudioSource>();
        hum.Clip = new Engine.Audio.AudioClip("hum", tone);
        hum.Loop = true;
        hum.PlayOnEnable = true;

        var cam = scene.CreateObject("camera");
        cam.Transform.Position = new Vector3(0, 4, -12);
        cam.Transform.LookAt(new Vector3(0, 1, 6));
        cam.AddComponent<Camera>();

        var sun = scene.CreateObject("sun");
        sun.Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(new Vector3(-0.5f, -1f, 0.6f)), Vector3.UnitY);
        sun.AddComponent<Light>().Color = new EColor(255, 244, 225);

        var box = Box("box");
        Place(scene, "ground", Box("ground"), new Vector3(0, -0.5f, 80), new Vector3(400, 1, 400), true, new Material("grass", EColor.FromHex(0x6E9E4A)));
        Place(scene, "right", box, new Vector3(3, 1, 0), new Vector3(2), false, new Material("red", EColor.FromHex(0xD64545)));
        Place(scene, "left", box, new Vector3(-3, 1, 0), new Vector3(2), false, new Material("blue", EColor.FromHex(0x2F80ED)));
        var spin = Place(scene, "spun", box, new Vector3(0, 1, 4), new Vector3(1.5f), false, new Material("white", EColor.White), new Material("roof", EColor.FromHex(0xF2B705)));
        spin.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.6f, 0, 0);
        Place(scene, "lamp", box, new Vector3(-1, 0.5f, -3), new Vector3(0.6f), false, new Material("glow", EColor.FromHex(0xFFF3A0)) { Emissive = true });
        Place(scene, "glass", box, new Vector3(1.2f, 1, -4), new Vector3(1.2f, 2, 0.2f), false, new Material("glass", EColor.FromHex(0x80D0FF, 110)));

        var wall = new Material("wall", EColor.FromHex(0xB8A890));
        var roof = new Material("roof2", EColor.FromHex(0x8A4B3A));
        int side = (int)MathF.Ceiling(MathF.Sqrt(buildings));
        for (int i = 0; i < buildings; i++)
        {
            int gx = i % side - side / 2, gz = i / side;
            if (Math.Abs(gx) < 2) continue;
            float h = 2 + (i * 7919 % 11);
            Place(scene, $"block{i}", box, new Vector3(gx * 8, h / 2, 12 + gz * 8), new Vector3(4, h, 4), true, wall, roof);
        }

        var mapCam = scene.CreateObject("map camera");
        mapCam.Transform.Position = new Vector3(0, 60, 10);
        mapCam.Transform.Rotation = MathUtil.LookRotation(-Vector3.UnitY, Vector3.UnitZ);
        var map = mapCam.AddComponent<Camera>();
        map.OrthographicSize = 30;
        map.TargetTexture = new RenderTarget("map", 256, 256);
        map.ClearColor = EColor.FromHex(0x20262E);

        var canvas = scene.CreateObject("canvas");
        canvas.AddComponent<Canvas>();
        Label(canvas, "LEFT", new Vector2(0.08f, 0.5f));
        Label(canvas, "RIGHT", new Vector2(0.92f, 0.5f));
        var mapGo = scene.CreateObject("map", canvas);
        Rect(mapGo, new Vector2(1, 0), new Vector2(-170, 170), new Vector2(300, 300));
        var img = mapGo.AddComponent<UiImage>();
        img.Texture = map.TargetTexture;
        img.Outline = 6;
        img.OutlineColor = EColor.White;
        img.Shape = ImageShape.Rectangle;
        string[] icons = ["lock", "arrow-left", "arrow-right", "play", "gear", "sound-on", "sound-off", "star", "nosuchicon"];
        for (int i = 0; i < icons.Length; i++)
        {
            var holder = scene.CreateObject("iconbg" + i, canvas);
            Rect(holder, new Vector2(0.5f, 1), new Vector2((i - 4) * 130, -90), new Vector2(110, 110));
            var bg = holder.AddComponent<UiImage>();
            bg.Shape = i % 2 == 0 ? ImageShape.Circle : ImageShape.Rounded;
            bg.Color = EColor.FromHex(0x2F80ED);
            bg.GradientBottom = EColor.FromHex(0x1B2430);
            bg.Outline = 4;
            var ic = scene.CreateObject("icon" + i, holder);
            Rect(ic, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(80, 80));
            var ii = ic.AddComponent<UiImage>();
            ii.Shape = ImageShape.Icon;
            ii.Icon = icons[i];
            ii.Color = EColor.White;
        }
        var digits = scene.CreateObject("digits", canvas);
        Rect(digits, new Vector2(0, 0), new Vector2(260, 70), new Vector2(480, 100));
        var dt = digits.AddComponent<UiText>();
        dt.Text = "01:23 km/h";
        dt.Digital = true;
        dt.FontSize = 56;
        dt.Color = EColor.FromHex(0x7CFC9A);
        dt.Align = TextAlign.Left;
    }

    private static void Label(GameObject canvas, string text, Vector2 anchor)
    {
        var go = canvas.Scene.CreateObject(text, canvas);
        Rect(go, anchor, Vector2.Zero, new Vector2(300, 100));
        var t = go.AddComponent<UiText>();
        t.Text = text;
        t.FontSize = 64;
        t.Bold = true;
    }

    private static void Rect(GameObject go, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var r = go.AddComponent<UiRect>();
        r.Anchor = anchor;
        r.Position = position;
        r.Size = size;
    }

    private static GameObject Place(Scene scene, string name, Mesh mesh, Vector3 at, Vector3 size, bool isStatic, params Material[] materials)
    {
        var go = scene.CreateObject(name);
        go.Transform.Position = at;
        go.Transform.LocalScale = size;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Materials = materials;
        r.IsStatic = isStatic;
        return go;
    }

    /// <summary>A unit box about the origin, its top face a sub-mesh of its own (a roof).</summary>
    private static Mesh Box(string name)
    {
        var b = new MeshBuilder(2);
        b.Box(0, new Vector3(-0.5f), new Vector3(0.5f), Faces.Sides | Faces.Bottom);
        b.Box(1, new Vector3(-0.5f), new Vector3(0.5f), Faces.Top);
        return b.Build(name);
    }
}
