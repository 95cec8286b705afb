using Busway.Engine.Objects;
using Busway.Engine.Rendering;
using Busway.Game.Content;
using Busway.Game.frontend;

namespace Busway.Game.vehicle;

/// <summary>
/// A bus on a dark drive, at night and under the storm, has its saloon lit: its windows glow, so it reads as a bus
/// from far off. Only the glass entries of its material lists change, so the paint stays as it is.
/// </summary>
public sealed class BusWindowLights : Component
{
    public override void Start()
    {
        if (changeweather.weather is not ("night" or "rain")) return;
        var renderers = new List<MeshRenderer>();
        GameObject.GetComponentsInChildren(renderers);
        foreach (var r in renderers)
        {
            var list = r.Materials;
            bool changed = false;
            for (int i = 0; i < list.Length; i++)
                if (list[i] == Materials.BusGlass)
                {
                    list[i] = Materials.BusGlassLit;
                    changed = true;
                }
            if (changed) r.Materials = list;
        }
    }
}
