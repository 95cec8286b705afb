using Busway.Engine.Hosting;
using Busway.Engine.Objects;
using Busway.Game.flow;

namespace Busway.Game.Tests;

/// <summary>Hosts of the real game on the stepped clock, and ways to call a component's operation as a button does.</summary>
internal static class FlowKit
{
    /// <summary>The game with its scene loaded; the settings live in memory and links are only recorded.</summary>
    public static GameHost Host(string scene, string? dataDirectory = null)
    {
        var host = new GameHost(new BuswayGame(), new HostOptions { DataDirectory = dataDirectory });
        host.Context.Device.LinkOpener = static _ => true;
        host.Start(scene);
        host.Step();
        Assert.Equal(scene, host.Context.Scenes.ActiveSceneName);
        return host;
    }

    public static sceneManager Manager(this GameHost host) => host.Scene!.FindObjectOfType<sceneManager>()!;

    /// <summary>Calls the operation by name through the dispatcher, as a bound button would.</summary>
    public static void Call(this GameHost host, Component owner, string operation)
    {
        var action = (Action)Delegate.CreateDelegate(typeof(Action), owner, operation);
        host.Scene!.Dispatcher.Invoke(owner, operation, action);
    }

    /// <summary>Runs the action inside the next frame, where a press happens (before start steps), then finishes that frame.</summary>
    public static void StepPressing(this GameHost host, Action press)
    {
        var previous = host.Driver;
        host.Driver = new OnceDriver(press, previous);
        host.Step();
        host.Driver = previous;
    }

    public static void Steps(this GameHost host, int frames)
    {
        for (int i = 0; i < frames; i++) host.Step();
    }

    public static GameObject Object(this GameHost host, string name) =>
        host.Scene!.FindAnyByName(name) ?? throw new InvalidOperationException($"no object '{name}' in '{host.Scene.Name}'");

    private sealed class OnceDriver(Action press, IFrameDriver? inner) : IFrameDriver
    {
        public void BeforeFrame(GameHost host)
        {
            inner?.BeforeFrame(host);
            press();
        }
    }
}
