using Busway.Engine.Audio;
using Busway.Engine.Objects;
using Busway.Engine.Rendering;
using Busway.Game.flow;

namespace Busway.Game.frontend;

/// <summary>The bus paint: the garage's colour buttons and the paint applied in the play scene.</summary>
public sealed class changetruck : Component, IUpdatable
{
    /// <summary>The paint scheme: 1 red, 2 orange, 3 blue; anything else paints nothing.</summary>
    public static int trucknum;

    public AudioClip? impact;
    public AudioSource? audio;
    public GameObject? frontmetro;
    public GameObject? backmetro;

    // Two materials per colour: the livery ("trailer") tone and the body colour.
    public Material? redtrailortexture;
    public Material? redcolor;
    public Material? orangetrailortexture;
    public Material? orangecolor;
    public Material? bluetrailortexture;
    public Material? bluecolor;

    public override void Start()
    {
        if (Engine.Scenes.ActiveSceneName == SceneNames.Play) changecolor();
    }

    // The showroom bus follows the buttons on the next frame, and keeps being repainted while the garage is open.
    public void Update()
    {
        if (Engine.Scenes.ActiveSceneName == SceneNames.Garage) changecolor();
    }

    public void changecolor()
    {
        Material? trailer, colour;
        switch (trucknum)
        {
            case 1: trailer = redtrailortexture; colour = redcolor; break;
            case 2: trailer = orangetrailortexture; colour = orangecolor; break;
            case 3: trailer = bluetrailortexture; colour = bluecolor; break;
            default: return;
        }
        // A list with an empty entry would reach the renderer; an unset slot stops the repaint here instead.
        if (trailer == null || colour == null) throw new EmptyReferenceException("changetruck: a paint material slot is empty");

        var front = frontmetro!.GetComponent<MeshRenderer>()!;
        var list = front.Materials;
        list[0] = trailer;
        list[3] = colour;
        front.Materials = list;

        var back = backmetro!.GetComponent<MeshRenderer>()!;
        list = back.Materials;
        list[2] = trailer;
        list[4] = colour;
        back.Materials = list;
    }

    public void changetruck1()
    {
        trucknum++;
        if (trucknum == 4) trucknum = 1;
        audio!.PlayOneShot(impact, 0.7f);
    }

    public void changetruck2()
    {
        trucknum--;
        if (trucknum == 0) trucknum = 3;
        audio!.PlayOneShot(impact, 0.7f);
    }
}
