using System.Numerics;
using Busway.Engine.Objects;
using Busway.Engine.Rendering;

namespace Busway.Engine.Effects;

/// <summary>
/// Falling rain: a box of streaks that travels with whatever camera looks at it, so the rain is always round the
/// viewer and never runs out. Each drop's place is a function of the time the rain has fallen, so a renderer can
/// draw the whole field in one call and a paused game holds the drops where they are.
/// </summary>
public sealed class RainField : Component, IUpdatable
{
    /// <summary>How many streaks fill the box.</summary>
    public int Drops { get; set; } = 4000;
    /// <summary>Width and depth of the box round the viewer, in metres.</summary>
    public float Size { get; set; } = 36f;
    /// <summary>Height of the box, in metres; the viewer is at its middle.</summary>
    public float Height { get; set; } = 20f;
    /// <summary>Metres a second a drop falls.</summary>
    public float FallSpeed { get; set; } = 18f;
    /// <summary>Metres a second the wind carries the drops sideways (X and Z).</summary>
    public Vector2 Wind { get; set; } = new(1.6f, 0.7f);
    /// <summary>Length and width of one streak, in metres.</summary>
    public float StreakLength { get; set; } = 0.85f;
    public float StreakWidth { get; set; } = 0.02f;
    /// <summary>The streaks' colour; its alpha is how much a streak shows against what lies behind it.</summary>
    public Color Color { get; set; } = new(200, 210, 228, 150);

    /// <summary>Game-time seconds the rain has fallen in this scene.</summary>
    public double Time { get; private set; }

    /// <summary>
    /// How far the whole field has moved since the rain began, wrapped to the box so it stays small enough to be
    /// exact however long the drive: down by the fall, across by the wind.
    /// </summary>
    public Vector3 Offset => new(
        (float)(Time * Wind.X % Size),
        -(float)(Time * FallSpeed % Height),
        (float)(Time * Wind.Y % Size));

    /// <summary>Direction a drop moves in, for streaks drawn along their fall.</summary>
    public Vector3 FallDirection => Vector3.Normalize(new Vector3(Wind.X, -FallSpeed, Wind.Y));

    public void Update() => Time += Engine.DeltaTime;
}
