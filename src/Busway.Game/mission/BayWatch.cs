using System.Numerics;
using Busway.Engine.Objects;
using Busway.Engine.Physics;

namespace Busway.Game.mission;

/// <summary>
/// Tells a stop when the bus in its volume has come to a stop there: inside and slower than 10 km/h. A bus that is
/// in the volume but faster, or past the bay, is shown the hint to stop; it arrives once it has slowed inside, and
/// one that drives on through has not arrived at all.
/// </summary>
internal sealed class BayWatch
{
    public const float ArriveKmh = 10f;

    private Collider? _inside;
    private bool _hinting;

    /// <summary>The on-screen "STOP IN THE BAY", shown while the bus is inside too fast.</summary>
    public GameObject? Hint { get; set; }

    public void Enter(Collider hull) => _inside = hull;

    public void Exit(Collider hull)
    {
        if (!ReferenceEquals(hull, _inside)) return;
        _inside = null;
        ShowHint(false);
    }

    /// <summary>Forgets the bus and takes the hint down (the stop has taken the bus, or is gone).</summary>
    public void Clear()
    {
        _inside = null;
        ShowHint(false);
    }

    /// <summary>
    /// The bus's hull, once it is inside and slow enough to count as arrived; null until then. Inside means its
    /// nose in the stop's volume and its middle not past the volume's far end (for a stop, the end of the bay):
    /// a bus that has overshot its bay must come back into it.
    /// </summary>
    public Collider? Arrived(Transform stop, BoxCollider volume)
    {
        if (_inside is not { IsActiveAndEnabled: true } hull) return null;
        var body = hull.AttachedRigidbody;
        var v = body?.Velocity ?? default;
        float kmh = MathF.Sqrt(v.X * v.X + v.Z * v.Z) * 3.6f;
        var middle = (body != null ? body.Transform.Position : hull.Transform.Position) - stop.Position;
        var along = stop.Forward;
        along.Y = 0f;
        bool past = Vector3.Dot(middle, Vector3.Normalize(along)) > volume.Center.Z + volume.Size.Z / 2f;
        if (kmh >= ArriveKmh || past)
        {
            ShowHint(true);
            return null;
        }
        ShowHint(false);
        _inside = null;
        return hull;
    }

    private void ShowHint(bool on)
    {
        if (on == _hinting) return;
        _hinting = on;
        Hint?.SetActive(on);
    }
}
