using Busway.Engine.Hosting;
using Busway.Engine.Objects;
using Busway.Engine.Timing;

namespace Busway.Engine.Tests;

/// <summary>A game made of a few named scenes, each built by a delegate the test hands in.</summary>
internal sealed class TestGame : IGameDefinition
{
    private readonly List<(string Name, Action<Scene> Build)> _scenes = new();

    public TestGame(params string[] emptyScenes)
    {
        foreach (var name in emptyScenes) _scenes.Add((name, static _ => { }));
    }

    public TestGame With(string name, Action<Scene> build)
    {
        _scenes.Add((name, build));
        return this;
    }

    public string Title => "test";
    public void ResetState() { }
    public void RegisterScenes(SceneRegistry scenes)
    {
        foreach (var (name, build) in _scenes) scenes.Add(name, build);
    }

    /// <summary>A host with its first scene loaded (one frame stepped).</summary>
    public GameHost Run(string first, HostOptions? options = null)
    {
        var host = new GameHost(this, options);
        host.Start(first);
        host.Step();
        return host;
    }

    public static GameHost Empty() => new TestGame("a", "b").Run("a");
}

/// <summary>A component the tests drive from outside: it runs the sequences and records the steps it is given.</summary>
internal sealed class Probe : Component
{
    public readonly List<string> Steps = new();
    public Action<Probe>? OnStart;

    public override void Start() => OnStart?.Invoke(this);

    public SequenceHandle Run(Func<Probe, IEnumerable<Wait>> routine) => StartSequence(routine(this).GetEnumerator());
}

internal sealed class Ticker : Component, IUpdatable
{
    public Action<Ticker>? Step;
    public int Updates;
    public void Update()
    {
        Updates++;
        Step?.Invoke(this);
    }
}

internal static class HostExtensions
{
    public static Probe Probe(this GameHost host, string name = "probe", GameObject? parent = null) =>
        host.Scene!.CreateObject(name, parent).AddComponent<Probe>();

    public static void Steps(this GameHost host, int frames)
    {
        for (int i = 0; i < frames; i++) host.Step();
    }
}
