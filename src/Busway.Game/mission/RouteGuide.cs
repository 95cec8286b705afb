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
    public UiRect? arrow;
    public UiText? label;
    public GameObject? panel;

    private int _shownMetres = -1;
    private bool _shownPickup;
    // Lines already made, by culture, distance and stop, kept for the whole run: a world has a few hundred
    // distances in steps of ten metres, and every drive after the first reads them instead of making them again.
    private static readonly ConcurrentDictionary<(CultureInfo Culture, long Key), string> Labels = new();
    private const int MaxLabels = 8192;

    public void Update()
    {
        var target = pickupStop is { ActiveInHierarchy: true } ? pickupStop : dropStop is { ActiveInHierarchy: true } ? dropStop : null;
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
        bool isPickup = target == pickupStop;
        if (label != null && (metres != _shownMetres || isPickup != _shownPickup))
        {
            _shownMetres = metres;
            _shownPickup = isPickup;
            label.Text = LabelFor(metres, isPickup);
        }
    }

    private string LabelFor(int metres, bool isPickup)
    {
        var key = (CultureInfo.CurrentCulture, (long)metres * 2 + (isPickup ? 1 : 0));
        if (Labels.TryGetValue(key, out var known)) return known;
        string where = isPickup ? "PICK-UP" : "DROP-OFF";
        string line = metres >= 1000 ? $"{where}  {metres / 1000f:0.0} km" : $"{where}  {metres} m";
        if (Labels.Count < MaxLabels) Labels.TryAdd(key, line);
        return line;
    }
}
