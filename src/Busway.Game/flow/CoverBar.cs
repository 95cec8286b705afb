using System.Numerics;
using Busway.Engine.Objects;
using Busway.Engine.Ui;

namespace Busway.Game.flow;

/// <summary>A cover's bar, filling over the cover's time of game time from the moment it is shown.</summary>
public sealed class CoverBar : Component, IUpdatable
{
    public const float Width = 700f;

    public UiRect? fill;
    public float seconds = 6f;

    private double shownat = double.NaN;

    public override void OnEnable() => shownat = double.NaN;

    public void Update()
    {
        if (fill == null) return;
        if (double.IsNaN(shownat)) shownat = Engine.Time;
        float part = seconds > 0 ? Math.Clamp((float)((Engine.Time - shownat) / seconds), 0.04f, 1f) : 1f;
        fill.Size = new Vector2(Width * part, fill.Size.Y);
    }
}
