using Busway.Engine.Objects;
using Busway.Engine.Rendering;
using Busway.Engine.Timing;
using Busway.Engine.Vehicles;
using Busway.Game.flow;
using Busway.Game.frontend;

namespace Busway.Game.mission;

/// <summary>
/// Prepares the play scene for the chosen mission: environment and sky at the start, the mission's content and
/// vehicle, and the vehicle held at the mission's start marker on every frame until the level-manager object is
/// switched off by the luggage holder a fraction of a second in.
/// </summary>
public sealed class managelevel : Component, IUpdatable
{
    /// <summary>True when free driving was chosen, false for the career.</summary>
    public static bool free;

    public GameObject? L1, L2, L3, L4, L5, L6, L7, L8, L9, L10, L11, L12, L13, L14, L15;
    public GameObject? ref1, ref2, ref3, ref4, ref5, ref6, ref7, ref8, ref9, ref10, ref11, ref12, ref13, ref14, ref15;
    public GameObject? allLevels;
    public GameObject? city;
    public GameObject? offroad;
    public Material? city1;
    public Material? night;
    public GameObject? player;
    public GameObject? camera1;
    public GameObject? metro, bus, taxi1, taxi2;

    public override void Start()
    {
        // Even missions (and the unset 0) drive in the city, odd ones off-road.
        if (sceneManager.level % 2 == 0)
        {
            city!.SetActive(true);
            if (changeweather.weather != "night") Scene.Environment.Sky = city1;
        }
        else
        {
            offroad!.SetActive(true);
        }
        StartSequence(startgame());
        if (changeweather.weather == "night") Scene.Environment.Sky = night;
        if (changeweather.weather == "rain") Scene.Environment.Sky = night;
    }

    public void Update()
    {
        RunLevel();
        PlaceCamera();
        camera1!.GetComponent<ChaseCamera>()!.Target = player;
    }

    private IEnumerator<Wait> startgame()
    {
        yield return Wait.Seconds(0.1);
        player = FindWithTag("bus");
        if (free)
        {
            allLevels!.SetActive(false);
            player!.Transform.Position = ref13!.Transform.Position;
            player.Transform.Rotation = ref13.Transform.Rotation;
        }
        RunLevel();
        PlaceCamera();
    }

    private void RunLevel()
    {
        switch (sceneManager.level)
        {
            case 1: level1(); break;
            case 2: level2(); break;
            case 3: level3(); break;
            case 4: level4(); break;
            case 5: level5(); break;
            case 6: level6(); break;
            case 7: level7(); break;
            case 8: level8(); break;
            case 9: level9(); break;
            case 10: level10(); break;
            case 11: level11(); break;
            case 12: level12(); break;
            case 13: level13(); break;
            case 14: level14(); break;
            case 15: level15(); break;
        }
    }

    public void level1()
    {
        L1!.SetActive(true);
        taxi1!.SetActive(true);
        Engine.Log.Write("1 is called");
        HoldAt(ref1);
    }

    public void level2() => Setup(L2, bus, ref2);
    public void level3() => Setup(L3, metro, ref3);
    public void level4() => Setup(L4, taxi2, ref4);
    public void level5() => Setup(L5, taxi1, ref5);
    public void level6() => Setup(L6, bus, ref6);
    public void level7() => Setup(L7, metro, ref7);
    public void level8() => Setup(L8, taxi2, ref8);
    // Mission 9 breaks the rotation of the first eight on purpose: it is a bus mission.
    public void level9() => Setup(L9, bus, ref9);
    public void level10() => Setup(L10, metro, ref10);
    public void level11() => Setup(L11, taxi1, ref11);
    public void level12() => Setup(L12, taxi2, ref12);
    public void level13() => Setup(L13, bus, ref13);

    // Mission 14 switches on no vehicle of its own. Its content carries a `boxload` whose `loadtodisable` is the `bus`
    // vehicle: switched on by this step in the first frame, it starts in the second and turns the bus on well before
    // the look-up at 0.1 s. The bus lies outside `allLevels`, so free driving, which hides the content, keeps it.
    public void level14()
    {
        L14!.SetActive(true);
        HoldAt(ref14);
    }

    public void level15() => Setup(L15, taxi2, ref15);

    private void Setup(GameObject? content, GameObject? vehicle, GameObject? marker)
    {
        content!.SetActive(true);
        vehicle!.SetActive(true);
        HoldAt(marker);
    }

    private void HoldAt(GameObject? marker)
    {
        player!.Transform.Position = marker!.Transform.Position;
        player.Transform.Rotation = marker.Transform.Rotation;
    }

    private void PlaceCamera()
    {
        camera1!.Transform.Position = player!.Transform.Position;
        camera1.Transform.Rotation = player.Transform.Rotation;
    }
}
