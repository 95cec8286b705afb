using System.Numerics;
using System.Text.Json;
using Busway.Engine.Audio;
using Busway.Engine.Hosting;
using Busway.Engine.Objects;
using Busway.Engine.Physics;
using Busway.Engine.Vehicles;
using Busway.Game.Scenes;

namespace Busway.Game.Tests;

/// <summary>A game of one scene, "scene 1", holding just what the test builds into it.</summary>
internal sealed class FixtureGame(Action<Scene> build) : IGameDefinition
{
    public string Title => "fixture";
    public void ResetState() => GameState.Reset();
    public void RegisterScenes(SceneRegistry scenes) => scenes.Add("scene 1", build);
}

/// <summary>
/// One headless run of a fixture scene with a trace file, stepped by 1/60 s. The host gives the Game state its
/// starting values when it is made, so a test sets the state it needs between making the run and <see cref="Begin"/>.
/// </summary>
internal sealed class FixtureRun : IDisposable
{
    private readonly string _dir;
    private readonly string _tracePath;

    public FixtureRun(Action<Scene> build)
    {
        _dir = Path.Combine(Path.GetTempPath(), "busway-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        _tracePath = Path.Combine(_dir, "trace.jsonl");
        Host = new GameHost(new FixtureGame(build), new HostOptions { TracePath = _tracePath, Seed = 1 });
    }

    public GameHost Host { get; }
    public EngineContext Context => Host.Context;
    public Scene Scene => Host.Scene!;
    public double GameTime => Context.Clock.GameTime;
    /// <summary>Game time of the frame in which the scene started (its start steps ran then).</summary>
    public double SceneStart { get; private set; }

    /// <summary>Loads the scene and runs its first frame.</summary>
    public void Begin()
    {
        Host.Start("scene 1");
        Host.Step();
        SceneStart = GameTime;
    }

    /// <summary>Absolute game time of a moment given in seconds after the scene start.</summary>
    public double At(double sceneSeconds) => SceneStart + sceneSeconds;

    /// <summary>Steps until game time has reached <paramref name="gameTime"/> (the frame in which waits due then resume).</summary>
    public void RunTo(double gameTime)
    {
        int guard = 0;
        while (GameTime < gameTime - 1e-6)
        {
            if (Context.TimeScale == 0f || ++guard > 100_000) throw new InvalidOperationException("game time does not advance");
            Host.Step();
        }
    }

    /// <summary>Steps until game time is one frame short of <paramref name="gameTime"/>.</summary>
    public void RunToJustBefore(double gameTime) => RunTo(gameTime - GameHost.FixedStep);

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Host.Step();
    }

    /// <summary>Steps until the condition holds and returns the game time of that frame.</summary>
    public double StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames && !condition(); i++) Host.Step();
        Assert.True(condition(), "the condition never came true");
        return GameTime;
    }

    /// <summary>The run's trace events of one kind, in order.</summary>
    public List<JsonElement> Events(string ev)
    {
        var list = new List<JsonElement>();
        using var stream = new FileStream(_tracePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        while (reader.ReadLine() is { } line)
        {
            if (line.Length == 0) continue;
            var e = JsonDocument.Parse(line).RootElement;
            if (e.GetProperty("ev").GetString() == ev) list.Add(e.Clone());
        }
        return list;
    }

    public List<(string Clip, float Scale)> Sounds() =>
        Events("sound").Select(e => (e.GetProperty("clip").GetString()!, e.GetProperty("scale").GetSingle())).ToList();

    /// <summary>The freeze and release of one object's body, in order.</summary>
    public List<bool> KinematicChanges(string objectName) =>
        Events("kinematic").Where(e => e.GetProperty("object").GetString() == objectName)
            .Select(e => e.GetProperty("value").GetBoolean()).ToList();

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}

/// <summary>Objects that several fixture scenes need.</summary>
internal static class FixtureKit
{
    public static GameObject Obj(Scene scene, string name, GameObject? parent = null, string? tag = null, bool active = true, Vector3? at = null)
    {
        var go = scene.CreateObject(name, parent);
        if (tag != null) go.Tag = tag;
        if (at is { } p) go.Transform.Position = p;
        go.SetActive(active);
        return go;
    }

    /// <summary>
    /// The player's vehicle as the stops expect it: the object tagged "bus" with its body and controller, and the
    /// collider tagged "Player" that trigger volumes hear.
    /// </summary>
    public static GameObject Bus(Scene scene, string name = "bus", bool active = true, Vector3? at = null)
    {
        var bus = Obj(scene, name, tag: "bus", active: active, at: at ?? new Vector3(0, 0, -30));
        var body = bus.AddComponent<Rigidbody>();
        body.UseGravity = false;
        bus.AddComponent<VehicleController>();
        var collider = Obj(scene, name + " collider", bus, tag: BusHull.Tag);
        var box = collider.AddComponent<BoxCollider>();
        box.Size = new Vector3(2, 2, 4);
        // Resting on the ground where it is put: the body's lowest point is its origin.
        box.Center = new Vector3(0, 1, 0);
        return bus;
    }

    public static BoxCollider Volume(GameObject go, float size = 4f)
    {
        var c = go.AddComponent<BoxCollider>();
        c.IsTrigger = true;
        c.Size = new Vector3(size);
        return c;
    }

    public static AudioSource Emitter(Scene scene, string name, GameObject? parent = null) =>
        Obj(scene, name, parent).AddComponent<AudioSource>();

    public static AudioClip Clip(string name) => new(name, new float[441]);
}
