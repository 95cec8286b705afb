using System.Globalization;
using Busway.Engine.Objects;
using Busway.Engine.Physics;
using Busway.Game.Content.World;
using Busway.Game.Scenes;

namespace Busway.Game.mission;

/// <summary>
/// A stop the bus must come to rest in (a pick-up, a drop-off, a loading point): it watches its volume, the painted
/// box, and calls <see cref="Arrive"/> in the frame the bus stands still wholly inside it, whether it slowed on
/// entering or later. Until then, and while it is busy with the bus, it tells the guide what to say.
/// </summary>
public abstract class BayStop : Component, IUpdatable
{
    /// <summary>The painted box the bus must stand in; the stop's volume covers it.</summary>
    public BayBox box;

    private readonly BayWatch _bay = new();
    private readonly List<BoxCollider> _footprint = [];
    private Collider? _footprintOf;

    /// <summary>True from the bus's arrival for as long as the stop is busy with it.</summary>
    public bool Taken { get; protected set; }

    /// <summary>"BOARDING", "LOADING" or "LEAVING": what the guide says while the stop is busy with the bus.</summary>
    public abstract string Busy { get; }

    /// <summary>What the bus in the volume still has to do; null while none is in it.</summary>
    public (BayNeed Need, int Metres)? Advice => Taken ? null : _bay.Advice;

    /// <summary>The bus has come to rest in the bay.</summary>
    protected abstract void Arrive();

    /// <summary>
    /// Sets the stop's volume to its box (full height for any bus), centred on the stop's own position, and keeps
    /// the box for the arrival test.
    /// </summary>
    public void FitVolume(BayBox bay, float height = 4f)
    {
        box = bay;
        var volume = GetComponent<BoxCollider>() ?? GameObject.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        volume.Center = new System.Numerics.Vector3(0, height / 2f, 0);
        volume.Size = new System.Numerics.Vector3(bay.Width, height, bay.Length);
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Tag != BusHull.Tag) return;
        _bay.Enter(other);
        Check();
    }

    public override void OnTriggerExit(Collider other) => _bay.Exit(other);

    public void Update() => Check();

    private void Check()
    {
        if (_bay.Arrived(Transform, box) == null) return;
        Taken = true;
        Arrive();
    }

    public override void OnDisable() => _bay.Clear();

    /// <summary>The boxes that make up a bus's footprint, from its hull tagged "Player".</summary>
    public static void Footprint(Collider hull, List<BoxCollider> into) => BayWatch.Footprint(hull, into);

    /// <summary>What a bus with this hull, wherever it is, still has to do to be taken here.</summary>
    public (BayNeed Need, int Metres) Judge(Collider hull)
    {
        if (!ReferenceEquals(hull, _footprintOf))
        {
            _footprintOf = hull;
            BayWatch.Footprint(hull, _footprint);
        }
        return BayWatch.Judge(Transform, box, hull, _footprint);
    }

    /// <summary>The guide's line for what is missing: "STOP INSIDE THE BOX", "DRIVE ON 3 m", "BACK UP 2 m".</summary>
    public static string AdviceText(BayNeed need, int metres) => need switch
    {
        BayNeed.DriveOn => string.Create(CultureInfo.InvariantCulture, $"DRIVE ON {Math.Max(1, metres)} m"),
        BayNeed.BackUp => string.Create(CultureInfo.InvariantCulture, $"BACK UP {Math.Max(1, metres)} m"),
        _ => "STOP INSIDE THE BOX",
    };
}
