using Busway.Engine.Objects;
using Busway.Engine.Ui;

namespace Busway.Game.frontend;

/// <summary>The garage's paint caption: names the paint the bus is wearing.</summary>
public sealed class paintname : Component, IUpdatable
{
    public UiText? label;

    public void Update()
    {
        if (label == null) return;
        label.Text = changetruck.trucknum switch
        {
            1 => "RED",
            2 => "ORANGE",
            3 => "BLUE",
            _ => "-",
        };
    }
}
