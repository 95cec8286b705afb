using System.Diagnostics;
using System.Numerics;
using Busway.Desktop;
using Busway.Engine.Hosting;
using Busway.Engine.Objects;
using Busway.Engine.Rendering;
using Busway.Engine.Ui;
using Busway.Game;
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

        // A quick run, for trying a change: the frames only, without the start-up timings.
        var (bareStart, gameStart) = Environment.GetEnvironmentVariable("BUSWAY_BENCH_QUICK") == "1" ? (double.NaN, double.NaN) : StartUp(runs: 5);

        DesktopApp.OpenWindow(new Options(), vsync: false);
        SetTargetFPS(0);
        double bare = Measure(() => { BeginDrawing(); ClearBackground(Raylib_cs.Color.Black); EndDrawing(); });

        var data = Directory.CreateTempSubdirectory("busway-bench");
        using var host = new GameHost(new BuswayGame(), new HostOptions { DataDirectory = data.FullName });
        using var view = new DesktopView(Console.Error);
        // The game's own default, unless a run asks to compare another.
        view.Renderer.RenderScale = float.TryParse(Environment.GetEnvironmentVariable("BUSWAY_RENDER_SCALE"), System.Globalization.CultureInfo.InvariantCulture, out var scale)
            ? scale : new Options().RenderScale;
        double menu = MeasureScene(host, view, "mainmenu", out int menuCalls);
        double menuBare = _bareAlongside;
        int menuTris = view.Renderer.Triangles;
        bool split = Environment.GetEnvironmentVariable("BUSWAY_BENCH_SPLIT") == "1";
        if (split) Split(host, view, "main menu");
        bool ab = Environment.GetEnvironmentVariable("BUSWAY_BENCH_AB") == "1";
        if (ab) Compare(host, view, "main menu, solids flushed in runs of 8000 triangles", on => view.Renderer.FlushTriangles = on ? 8000 : 0);
        if (ab) Compare(host, view, "main menu, sky above the horizon only", on => view.Renderer.ClipsSky = on);
        if (ab) Compare(host, view, "main menu, view flushed before the UI", on => view.FlushesView = on);
        if (ab) Compare(host, view, "main menu, coloured per vertex", on => view.Renderer.ShadesPerVertex = on);
        if (ab) Compare(host, view, "main menu, stencil cleared with the depth", on => view.Renderer.ClearsStencil = on);
        if (ab) Compare(host, view, "main menu, solid surfaces unblended", on => view.Renderer.OpaqueUnblended = on);
        if (ab) Compare(host, view, "main menu, UI / none", on => view.LeavesOutUi = on, leaveOn: false);
        // What the menu would cost if its backdrop camera held still, so that its view could be kept.
        if (ab && host.Scene!.FindObjectOfType<Busway.Game.frontend.CameraDrift>() is { } drift)
            Compare(host, view, "main menu, camera drifting / still", on => drift.Enabled = !on, leaveOn: false);
        if (ab) Compare(host, view, "main menu, 3D / none", on => view.LeavesOutView = on, leaveOn: false);
        if (ab) Compare(host, view, "main menu, kept UI picture", on => view.Ui.KeepsPicture = on, leaveOn: false);
        if (ab) Compare(host, view, "main menu, 3D at 1.0 / 0.75", on => view.Renderer.RenderScale = on ? 0.75f : 1f);
        if (ab) Compare(host, view, "main menu, 3D at 0.5 / 0.75", on => view.Renderer.RenderScale = on ? 0.75f : 0.5f);
        double garage = MeasureScene(host, view, "busselection", out int garageCalls);
        double garageBare = _bareAlongside;
        int garageTris = view.Renderer.Triangles;
        if (split) Split(host, view, "garage");
        if (ab) Compare(host, view, "garage, kept view", on => view.Renderer.KeepsView = on);
        if (ab) Compare(host, view, "garage, kept UI picture", on => view.Ui.KeepsPicture = on, leaveOn: false);

        double play = MeasurePlay(host, view, "clear", lights: false, out int playCalls);

        double playBare = _bareAlongside;
        int playTris = view.Renderer.Triangles;
        if (split) Split(host, view, "play");
        if (ab)
        {
            void Compare(GameHost host, DesktopView view, string label, Action<bool> saving, bool leaveOn = true) =>
                CompareDriving(host, view, "clear", lights: false, label, saving, leaveOn);
            Compare(host, view, "play, solids flushed in runs of 8000 triangles", on => view.Renderer.FlushTriangles = on ? 8000 : 0);
            Compare(host, view, "play, sky above the horizon only", on => view.Renderer.ClipsSky = on);
            Compare(host, view, "play, view flushed before the UI", on => view.FlushesView = on);
            Compare(host, view, "play, coloured per vertex", on => view.Renderer.ShadesPerVertex = on);
            Compare(host, view, "play, stencil cleared with the depth", on => view.Renderer.ClearsStencil = on);
            Compare(host, view, "play, instancing", on => view.Renderer.Instancing = on);
            Compare(host, view, "play, fog cut at 1.02 / 0.9", on => view.Renderer.FogCut = on ? 0.9f : 1.02f);
            Compare(host, view, "play, solid surfaces unblended", on => view.Renderer.OpaqueUnblended = on);
            Compare(host, view, "play, dry shader variants", on => view.Renderer.DryVariants = on);
            Compare(host, view, "play, UI / none", on => view.LeavesOutUi = on, leaveOn: false);
            Compare(host, view, "play, 3D / none", on => view.LeavesOutView = on, leaveOn: false);
            StartDrive(host, "clear", lights: false);
            var env = host.Scene!.Environment;
            float fogEnd = env.FogEnd;
            RenderBench.Compare(host, view, $"play, fog ending at {fogEnd} / 290, cut at 0.9", on => env.FogEnd = on ? 290f : fogEnd);
            env.FogEnd = fogEnd;
            Compare(host, view, "play, 3D at 1.0 / 0.75", on => view.Renderer.RenderScale = on ? 0.75f : 1f);
            Compare(host, view, "play, kept UI picture", on => view.Ui.KeepsPicture = on, leaveOn: false);
        }
        double night = MeasurePlay(host, view, "night", lights: true, out int nightCalls);
        int nightTris = view.Renderer.Triangles;
        if (ab)
        {
            void Compare(GameHost host, DesktopView view, string label, Action<bool> saving, bool leaveOn = true) =>
                CompareDriving(host, view, "night", lights: true, label, saving, leaveOn);
            Compare(host, view, "night, solids flushed in runs of 8000 triangles", on => view.Renderer.FlushTriangles = on ? 8000 : 0);
            Compare(host, view, "night, lamps / none", on => view.Renderer.LeavesOutLamps = on, leaveOn: false);
            Compare(host, view, "night, 3D / none", on => view.LeavesOutView = on, leaveOn: false);
            Compare(host, view, "night, UI / none", on => view.LeavesOutUi = on, leaveOn: false);
        }
        double rain = MeasurePlay(host, view, "rain", lights: false, out int rainCalls);
        int rainTris = view.Renderer.Triangles;
        Busway.Game.vehicle.headlights.lightson = false;

        using var checkHost = new GameHost(new CheckGame(buildings: 2000));
        double city = MeasureScene(checkHost, view, CheckGame.SceneName, out int cityCalls);
        double cityBare = _bareAlongside;
        int batches = view.Renderer.StaticBatchCount;
        view.Dispose(); // GPU objects go before the window that owns them
        CloseWindow();
        data.Delete(recursive: true);

        Console.WriteLine("render bench, 1280x720, uncapped");
        Console.WriteLine($"  bare loop (clear and present)  {bare,7:F2} ms alone; beside the main menu {menuBare:F2}, the garage {garageBare:F2}, the play scene {playBare:F2} ms");
        Console.WriteLine("  (each scene's ratio is to the bare loop run in stretches alternating with its own frames)");
        Console.WriteLine($"  main menu                      {menu,7:F2} ms  {menu / menuBare,5:F2}x bare (target 2x)  {menuCalls} mesh draws, {menuTris} triangles");
        Console.WriteLine($"  garage                         {garage,7:F2} ms  {garage / garageBare,5:F2}x bare (target 4x)  {garageCalls} mesh draws, {garageTris} triangles");
        Console.WriteLine($"  play scene, mission 2 driving  {play,7:F2} ms  {play / playBare,5:F2}x bare (target 6x)  {playCalls} mesh draws, {playTris} triangles");
        Console.WriteLine($"  the same at night, headlights  {night,7:F2} ms  {night / play,5:F2}x clear (target 1.3x)  {nightCalls} mesh draws, {nightTris} triangles");
        Console.WriteLine($"  the same in rain, with storm   {rain,7:F2} ms  {rain / play,5:F2}x clear (target 1.3x)  {rainCalls} mesh draws, {rainTris} triangles");
        Console.WriteLine($"  2,000 static boxes, lit, fog   {city,7:F2} ms  {city / cityBare,5:F2}x bare  {cityCalls} mesh draws from {batches} merged meshes");
        Console.WriteLine($"  start-up: bare window          {bareStart,7:F0} ms to the first frame (median of 5)");
        Console.WriteLine($"  start-up: game, main menu      {gameStart,7:F0} ms  {gameStart / bareStart,5:F2}x bare (target 1.5x)");
        return 0;
    }

    /// <summary>
    /// The same frames with a saving off and on, in short alternating stretches, so that the machine's load and the
    /// scene's own changes (a bus driving on) fall on both alike.
    /// </summary>
    private static void Compare(GameHost host, DesktopView view, string label, Action<bool> saving, bool leaveOn = true)
    {
        const int stretch = 20, stretches = 40;
        var time = new double[2];
        var draws = new long[2];
        var sw = new Stopwatch();
        for (int i = 0; i < Warmup; i++) { host.BeginFrame(GameHost.FixedStep); BeginDrawing(); view.Draw(host); EndDrawing(); host.EndFrame(); }
        for (int k = 0; k < stretches; k++)
        {
            // Off, on, on, off: a drift in the machine's load falls on both alike.
            int on = k % 4 is 1 or 2 ? 1 : 0;
            saving(on == 1);
            // One frame to settle into the setting, untimed.
            host.BeginFrame(GameHost.FixedStep); BeginDrawing(); view.Draw(host); EndDrawing(); host.EndFrame();
            sw.Restart();
            for (int i = 0; i < stretch; i++)
            {
                host.BeginFrame(GameHost.FixedStep); BeginDrawing(); view.Draw(host); EndDrawing(); host.EndFrame();
                draws[on] += view.Renderer.DrawCalls;
            }
            time[on] += sw.Elapsed.TotalMilliseconds;
        }
        saving(leaveOn);
        int n = stretch * stretches / 2;
        Console.WriteLine($"  {label} off / on: {time[0] / n:F2} ms ({draws[0] / n} draws) / {time[1] / n:F2} ms ({draws[1] / n} draws)");
    }

    /// <summary>
    /// Where a scene's frame goes: the 3D pass alone, the UI alone, and the main thread's time in each phase of a
    /// whole frame (the rasterizer works behind the calls, so much of its time shows up in the present).
    /// </summary>
    private static void Split(GameHost host, DesktopView view, string label)
    {
        var screen = new Vector2(GetScreenWidth(), GetScreenHeight());
        double only3d = Measure(() => { host.BeginFrame(GameHost.FixedStep); BeginDrawing(); view.Renderer.Draw(host.Scene, GetScreenWidth(), GetScreenHeight()); EndDrawing(); host.EndFrame(); });
        double onlyUi = Measure(() => { host.BeginFrame(GameHost.FixedStep); BeginDrawing(); ClearBackground(Raylib_cs.Color.Black); view.Ui.Draw(host.Scene!, host.Context.Ui, screen); EndDrawing(); host.EndFrame(); });
        var sw = new Stopwatch();
        double tLogic = 0, tUi = 0, tPresent = 0, t3d = 0;
        const int n = 200;
        for (int i = 0; i < n; i++)
        {
            sw.Restart(); host.BeginFrame(GameHost.FixedStep); tLogic += sw.Elapsed.TotalMilliseconds;
            sw.Restart(); BeginDrawing(); view.Renderer.Draw(host.Scene, GetScreenWidth(), GetScreenHeight()); t3d += sw.Elapsed.TotalMilliseconds;
            sw.Restart(); view.Ui.Draw(host.Scene!, host.Context.Ui, screen); tUi += sw.Elapsed.TotalMilliseconds;
            sw.Restart(); EndDrawing(); host.EndFrame(); tPresent += sw.Elapsed.TotalMilliseconds;
        }
        if (Environment.GetEnvironmentVariable("BUSWAY_BENCH_WHO") == "1")
        {
            var all = new List<MeshRenderer>();
            host.Scene!.CollectComponents(all);
            var by = new Dictionary<string, (int Renderers, int Subs, int Tris)>();
            foreach (var r in all)
            {
                if (r.IsStatic || !r.IsActiveAndEnabled || r.Mesh == null) continue;
                var root = r.GameObject;
                while (root.Parent != null) root = root.Parent;
                string key = new string(root.Name.TakeWhile(c => !char.IsDigit(c)).ToArray());
                by.TryGetValue(key, out var v);
                by[key] = (v.Renderers + 1, v.Subs + r.Mesh.SubMeshes.Length, v.Tris + r.Mesh.Indices.Length / 3);
            }
            foreach (var (k, v) in by.OrderByDescending(x => x.Value.Subs)) Console.WriteLine($"    {k,-30} {v.Renderers,4} renderers {v.Subs,4} parts {v.Tris,6} tris");
            var refs = new HashSet<Material>(ReferenceEqualityComparer.Instance);
            var values = new HashSet<(EColor, bool, bool)>();
            int statics = 0;
            foreach (var r in all)
            {
                if (!r.IsStatic || !r.IsActiveAndEnabled || r.Mesh == null) continue;
                statics++;
                foreach (var m in r.SharedMaterials) { refs.Add(m); values.Add((m.Color, m.Emissive, m.LitWindows)); }
            }
            var sizes = new long[4];
            foreach (var r in all)
            {
                if (!r.IsStatic || !r.IsActiveAndEnabled || r.Mesh == null) continue;
                var ext = (r.Mesh.Bounds.Max - r.Mesh.Bounds.Min) * r.Transform.LossyScale;
                float size = MathF.Max(ext.X, MathF.Max(ext.Y, ext.Z));
                sizes[size < 1 ? 0 : size < 3 ? 1 : size < 8 ? 2 : 3] += r.Mesh.Indices.Length / 3;
            }
            var byName = new Dictionary<string, long>();
            foreach (var r in all)
            {
                if (!r.IsStatic || !r.IsActiveAndEnabled || r.Mesh == null) continue;
                string key = new string(r.GameObject.Name.TakeWhile(c => !char.IsDigit(c)).ToArray()).Trim();
                byName[key] = byName.GetValueOrDefault(key) + r.Mesh.Indices.Length / 3;
            }
            Console.WriteLine("    static triangles by name: " + string.Join(", ", byName.OrderByDescending(x => x.Value).Take(12).Select(x => $"{x.Key} {x.Value}")));
            Console.WriteLine($"    static triangles by size: under 1 m {sizes[0]}, 1-3 m {sizes[1]}, 3-8 m {sizes[2]}, larger {sizes[3]}");
            Console.WriteLine($"    static batches {view.Renderer.StaticBatchCount}, {statics} static renderers, {refs.Count} materials, {values.Count} distinct by value");
            var dyn = new Dictionary<string, int>();
            foreach (var r in all)
            {
                if (r.IsStatic || !r.IsActiveAndEnabled || r.Mesh == null) continue;
                string key = r.GameObject.Name.TrimEnd('0', '1', '2', '3', '4', '5', '6', '7', '8', '9', ' ');
                dyn[key] = dyn.GetValueOrDefault(key) + r.Mesh.SubMeshes.Length;
            }
            Console.WriteLine("    moving parts by name: " + string.Join(", ", dyn.OrderByDescending(x => x.Value).Take(12).Select(x => $"{x.Key} {x.Value}")));
        }
        Console.WriteLine($"  {label}: 3D only {only3d:F2} ms, UI only {onlyUi:F2} ms; phases: logic {tLogic / n:F2}, 3D {t3d / n:F2}, UI {tUi / n:F2}, present {tPresent / n:F2} ms");
    }

    /// <summary>Mean frame time in ms over the measured frames, after a warm-up.</summary>
    private static double Measure(Action frame)
    {
        for (int i = 0; i < Warmup; i++) frame();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < Frames; i++) frame();
        return sw.Elapsed.TotalMilliseconds / Frames;
    }

    private static double MeasureScene(GameHost host, DesktopView view, string scene, out int drawCalls)
    {
        if (host.Scene == null) host.Start(scene);
        else host.Context.Scenes.LoadScene(scene);
        // Past the front-end's six-second cover, so the menu itself is measured.
        host.RunFor(7.0);
        return MeasureFrames(host, view, out drawCalls);
    }

    /// <summary>The bare loop's mean frame time in the stretches between the last scene's own.</summary>
    private static double _bareAlongside;

    /// <summary>
    /// Mean time of whole frames of the host's current scene (logic, drawing and presenting), in stretches that
    /// alternate with stretches of the bare loop, so that the machine's changing load falls on both alike: the bare
    /// loop's mean over them is left in <see cref="_bareAlongside"/>.
    /// </summary>
    private static double MeasureFrames(GameHost host, DesktopView view, out int drawCalls)
    {
        long fresh = view.Ui.FreshFrames, kept = view.Renderer.KeptViews;
        void SceneFrame() { host.BeginFrame(GameHost.FixedStep); BeginDrawing(); view.Draw(host); EndDrawing(); host.EndFrame(); }
        static void BareFrame() { BeginDrawing(); ClearBackground(Raylib_cs.Color.Black); EndDrawing(); }
        for (int i = 0; i < Warmup; i++) SceneFrame();
        const int stretch = 20;
        double sceneMs = 0, bareMs = 0;
        var sw = new Stopwatch();
        for (int k = 0; k < Frames / stretch; k++)
        {
            sw.Restart();
            for (int i = 0; i < stretch; i++) BareFrame();
            bareMs += sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            for (int i = 0; i < stretch; i++) SceneFrame();
            sceneMs += sw.Elapsed.TotalMilliseconds;
        }
        int n = Frames / stretch * stretch;
        _bareAlongside = bareMs / n;
        drawCalls = view.Renderer.DrawCalls;
        if (view.Renderer.KeptViews > kept) Console.WriteLine($"  {host.Scene?.Name}: the kept view shown in {view.Renderer.KeptViews - kept} of {Warmup + n} frames");
        if (view.Ui.KeepsPicture) Console.WriteLine($"  {host.Scene?.Name}: UI drawn afresh in {view.Ui.FreshFrames - fresh} of {Warmup + n} frames");
        return sceneMs / n;
    }

    /// <summary>
    /// Mission 2 in the city in a weather, driven by the autopilot: the frames measured are the drive to the pick-up.
    /// The storm's lightning comes four to eight seconds in, so the frames of a rainy drive take in flashes.
    /// </summary>
    private static double MeasurePlay(GameHost host, DesktopView view, string weather, bool lights, out int drawCalls)
    {
        StartDrive(host, weather, lights);
        return MeasureFrames(host, view, out drawCalls);
    }

    /// <summary>
    /// <see cref="Compare"/> on a drive started afresh: a run of comparisons outlasts the mission, which would end
    /// mid-way and leave the later ones measuring the summary panel.
    /// </summary>
    private static void CompareDriving(GameHost host, DesktopView view, string weather, bool lights, string label, Action<bool> saving, bool leaveOn)
    {
        StartDrive(host, weather, lights);
        Compare(host, view, label, saving, leaveOn);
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
        DesktopApp.OpenWindow(size == null ? new Options() : new Options { Windowed = (int.Parse(size[0]), int.Parse(size[1])) }, vsync: false);
        SetTargetFPS(0);
        if (scene == "bare")
        {
            var bare = Stopwatch.StartNew();
            for (int i = 0; i < frames; i++) { BeginDrawing(); ClearBackground(Raylib_cs.Color.Black); EndDrawing(); }
            Console.WriteLine($"bare: {bare.Elapsed.TotalMilliseconds / frames:F2} ms a frame over {frames} frames");
            CloseWindow();
            return 0;
        }
        var data = Directory.CreateTempSubdirectory("busway-bench");
        using var host = new GameHost(new BuswayGame(), new HostOptions { DataDirectory = data.FullName });
        using var view = new DesktopView(Console.Error);
        view.Renderer.RenderScale = float.TryParse(Environment.GetEnvironmentVariable("BUSWAY_RENDER_SCALE"), System.Globalization.CultureInfo.InvariantCulture, out var scale)
            ? scale : new Options().RenderScale;
        host.Start("mainmenu");
        host.RunFor(7.0);
        if (scene == "play") MeasurePlay(host, view, "clear", lights: false, out _);
        else if (scene == "night") MeasurePlay(host, view, "night", lights: true, out _);
        else if (scene != "mainmenu") { host.Context.Scenes.LoadScene(scene); host.RunFor(7.0); }
        // For a profiler: one part of the frame left out, to see what the rest costs.
        string? leave = Environment.GetEnvironmentVariable("BUSWAY_HOLD_LEAVE_OUT");
        view.LeavesOutUi = leave == "ui";
        view.LeavesOutView = leave == "3d";
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) { host.BeginFrame(GameHost.FixedStep); BeginDrawing(); view.Draw(host); EndDrawing(); host.EndFrame(); }
        Console.WriteLine($"{scene}: {sw.Elapsed.TotalMilliseconds / frames:F2} ms a frame over {frames} frames, {view.Renderer.DrawCalls} mesh draws");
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

    private static double TimeChild(string dll, string[] args)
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
        var clock = Stopwatch.StartNew();
        double last = 0;
        for (int i = 0; i < 5 || clock.Elapsed.TotalSeconds < 2; i++)
        {
            double now = clock.Elapsed.TotalSeconds;
            host.BeginFrame(Math.Min(0.1, now - last));
            last = now;
            BeginDrawing();
            view.Draw(host);
            if (i == 4) { shots.Request(Path.GetFullPath(file)); shots.Capture(); }
            EndDrawing();
            audio.Update(host.Context.Clock.UnscaledDeltaTime);
            host.EndFrame();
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

    /// <summary>A unit box, its top face a sub-mesh of its own (a roof), wound counter-clockwise seen from outside.</summary>
    private static Mesh Box(string name)
    {
        var pos = new List<Vector3>();
        var nor = new List<Vector3>();
        var sides = new List<int>();
        var top = new List<int>();
        Vector3[] normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitY, Vector3.UnitY];
        foreach (var n in normals)
        {
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            int b = pos.Count;
            foreach (var (su, sv) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            {
                pos.Add((n + u * su + v * sv) * 0.5f);
                nor.Add(n);
            }
            var list = n.Y > 0.5f ? top : sides;
            list.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
        }
        var indices = sides.Concat(top).ToArray();
        return new Mesh(name, pos.ToArray(), nor.ToArray(), indices, [new SubMesh(0, sides.Count), new SubMesh(sides.Count, top.Count)]);
    }
}
