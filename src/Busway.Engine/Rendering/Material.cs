namespace Busway.Engine.Rendering;

/// <summary>A surface look: a flat colour, lit or glowing. Renderers hold lists of them, one per sub-mesh.</summary>
public sealed class Material
{
    public Material(string name, Color color)
    {
        Name = name;
        Color = color;
    }

    public string Name { get; }
    public Color Color { get; set; }
    /// <summary>Adds light of its own (lamps, screens, lightning): drawn unaffected by shading or night.</summary>
    public bool Emissive { get; set; }
    /// <summary>
    /// With <see cref="Emissive"/>: glows as rows of window panes, some lit and some dark, with frames between, so
    /// one glass band round a building reads as an office block at night.
    /// </summary>
    public bool LitWindows { get; set; }
    /// <summary>Sky materials: the colour at the zenith; <see cref="Color"/> is the horizon.</summary>
    public Color? SkyTop { get; set; }
    public bool Transparent => Color.A < 255;

    public override string ToString() => Name;
}
