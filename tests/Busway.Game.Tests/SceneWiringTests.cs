using System.Reflection;
using Busway.Engine.Audio;
using Busway.Engine.Hosting;
using Busway.Engine.Objects;
using Busway.Engine.Rendering;
using Busway.Engine.Ui;
using Busway.Game;

namespace Busway.Game.Tests;

/// <summary>
/// Builds every registered scene and checks its set-up: every slot the set-up is meant to fill is filled, every
/// object the components look up by name exists, and the first frames run without a fault. A broken scene fails
/// here rather than in front of a player.
/// </summary>
public sealed class SceneWiringTests
{
    // Slots the components fill themselves at run time (by lookup, or from what happens in the drive).
    private static readonly HashSet<string> FilledAtRunTime = new(StringComparer.Ordinal)
    {
        "animatedcam", "camchange", "p", "player", "player1", "interiorempty", "interiorpassnger", "controlchange",
        "dashcanvas", "glow1", "cm", "anim", "horn", "bus", "target1", "maincam", "minimap",
        // Filled by the play scene only when a mission with a route is chosen.
        "pickupStop", "dropStop",
        // Kept for the set-up's sake; nothing reads it.
        "track",
    };

    // Slots of one component that it fills itself, or that only some missions fill.
    private static readonly HashSet<(string Type, string Slot)> FilledAtRunTimeBy =
    [
        ("loadbox", "car"), ("gameover", "over1"), ("Coundowntimer", "over"), ("RouteGuide", "loadingPoint"),
    ];

    // Slots that only some buttons use: a scene must fill them only when it has such a button.
    private static readonly Dictionary<(string Type, string Slot), string[]> NeededBy = new()
    {
        [("sceneManager", "loading")] = [.. Enumerable.Range(1, 15).Select(n => $"mission{n}"), "BUSSselection"],
        [("sceneManager", "setting")] = ["settings", "backsettings"],
        [("sceneManager", "carrearselection")] = ["carrearchose"],
        [("changeweather", "loading")] = ["clear", "night", "rain"],
        [("changetruck", "impact")] = ["changetruck1", "changetruck2"],
        [("changetruck", "audio")] = ["changetruck1", "changetruck2"],
    };

    // Objects that components look up by name, and the component types that do the looking.
    private static readonly (string Name, string[] LookedUpBy)[] NamedLookups =
    [
        ("animcan", ["carrearSelection", "pickup"]),
        ("camchange", ["pickup"]),
        ("finishcam", ["drop"]),
        ("control change Button", ["drop", "PauseScript"]),
        ("Camera-4-Orbit", ["DragCamera"]),
        ("over", ["gameover"]),
        ("overtimer", ["Coundowntimer"]),
        ("horn", ["avoidtrafic"]),
        ("horn", ["avoidtrafic"]),
    ];

    public static TheoryData<string> SceneNames()
    {
        var registry = new SceneRegistry();
        new BuswayGame().RegisterScenes(registry);
        var data = new TheoryData<string>();
        foreach (var n in registry.Names) data.Add(n);
        return data;
    }

    [Theory]
    [MemberData(nameof(SceneNames))]
    public void Scene_is_wired_and_runs_its_first_seconds(string sceneName)
    {
        using var host = new GameHost(new BuswayGame());
        host.Start(sceneName);
        host.Step();
        var scene = host.Scene!;
        Assert.Equal(sceneName, scene.Name);

        var problems = new List<string>();
        var boundOperations = scene.AllComponents.OfType<Button>()
            .SelectMany(b => new[] { b.OnClick, b.OnPress, b.OnRelease })
            .Where(d => d != null).Select(d => (d!.Target, d.Method.Name)).ToHashSet();
        foreach (var c in scene.AllComponents)
        {
            if (c.GetType().Namespace?.StartsWith("Busway.Game", StringComparison.Ordinal) != true) continue;
            foreach (var f in c.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public))
            {
                if (!IsSlot(f.FieldType) || FilledAtRunTime.Contains(f.Name) || FilledAtRunTimeBy.Contains((c.GetType().Name, f.Name))) continue;
                if (NeededBy.TryGetValue((c.GetType().Name, f.Name), out var ops) && !ops.Any(op => boundOperations.Contains((c, op)))) continue;
                if (f.GetValue(c) == null) problems.Add($"{c.GetType().Name} on '{c.GameObject.Name}': slot '{f.Name}' is empty");
            }
        }
        foreach (var (name, users) in NamedLookups)
        {
            bool used = scene.AllComponents.Any(c => users.Contains(c.GetType().Name));
            if (used && scene.FindAnyByName(name) == null) problems.Add($"'{name}' is looked up by name but is not in the scene");
        }
        foreach (var b in scene.AllComponents.OfType<Button>())
            if (b.OnClick == null && b.OnPress == null) problems.Add($"button '{b.GameObject.Name}' is bound to nothing");
        Assert.Empty(problems);

        host.RunFor(8);
        Assert.Empty(host.Context.Diagnostics.Faults);
    }

    private static bool IsSlot(Type t) =>
        typeof(GameObject).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t)
        || t == typeof(AudioClip) || t == typeof(Material);
}
