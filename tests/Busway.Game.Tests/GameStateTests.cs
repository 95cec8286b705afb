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
    /// The game's state: every class-level value of the game that anyone may write. Found by reflection, so that a
    /// new one is held to the same rule as the ten there are without anyone listing it here.
    /// </summary>
    private static List<FieldInfo> StateFields() =>
        GameTypes()
            .SelectMany(t => t.GetFields(BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly))
            .Where(f => !f.IsInitOnly && !f.IsLiteral)
            .ToList();

    /// <summary>The game's own types, without those the compiler makes for lambdas.</summary>
    private static IEnumerable<Type> GameTypes() =>
        typeof(GameState).Assembly.GetTypes().Where(t => !t.IsDefined(typeof(CompilerGeneratedAttribute), inherit: false));

    /// <summary>Writes a value other than the one it holds into every value of the state.</summary>
    private static void Scramble()
    {
        foreach (var f in StateFields())
        {
            object? scrambled = f.GetValue(null) switch
            {
                int i => i + 7,
                bool b => !b,
                string or null when f.FieldType == typeof(string) => "scrambled",
                var other => throw new InvalidOperationException($"{f.DeclaringType!.Name}.{f.Name}: no scrambled value for a {other?.GetType().Name ?? f.FieldType.Name}"),
            };
            f.SetValue(null, scrambled);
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
        foreach (var f in StateFields())
        {
            var start = f.FieldType.IsValueType ? Activator.CreateInstance(f.FieldType) : null;
            Assert.True(Equals(start, f.GetValue(null)), $"{f.DeclaringType!.Name}.{f.Name} is {f.GetValue(null)} after a reset, not {start ?? "null"}");
        }
    }

    [Fact]
    public void The_state_found_is_the_ten_values_that_outlive_scene_changes()
    {
        var names = StateFields().Select(f => $"{f.DeclaringType!.Name}.{f.Name}").Order().ToArray();
        string[] expected =
        [
            "changetruck.trucknum", "changeweather.weather", "dragable.racevar", "drop.drop1", "headlights.lightson",
            "levelndscript.totalenemy", "managelevel.free", "pickup.pick", "sceneManager.level", "sceneManager.mute",
        ];
        Assert.Equal(expected, names);
        // A class-level value kept in a settable property would hide from the search above. The one there is, a
        // hook the program sets for a whole process (a replay saves no results), is not the player's state.
        var properties = GameTypes()
            .SelectMany(t => t.GetProperties(BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly))
            .Where(p => p.SetMethod?.IsPublic == true)
            .Select(p => $"{p.DeclaringType!.Name}.{p.Name}");
        Assert.Equal(["MissionClock.SavesHeld"], properties);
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
        var held = StateFields().ToDictionary(f => f, f => f.GetValue(null));
        host.Context.Scenes.LoadScene(SceneNames.LevelSelect);
        host.Step();
        host.Context.Scenes.ReloadCurrent();
        host.Step();
        foreach (var (f, value) in held)
            Assert.True(Equals(value, f.GetValue(null)), $"{f.DeclaringType!.Name}.{f.Name} went from {value} to {f.GetValue(null)} over two scene changes");
    }

    [Fact]
    public void The_saved_progress_reads_0_before_anything_is_stored()
    {
        using var host = new GameHost(new BuswayGame());
        Assert.Equal(0, host.Context.Settings.GetInt(GameState.UnlockKey));
        Assert.False(host.Context.Settings.HasKey(GameState.UnlockKey));
    }
}
