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

    /// <summary>The paint schemes there are, numbered from 1.</summary>
    public const int Paints = 3;

    public AudioClip? impact;
    public AudioSource? audio;
    public GameObject? frontmetro;
    public GameObject? backmetro;
    /// <summary>
    /// The other buses the paint reaches: every part of theirs that wears a body or a livery material (named
    /// "… body" and "… livery") takes the scheme's. The articulated bus's two halves go by their slots above.
    /// </summary>
    public GameObject[] buses = [];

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
        foreach (var bus in buses) Paint(bus, trailer, colour);
        // A showroom or a depot that shows another bus has no articulated halves to paint.
        if (frontmetro == null && backmetro == null) return;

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

    private readonly List<MeshRenderer> renderers = new();

    private void Paint(GameObject bus, Material trailer, Material colour)
    {
        renderers.Clear();
        bus.GetComponentsInChildren(renderers);
        foreach (var r in renderers)
        {
            // The garage repaints on every frame: a list is copied only when a slot is to change.
            var shared = r.SharedMaterials;
            Material[]? list = null;
            for (int i = 0; i < shared.Length; i++)
            {
                var m = shared[i];
                var paint = m == null ? null
                    : m.Name.EndsWith(" body", StringComparison.Ordinal) ? colour
                    : m.Name.EndsWith(" livery", StringComparison.Ordinal) ? trailer
                    : null;
                if (paint == null || paint == m) continue;
                list ??= r.Materials;
                list[i] = paint;
            }
            if (list != null) r.Materials = list;
        }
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
