using Busway.Engine.Objects;

namespace Busway.Game.frontend;

/// <summary>The bus paint: the garage's colour buttons and the paint applied in the play scene.</summary>
public sealed partial class changetruck : Component
{
    /// <summary>The paint scheme: 1 red, 2 orange, 3 blue; anything else paints nothing.</summary>
    public static int trucknum;

    public void changetruck1()
    {
        trucknum++;
        if (trucknum == 4) trucknum = 1;
    }

    public void changetruck2()
    {
        trucknum--;
        if (trucknum == 0) trucknum = 3;
    }
}
