using Busway.Engine.Objects;
using Busway.Engine.Vehicles;

namespace Busway.Game.vehicle;

/// <summary>
/// Keeps the gear lamps true to the bus: R while it reverses (a brake held at a standstill backs it up in either
/// gear), otherwise the gear the buttons chose, which the pedal on screen tells (the accelerator in drive).
/// </summary>
public sealed class gearlamp : Component, IUpdatable
{
    public GameObject? D, R, Race;

    private VehicleController? _vehicle;

    public void Update()
    {
        if (_vehicle is not { GameObject.ActiveInHierarchy: true }) _vehicle = FindWithTag("bus")?.GetComponent<VehicleController>();
        bool reverse = _vehicle is { Reversing: true } || Race is { ActiveSelf: false };
        if (D != null && D.ActiveSelf == reverse) D.SetActive(!reverse);
        if (R != null && R.ActiveSelf != reverse) R.SetActive(reverse);
    }
}
