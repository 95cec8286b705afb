using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using Busway.Engine.Objects;
using Busway.Engine.Ui;

namespace Busway.Game.mission;

/// <summary>
/// Points the driver to the next stop: an on-screen arrow turned toward it from the bus's heading and the
/// distance left. The pick-up stop counts until it is gone, then the drop-off stop; with neither there is nothing
/// to show.
/// </summary>
public sealed class RouteGuide : Component, IUpdatable
{
    public GameObject? pickupStop;
    public GameObject? dropStop;
    /// <summary>A loading point on the way to the drop-off, shown once the passengers are on.</summary>
    public GameObject? loadingPoint;
    public UiRect? arrow;
    public UiText? label;
    public GameObject? panel;

    private int _shownMetres = -1;
    private int _shownKind = -1;
    // Lines already made, by culture, distance and stop, kept for the whole run: a world has a few hundred
    // distances in steps of ten metres, and every drive after the first reads them instead of making them again.
    private static readonly ConcurrentDictionary<(CultureInfo Culture, long Key), string> Labels = new();
    private const int MaxLabels = 8192;

    public void Update()
    {
        var target = pickupStop is { ActiveInHierarchy: true } ? pickupStop
            : loadingPoint is { ActiveInHierarchy: true } ? loadingPoint
            : dropStop is { ActiveInHierarchy: true } ? dropStop : null;
        var bus = FindWithTag("bus");
        bool show = target != null && bus != null;
        panel?.SetActive(show);
        if (!show) return;

        var to = target!.Transform.Position - bus!.Transform.Position;
        to.Y = 0;
        var fwd = bus.Transform.Forward;
        fwd.Y = 0;
        if (to.LengthSquared() < 0.01f || fwd.LengthSquared() < 0.01f) return;
        float bearing = MathF.Atan2(to.X, to.Z) - MathF.Atan2(fwd.X, fwd.Z);
        if (arrow != null) arrow.Rotation = bearing * MathUtil.Rad2Deg;

        int metres = (int)MathF.Round(to.Length() / 10f) * 10;
        int kind = target == pickupStop ? 1 : target == loadingPoint ? 2 : 0;
        if (label != null && (metres != _shownMetres || kind != _shownKind))
        {
            _shownMetres = metres;
            _shownKind = kind;
            label.Text = LabelFor(metres, kind);
        }
    }

    private static string LabelFor(int metres, int kind)
    {
        var key = (CultureInfo.CurrentCulture, (long)metres * 3 + kind);
        if (Labels.TryGetValue(key, out var known)) return known;
        string where = kind switch { 1 => "PICK-UP", 2 => "LOADING", _ => "DROP-OFF" };
        string line = metres >= 1000 ? $"{where}  {metres / 1000f:0.0} km" : $"{where}  {metres} m";
        if (Labels.Count < MaxLabels) Labels.TryAdd(key, line);
        return line;
    }
}
