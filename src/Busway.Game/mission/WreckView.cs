using System.Numerics;
using Busway.Engine.Objects;

namespace Busway.Game.mission;

/// <summary>
/// Frames the wrecked bus once the failure panel is up: a camera of its own looks down on the bus from behind and to
/// one side, over every camera of the drive, and the drive's controls make way for it. Game time is frozen by then,
/// so this runs in the late step, which goes on whatever the time scale.
/// </summary>
public sealed class WreckView : Component, ILateUpdatable
{
    /// <summary>How far behind, to the side of and above the bus the camera stands, in metres.</summary>
    public static readonly Vector3 Offset = new(7f, 9f, -15f);

    public GameObject? panel;
    public GameObject? view;
    public GameObject[] hide = [];

    private bool framed;

    public void LateUpdate()
    {
        if (framed || panel == null || panel.Transform.LocalScale.X == 0f) return;
        var bus = FindWithTag("bus");
        if (bus == null || view == null) return;
        framed = true;
        var f = bus.Transform.Forward;
        f.Y = 0f;
        f = f.LengthSquared() > 1e-6f ? Vector3.Normalize(f) : Vector3.UnitZ;
        var right = new Vector3(f.Z, 0f, -f.X);
        var p = bus.Transform.Position;
        view.Transform.Position = p + right * Offset.X + Vector3.UnitY * Offset.Y + f * Offset.Z;
        view.Transform.LookAt(p + Vector3.UnitY * 1.2f);
        view.SetActive(true);
        foreach (var h in hide) h.SetActive(false);
    }
}
