namespace Busway.Game.vehicle;

/// <summary>
/// How the autopilot drives: the speeds it keeps, how hard it brakes and where it stops of its own accord. The
/// usual driver knows the route; the novice drives as a careful first-time player would, which is the pace the
/// missions' time is set for.
/// </summary>
/// <param name="Deceleration">What it plans its stops with, m/s².</param>
/// <param name="MaxBrake">The most brake it ever gives (1 is the whole pedal).</param>
/// <param name="BrakeResponse">How far over its target speed (m/s) it is when it brakes with the whole pedal: smaller
/// answers sooner, for a driver who brakes only lightly and so must not fall behind its plan.</param>
public sealed record DriverProfile(string Name, float CruiseKmh, float CornerKmh, float Deceleration, float MaxBrake,
    float BrakeResponse, float? TurnKmh = null, float HaltSeconds = 0f)
{
    /// <summary>Knows the way: 42 km/h on the straight, 18 in the sharpest corners.</summary>
    public static readonly DriverProfile Normal = new("normal", 42f, 18f, 1.6f, 1f, 3f);

    /// <summary>
    /// Never above 30 km/h, at most 12 through turns, brakes gently, and comes to a full stop for a second before
    /// every junction it crosses and before every bay. Its targets sit a little under those limits, since a speed
    /// is held to within about a km/h.
    /// </summary>
    public static readonly DriverProfile Novice = new("novice", 27.5f, 27.5f, 0.8f, 0.6f, 1.2f, TurnKmh: 10.5f, HaltSeconds: 1f);
}
