using System.Numerics;
using Busway.Engine.Objects;

namespace Busway.Game.frontend;

/// <summary>Puts a copy of the glow effect under its own object, so the glow follows it.</summary>
public sealed class makenewglow : Component
{
    public GameObject? glowtemplate;
    public GameObject? glow1;

    public override void Start()
    {
        glow1 = Scene.Instantiate(glowtemplate!, Vector3.Zero, MathUtil.FromEuler(0f, 0f, 0f));
        glow1.SetParent(GameObject, keepWorldPlacement: true);
        glow1.Transform.LocalPosition = Vector3.Zero;
        glow1.Transform.LocalEulerAngles = Vector3.Zero;
    }
}
