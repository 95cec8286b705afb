/*
 * Runs a scene built by a callback in a real GameHost, so physics tests go through the same
 * stepping as a game. The constructor registers the scene, starts it and steps once, so objects
 * captured in the callback are ready when it returns, and anything set on Context afterwards takes
 * effect only after that first step. Box and Body are static because they are called inside the
 * callback, before the harness exists for the test.
 */
using System.Numerics;
using Busway.Engine.Hosting;
using Busway.Engine.Objects;
using Busway.Engine.Physics;

namespace Busway.Engine.Tests;

/// <summary>A headless host with one scene built by the test, stepped at the host's fixed 1/60 s.</summary>
internal sealed class PhysicsHarness : IDisposable
{
    private sealed class OneSceneGame(Action<Scene> build) : IGameDefinition
    {
        public string Title => "test";
        public void ResetState() { }
        public void RegisterScenes(SceneRegistry scenes) => scenes.Add("test", build);
    }

    public PhysicsHarness(Action<Scene> build)
    {
        Host = new GameHost(new OneSceneGame(build));
        // The name must match the one OneSceneGame registers.
        Host.Start("test");
        Host.Step();
    }

    public GameHost Host { get; }
    public Scene Scene => Host.Scene!;
    public EngineContext Context => Host.Context;

    public void RunFor(double seconds) => Host.RunFor(seconds);

    public void Dispose() => Host.Dispose();

    public static GameObject Box(Scene scene, string name, Vector3 position, Vector3 size, bool trigger = false, float yaw = 0f, GameObject? parent = null)
    {
        var go = scene.CreateObject(name, parent);
        // Position and rotation are set in world space even under a parent; a caller wanting an
        // offset from the parent sets the local values afterwards.
        go.Transform.Position = position;
        go.Transform.Rotation = MathUtil.FromEuler(0, yaw, 0);
        var c = go.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = trigger;
        return go;
    }

    public static Rigidbody Body(GameObject go, float mass = 1f)
    {
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }
}

/// <summary>Writes down every trigger report its object hears.</summary>
internal sealed class TriggerLog : Component
{
    public readonly List<string> Events = new();

    public override void OnTriggerEnter(Collider other) => Events.Add($"enter {other.GameObject.Name} {other.GameObject.Tag}");
    public override void OnTriggerExit(Collider other) => Events.Add($"exit {other.GameObject.Name} {other.GameObject.Tag}");
}
