using Busway.Engine.Objects;
using Busway.Game.mission;

namespace Busway.Game.flow;

/// <summary>The operations of the buttons that move the player between scenes and set up a mission.</summary>
public sealed class sceneManager : Component
{
    /// <summary>The mission chosen on the level select, 1 to 15; 0 until one is chosen.</summary>
    public static int level;
    /// <summary>True while the player has switched the sound off.</summary>
    public static bool mute;

    /// <summary>Store pages opened from the main menu; settings of the build (see the game's project file).</summary>
    public static readonly string MoreAppsLink = BuildSetting("MoreAppsLink");
    public static readonly string RateLink = BuildSetting("RateLink");

    private static string BuildSetting(string key)
    {
        foreach (var a in typeof(sceneManager).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyMetadataAttribute), false))
            if (a is System.Reflection.AssemblyMetadataAttribute m && m.Key == key) return m.Value ?? "";
        return "";
    }

    public GameObject? loading;
    public GameObject? setting;
    public GameObject? carrearselection;

    public override void Start() => Engine.ListenerVolume = 1f;

    public void carrearchose() => carrearselection!.SetActive(true);

    public void mission1() => Mission(1);
    public void mission2() => Mission(2);
    public void mission3() => Mission(3);
    public void mission4() => Mission(4);
    public void mission5() => Mission(5);
    public void mission6() => Mission(6);
    public void mission7() => Mission(7);
    public void mission8() => Mission(8);
    public void mission9() => Mission(9);
    public void mission10() => Mission(10);
    public void mission11() => Mission(11);
    public void mission12() => Mission(12);
    public void mission13() => Mission(13);

    public void mission14()
    {
        loading!.SetActive(true);
        level = 14;
        Engine.Scenes.LoadScene(SceneNames.Play);
    }

    public void mission15()
    {
        loading!.SetActive(true);
        Engine.Scenes.LoadScene(SceneNames.NewDemo);
        level = 15;
    }

    // Missions 1 to 13 load nothing themselves: the overlay's loader moves on to the depot.
    private void Mission(int n)
    {
        loading!.SetActive(true);
        level = n;
    }

    public void BUSSselection()
    {
        levelndscript.totalenemy = 0;
        loading!.SetActive(true);
        Engine.Scenes.LoadScene(SceneNames.Garage);
    }

    public void sceneselection()
    {
        levelndscript.totalenemy = 0;
        Engine.Scenes.LoadScene(SceneNames.LevelSelect);
    }

    public void Gotomainmenu() => Engine.Scenes.LoadScene(SceneNames.MainMenu);

    /// <summary>
    /// The level-complete panel's NEXT: straight on to the mission after this one, if it is open, in the same
    /// weather; the last mission has a scene of its own.
    /// </summary>
    public void nextmission()
    {
        if (MissionLocks.NextOpen(level, Engine.Settings.GetInt(GameState.UnlockKey)) is not { } n) return;
        levelndscript.totalenemy = 0;
        loading!.SetActive(true);
        level = n;
        Engine.Scenes.LoadScene(n == 15 ? SceneNames.NewDemo : SceneNames.Play);
    }

    public void playagain() => Engine.Scenes.ReloadCurrent();

    // The choice is also the player's saved sound setting: the next screen sets the listener volume back to 1 as
    // it starts, but the output stays silent until the player switches the sound on again. In a paused drive the
    // choice is saved at once and heard at the resume, which brings the volume back: the pause stays silent.
    public void soundon()
    {
        if (FindObjectOfType<vehicle.PauseScript>() is not { paused: true }) Engine.ListenerVolume = 1f;
        mute = false;
        Engine.Player.SoundOn = true;
    }

    public void soundoff()
    {
        Engine.ListenerVolume = 0f;
        mute = true;
        Engine.Player.SoundOn = false;
    }

    public void settings() => setting!.SetActive(true);

    public void backsettings() => setting!.SetActive(false);

    public void moreapps() => Engine.Device.OpenUrl(MoreAppsLink);

    public void rateus() => Engine.Device.OpenUrl(RateLink);

    public void Quitapp() => Engine.Device.Quit();
}
