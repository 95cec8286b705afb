namespace Busway.Engine.Rendering;

/// <summary>A surface look: a flat colour, lit or glowing. Renderers hold lists of them, one per sub-mesh.</summary>
public sealed class Material
{
    private Color _color;
    private bool _emissive, _litWindows, _additive;
    private Color? _skyTop;

    public Material(string name, Color color)
    {
        Name = name;
        _color = color;
    }

    /// <summary>
    /// Bumped whenever this material's look is edited in place, so what has its colours baked in (merged scenery)
    /// knows to look again.
    /// </summary>
    public int Version { get; private set; }

    public string Name { get; }
    public Color Color { get => _color; set => Edit(ref _color, value); }
    /// <summary>Adds light of its own (lamps, screens, lightning): drawn unaffected by shading or night.</summary>
    public bool Emissive { get => _emissive; set => Edit(ref _emissive, value); }
    /// <summary>
    /// With <see cref="Emissive"/>: glows as rows of window panes, some lit and some dark, with frames between, so
    /// one glass band round a building reads as an office block at night.
    /// </summary>
    public bool LitWindows { get => _litWindows; set => Edit(ref _litWindows, value); }
    /// <summary>
    /// With <see cref="Emissive"/> and a see-through colour: light laid over what is behind (a pool of lamplight),
    /// which can only brighten it, and shows, as lamps do, only as much as the scene is dark.
    /// </summary>
    public bool Additive { get => _additive; set => Edit(ref _additive, value); }
    /// <summary>Sky materials: the colour at the zenith; <see cref="Color"/> is the horizon.</summary>
    public Color? SkyTop { get => _skyTop; set => Edit(ref _skyTop, value); }
    public bool Transparent => Color.A < 255;

    private void Edit<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Version++;
    }

    public override string ToString() => Name;
}
