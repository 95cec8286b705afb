using Busway.Engine.Objects;
using Busway.Engine.Rendering;
using Busway.Engine.Ui;

namespace Busway.Game.vehicle;

/// <summary>
/// Lights the headlight button's face while the headlights are on, as a dashboard telltale does, whichever way
/// they were switched (the button, its key, or an earlier drive).
/// </summary>
public sealed class HeadlightTelltale : Component, IUpdatable
{
    public Color OnFace { get; set; } = new(242, 183, 5);
    public Color OnText { get; set; } = new(27, 36, 48);

    private UiImage? _face;
    private UiText? _label;
    private Color _offFace, _offText;

    public override void Start()
    {
        _face = GetComponent<UiImage>();
        _label = GameObject.GetComponentInChildren<UiText>();
        if (_face != null) _offFace = _face.Color;
        if (_label != null) _offText = _label.Color;
    }

    public void Update()
    {
        bool on = headlights.lightson;
        if (_face != null) _face.Color = on ? OnFace : _offFace;
        if (_label != null) _label.Color = on ? OnText : _offText;
    }
}
