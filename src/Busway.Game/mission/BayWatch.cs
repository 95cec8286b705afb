using System.Numerics;
using Busway.Engine.Objects;
using Busway.Engine.Physics;
using Busway.Game.Content.World;

namespace Busway.Game.mission;

/// <summary>What still keeps a bus from being taken by a stop, as the guide tells it.</summary>
public enum BayNeed
{
    /// <summary>Wholly inside and slow: the stop takes it.</summary>
    Nothing,
    /// <summary>Some of the bus lies beside the box, or it is inside but still too fast.</summary>
    StopInside,
    /// <summary>The tail still sticks out behind the box.</summary>
    DriveOn,
    /// <summary>The nose has passed the box's far end.</summary>
    BackUp,
}

/// <summary>
/// Tells a stop when the bus in its volume has come to a stop there: its whole footprint inside the painted box and
/// slower than 10 km/h. Until then it says what is missing, for the guide. The volume is the box itself, so every
/// bus that could be taken is heard.
/// </summary>
internal sealed class BayWatch
{
    public const float ArriveKmh = 10f;

    private Collider? _inside;
    private readonly List<BoxCollider> _hulls = [];
    private Collider? _hullsOf;

    /// <summary>What the bus inside still has to do, with the metres for <see cref="BayNeed.DriveOn"/> and <see cref="BayNeed.BackUp"/>.</summary>
    public (BayNeed Need, int Metres)? Advice { get; private set; }

    public void Enter(Collider hull) => _inside = hull;

    public void Exit(Collider hull)
    {
        if (!ReferenceEquals(hull, _inside)) return;
        _inside = null;
        Advice = null;
    }

    /// <summary>Forgets the bus (the stop has taken it, or is gone).</summary>
    public void Clear()
    {
        _inside = null;
        Advice = null;
    }

    /// <summary>The bus's hull, once it stands wholly inside and slow enough to count as arrived; null until then.</summary>
    public Collider? Arrived(Transform stop, BayBox box)
    {
        if (_inside is not { IsActiveAndEnabled: true } hull) return null;
        if (!ReferenceEquals(hull, _hullsOf))
        {
            _hullsOf = hull;
            Footprint(hull, _hulls);
        }
        var advice = Judge(stop, box, hull, _hulls);
        if (advice.Need != BayNeed.Nothing)
        {
            Advice = advice;
            return null;
        }
        Clear();
        return hull;
    }

    /// <summary>
    /// The boxes that make up the bus's footprint: its hull and every solid box of the vehicle (an articulated bus's
    /// two halves, whose rear may swing out of line with the hull).
    /// </summary>
    public static void Footprint(Collider hull, List<BoxCollider> into)
    {
        into.Clear();
        if (hull is BoxCollider h) into.Add(h);
        if (hull.AttachedRigidbody is not { } body) return;
        var all = new List<BoxCollider>();
        body.GameObject.GetComponentsInChildren(all);
        foreach (var b in all)
            if (!b.IsTrigger && b.Enabled && !ReferenceEquals(b, hull)) into.Add(b);
    }

    /// <summary>What the bus made of <paramref name="boxes"/> still has to do to be taken by the stop.</summary>
    public static (BayNeed Need, int Metres) Judge(Transform stop, BayBox box, Collider hull, List<BoxCollider> boxes)
    {
        float minZ = float.MaxValue, maxZ = float.MinValue, maxX = 0f;
        foreach (var b in boxes)
        {
            var t = b.Transform;
            for (int i = 0; i < 4; i++)
            {
                var corner = b.Center + new Vector3((i & 1) == 0 ? -b.Size.X / 2f : b.Size.X / 2f, 0f, (i & 2) == 0 ? -b.Size.Z / 2f : b.Size.Z / 2f);
                var local = stop.InverseTransformPoint(t.TransformPoint(corner));
                minZ = MathF.Min(minZ, local.Z);
                maxZ = MathF.Max(maxZ, local.Z);
                maxX = MathF.Max(maxX, MathF.Abs(local.X));
            }
        }
        if (maxX > box.HalfWidth) return (BayNeed.StopInside, 0);
        if (minZ < -box.HalfLength) return (BayNeed.DriveOn, (int)MathF.Ceiling(-box.HalfLength - minZ));
        if (maxZ > box.HalfLength) return (BayNeed.BackUp, (int)MathF.Ceiling(maxZ - box.HalfLength));
        var v = hull.AttachedRigidbody?.Velocity ?? default;
        float kmh = MathF.Sqrt(v.X * v.X + v.Z * v.Z) * 3.6f;
        return kmh >= ArriveKmh ? (BayNeed.StopInside, 0) : (BayNeed.Nothing, 0);
    }
}
