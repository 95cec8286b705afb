using System.Reflection;
using System.Runtime.CompilerServices;
using Busway.Engine.Hosting;
using Busway.Game.flow;
using Busway.Game.frontend;
using Busway.Game.mission;
using Busway.Game.vehicle;

namespace Busway.Game.Tests;

public class GameStateTests
{
    /// <summary>
    /// The game's state: every class-level value of the game that anyone may write, as a field or a settable
    /// property. Found by reflection, so that a new one is held to the same rule as those there are without anyone
    /// listing it here.
    /// </summary>
    private static List<StateValue> StateValues()
    {
        var values = new List<StateValue>();
        foreach (var t in GameTypes())
        {
            foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly))
                if (!f.IsInitOnly && !f.IsLiteral) values.Add(new StateValue($"{t.Name}.{f.Name}", f.FieldType, f.GetValue, f.SetValue));
            foreach (var p in t.GetProperties(BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly))
                if (p.SetMethod?.IsPublic == true && !Hooks.Contains($"{t.Name}.{p.Name}"))
                    values.Add(new StateValue($"{t.Name}.{p.Name}", p.PropertyType, o => p.GetValue(o), (o, v) => p.SetValue(o, v)));
        }
        return values;
    }

    /// <summary>Settings the program makes for a whole process (a replay saves no results), not the player's state.</summary>
    private static readonly HashSet<string> Hooks = ["MissionClock.SavesHeld"];

    private sealed record StateValue(string Name, Type Type, Func<object?, object?> Get, Action<object?, object?> Set)
    {
        public object? Value { get => Get(null); set => Set(null, value); }
    }

    /// <summary>The game's own types, without those the compiler makes for lambdas.</summary>
    private static IEnumerable<Type> GameTypes() =>
        typeof(GameState).Assembly.GetTypes().Where(t => !t.IsDefined(typeof(CompilerGeneratedAttribute), inherit: false));

    /// <summary>Writes a value other than the one it holds into every value of the state.</summary>
    private static void Scramble()
    {
        foreach (var v in StateValues())
        {
            var type = Nullable.GetUnderlyingType(v.Type) ?? v.Type;
            v.Value = v.Value switch
            {
                int i => i + 7,
                bool b => !b,
                string => "scrambled",
                null when type == typeof(string) => "scrambled",
                null when type == typeof(int) => 7,
                null when type == typeof(bool) => true,
                // Any other value of a class: one made without its constructor is enough to be told apart.
                null when type.IsClass && !type.IsAbstract && !typeof(Delegate).IsAssignableFrom(type) => RuntimeHelpers.GetUninitializedObject(type),
                { } held when !type.IsValueType => null,
                var other => throw new InvalidOperationException($"{v.Name}: no scrambled value for a {other?.GetType().Name ?? v.Type.Name}"),
            };
        }
    }

    private static void AssertStartingValues()
    {
        Assert.Equal(0, sceneManager.level);
        Assert.False(sceneManager.mute);
        Assert.False(managelevel.free);
        Assert.Null(changeweather.weather);
        Assert.Equal(0, changetruck.trucknum);
        Assert.Equal(0, levelndscript.totalenemy);
        Assert.False(pickup.pick);
        Assert.False(drop.drop1);
        Assert.False(headlights.lightson);
        Assert.False(dragable.racevar);
        // Any other value of the state starts at its type's default, as these do.
        foreach (var v in StateValues())
        {
            var start = v.Type.IsValueType ? Activator.CreateInstance(v.Type) : null;
            Assert.True(Equals(start, v.Value), $"{v.Name} is {v.Value} after a reset, not {start ?? "null"}");
        }
    }

    [Fact]
    public void The_state_found_holds_the_ten_values_that_outlive_scene_changes()
    {
        var names = StateValues().Select(v => v.Name).ToHashSet();
        string[] ten =
        [
            "changetruck.trucknum", "changeweather.weather", "dragable.racevar", "drop.drop1", "headlights.lightson",
            "levelndscript.totalenemy", "managelevel.free", "pickup.pick", "sceneManager.level", "sceneManager.mute",
        ];
        Assert.Subset(names, ten.ToHashSet());
    }

    [Fact]
    public void Reset_gives_every_value_its_starting_value()
    {
        Scramble();
        GameState.Reset();
        AssertStartingValues();
    }

    [Fact]
    public void A_new_run_starts_from_the_starting_values_and_scene_changes_never_reset_them()
    {
        Scramble();
        using var host = new GameHost(new BuswayGame());
        AssertStartingValues();

        Scramble();
        // The last mission's scene is the one that sets a value: it always drives into the storm.
        host.Start(SceneNames.NewDemo);
        host.Step();
        Assert.Equal("rain", changeweather.weather);
        changeweather.weather = "night";
        var held = StateValues().ToDictionary(v => v, v => v.Value);
        host.Context.Scenes.LoadScene(SceneNames.LevelSelect);
        host.Step();
        host.Context.Scenes.ReloadCurrent();
        host.Step();
        foreach (var (v, value) in held)
            Assert.True(Equals(value, v.Value), $"{v.Name} went from {value} to {v.Value} over two scene changes");
    }

    [Fact]
    public void The_saved_progress_reads_0_before_anything_is_stored()
    {
        using var host = new GameHost(new BuswayGame());
        Assert.Equal(0, host.Context.Settings.GetInt(GameState.UnlockKey));
        Assert.False(host.Context.Settings.HasKey(GameState.UnlockKey));
    }
}
