using Busway.Engine.Storage;
using Busway.Game.flow;
using Busway.Game.mission;

namespace Busway.Game.Tests;

/// <summary>Two copies of the game on one data folder: the one that finishes an earlier mission must not undo the other's progress.</summary>
public sealed class SecondInstanceTests
{
    [Fact]
    public void A_second_game_that_finishes_mission_2_leaves_the_first_ones_mission_4_open()
    {
        var dir = Directory.CreateTempSubdirectory("busway-two-games-");
        try
        {
            File.WriteAllText(Path.Combine(dir.FullName, SettingsStore.FileName), "{\"unlock\": 2}");
            using var first = FlowKit.Host(SceneNames.MainMenu, dir.FullName);
            using var second = FlowKit.Host(SceneNames.MainMenu, dir.FullName);
            var firstLocks = first.Scene!.CreateObject("lock manager").AddComponent<playarealockmanager>();
            var secondLocks = second.Scene!.CreateObject("lock manager").AddComponent<playarealockmanager>();
            levelndscript.totalenemy = 0;

            // The first finishes missions 2 and 3; the second, started when only 2 was open, then finishes mission 2.
            sceneManager.level = 2;
            firstLocks.unlockcheck();
            sceneManager.level = 3;
            firstLocks.unlockcheck();
            first.Context.Settings.Flush();
            sceneManager.level = 2;
            secondLocks.unlockcheck();
            second.Context.Settings.Flush();

            Assert.Equal(4, second.Context.Settings.GetInt(GameState.UnlockKey));
            using var next = FlowKit.Host(SceneNames.MainMenu, dir.FullName);
            Assert.Equal(4, next.Context.Settings.GetInt(GameState.UnlockKey));
            Assert.Empty(next.Context.Diagnostics.Warnings);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
