/*
 * Checks which mission buttons and lock images the level select shows for a stored unlock number.
 * The first test runs the real level select from a settings value; the second builds a bare scene
 * and fills the lock component's slots itself, to see where its chain ends when one is empty. In
 * both, the setting must be written before the scene loads, because the component works it out in
 * its Start.
 */
using Busway.Engine.Objects;
using Busway.Game.flow;
using Busway.Game.frontend;

namespace Busway.Game.Tests;

public sealed class FrontendLockTests
{
    public static TheoryData<int, int[], int> Table => new()
    {
        // stored "unlock", missions open after the screen starts, times "14       f" is logged
        { 0, [1, 14], 0 },
        { 1, [1, 14], 0 },
        { 2, [1, 2, 14], 0 },
        { 12, [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 14], 0 },
        { 13, [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15], 0 },
        { 14, [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15], 2 },
        { 15, [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15], 1 },
        { 16, [1, 14], 0 },
        { -1, [1, 14], 0 },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void The_level_select_opens_what_the_saved_progress_allows(int unlock, int[] open, int fLines)
    {
        using var host = Frontend.Host();
        // For 0 the key is left absent, so the last assertion also shows that the screen does not
        // create it.
        if (unlock != 0) host.Context.Settings.SetInt(GameState.UnlockKey, unlock);
        var scene = Frontend.Load(host, SceneNames.LevelSelect);

        for (int n = 1; n <= 15; n++)
        {
            bool expected = open.Contains(n);
            Assert.True(expected == Frontend.Object(scene, $"mission{n}").ActiveSelf, $"mission{n} button, unlock {unlock}");
            Assert.True(expected != Frontend.Object(scene, $"lock{n}").ActiveSelf, $"lock{n} image, unlock {unlock}");
        }
        // Counted after the single frame that Load runs, before the extra steps below.
        Assert.Equal(fLines, host.Context.Log.Count("14       f"));

        // The stored value goes to the log on every frame, and nothing is written back.
        host.Step();
        host.Step();
        Assert.True(host.Context.Log.Count(unlock.ToString(System.Globalization.CultureInfo.InvariantCulture)) >= 3);
        Assert.Equal(unlock != 0, host.Context.Settings.HasKey(GameState.UnlockKey));
    }

    [Fact]
    public void An_empty_slot_stops_the_chain_with_the_earlier_missions_open()
    {
        LOCKMANAGERSCRIPT? locks = null;
        var buttons = new GameObject[16];
        var lockImages = new GameObject[16];
        var game = new FrontendFixtureGame(("locks", scene =>
        {
            for (int n = 1; n <= 15; n++)
            {
                buttons[n] = scene.CreateObject($"b{n}");
                buttons[n].SetActive(false);
                lockImages[n] = scene.CreateObject($"lock{n}");
            }
            locks = scene.CreateObject("manager").AddComponent<LOCKMANAGERSCRIPT>();
            // Each public field is named b or lock plus a mission number. Trimming those letters
            // leaves the digits, so "lock12" gives 12 and the first letter picks the array. A
            // public field named otherwise would make the parse throw.
            foreach (var f in typeof(LOCKMANAGERSCRIPT).GetFields())
            {
                int n = int.Parse(f.Name.TrimStart('b', 'l', 'o', 'c', 'k'), System.Globalization.CultureInfo.InvariantCulture);
                f.SetValue(locks, f.Name.StartsWith('b') ? buttons[n] : lockImages[n]);
            }
            // Emptied after the loop, which would fill it again.
            locks.lock5 = null;
        }
        ));
        using var host = Frontend.Host(game);
        // With full slots, 8 would open missions 2 to 8, so any shut button among them is due to
        // the gap.
        host.Context.Settings.SetInt(GameState.UnlockKey, 8);
        Frontend.Load(host, "locks");

        // Mission 5's button was shown before its empty lock slot stopped the chain; 6 to 8 stay shut.
        for (int n = 2; n <= 8; n++) Assert.Equal(n <= 5, buttons[n].ActiveSelf);
        for (int n = 2; n <= 4; n++) Assert.False(lockImages[n].ActiveSelf);
        Assert.True(lockImages[6].ActiveSelf);
        Assert.Contains(host.Context.Diagnostics.EmptyReferenceStops.Keys, k => k.StartsWith("LOCKMANAGERSCRIPT.Start", StringComparison.Ordinal));
    }
}
