using System.Numerics;
using Busway.Engine.Objects;

namespace Busway.Game.frontend;

/// <summary>
/// Sways a menu camera slowly to and fro on an arc around a point, so the backdrop behind the menu is alive.
/// It follows game time, so a frozen scale holds the view still.
/// </summary>
public sealed class CameraDrift : Component, IUpdatable
{
    public Vector3 centre;
    /// <summary>Where the camera looks, relative to <see cref="centre"/>.</summary>
    public Vector3 lookOffset;
    public float radius = 15f;
    public float height = 2f;
    /// <summary>Bearing of the arc's middle, degrees from +Z towards +X.</summary>
    public float startAngle;
    /// <summary>Half the swing of the arc, degrees.</summary>
    public float sweep = 15f;
    /// <summary>Seconds for one swing there and back.</summary>
    public float period = 20f;

    private float _t;

    public override void Start() => Place();

    public void Update()
    {
        _t += Engine.DeltaTime;
        Place();
    }

    private void Place()
    {
        float a = (startAngle + sweep * MathF.Sin(_t / period * MathF.Tau)) * MathUtil.Deg2Rad;
        Transform.Position = centre + new Vector3(MathF.Sin(a) * radius, height, MathF.Cos(a) * radius);
        Transform.LookAt(centre + lookOffset);
    }
}
