/*
 * Turns the saved unlock value into open mission buttons once, in Start, which picks the
 * unlocklevel method matching that value. From mission 3 up, these methods first call the one
 * below, so a single call opens the whole run from mission 2 through Open. A saved value outside 2
 * to 15 matches no case and leaves the screen as it was built.
 */
using Busway.Engine.Objects;

namespace Busway.Game.frontend;

/// <summary>
/// The level select's locks: when the screen starts, opens the missions that the saved progress allows. It only
/// ever opens; missions 1 and 14 keep whatever the screen was built with.
/// </summary>
public sealed class LOCKMANAGERSCRIPT : Component, IUpdatable
{
    public GameObject? b1, b2, b3, b4, b5, b6, b7, b8, b9, b10, b11, b12, b13, b14, b15;
    public GameObject? lock1, lock2, lock3, lock4, lock5, lock6, lock7, lock8, lock9, lock10, lock11, lock12, lock13, lock14, lock15;

    /// <summary>
    /// Read from the settings at each use, but only Start acts on it: a change made while the
    /// screen is up opens nothing.
    /// </summary>
    private int Unlock => Engine.Settings.GetInt(GameState.UnlockKey);

    public override void Start()
    {
        switch (Unlock)
        {
            case 2: unlocklevel2(); break;
            case 3: unlocklevel3(); break;
            case 4: unlocklevel4(); break;
            case 5: unlocklevel5(); break;
            case 6: unlocklevel6(); break;
            case 7: unlocklevel7(); break;
            case 8: unlocklevel8(); break;
            case 9: unlocklevel9(); break;
            case 10: unlocklevel10(); break;
            case 11: unlocklevel11(); break;
            case 12: unlocklevel12(); break;
            // The chain from 13 ends at mission 13, so mission 15 is opened separately here.
            case 13: unlocklevel13(); Open(b15, lock15); break;
            case 14: unlocklevel14(); unlocklevel15(); break;
            case 15: unlocklevel15(); break;
        }
    }

    public void Update() => Engine.Log.Write(Unlock);

    // Button first, then its lock: an empty slot stops the chain with the button already shown.
    private static void Open(GameObject? button, GameObject? lockImage)
    {
        button!.SetActive(true);
        lockImage!.SetActive(false);
    }

    /// <summary>
    /// The bottom of the chain: it calls no lower step, so mission 1 is not touched.
    /// </summary>
    public void unlocklevel2() => Open(b2, lock2);

    public void unlocklevel3()
    {
        unlocklevel2();
        Open(b3, lock3);
    }

    /// <summary>
    /// With 4 saved, the calls run down to mission 2 and then open 2, 3 and 4 in that order.
    /// </summary>
    public void unlocklevel4()
    {
        unlocklevel3();
        Open(b4, lock4);
    }

    public void unlocklevel5()
    {
        unlocklevel4();
        Open(b5, lock5);
    }

    public void unlocklevel6()
    {
        unlocklevel5();
        Open(b6, lock6);
    }

    public void unlocklevel7()
    {
        unlocklevel6();
        Open(b7, lock7);
    }

    public void unlocklevel8()
    {
        unlocklevel7();
        Open(b8, lock8);
    }

    public void unlocklevel9()
    {
        unlocklevel8();
        Open(b9, lock9);
    }

    public void unlocklevel10()
    {
        unlocklevel9();
        Open(b10, lock10);
    }

    public void unlocklevel11()
    {
        unlocklevel10();
        Open(b11, lock11);
    }

    public void unlocklevel12()
    {
        unlocklevel11();
        Open(b12, lock12);
    }

    /// <summary>
    /// Saved values 13, 14 and 15 all pass through here, so an empty slot among missions 2 to 13
    /// stops them before mission 15 opens.
    /// </summary>
    public void unlocklevel13()
    {
        unlocklevel12();
        Open(b13, lock13);
    }

    public void unlocklevel14()
    {
        Engine.Log.Write("14       f");
        unlocklevel13();
        Open(b15, lock15);
    }

    public void unlocklevel15()
    {
        unlocklevel14();
        Open(b15, lock15);
    }
}
