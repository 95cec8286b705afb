using System.Numerics;
using Busway.Engine.Objects;

namespace Busway.Game.frontend;

/// <summary>Places one copy of a showroom object at a fixed point of the garage when the scene starts.</summary>
public sealed class testinstiate : Component
{
    public GameObject? garagedate;

    public override void Start() =>
        Scene.Instantiate(garagedate!, new Vector3(171.2f, 172.32f, -0.1875f), MathUtil.FromEuler(0f, 0f, 0f));
}
