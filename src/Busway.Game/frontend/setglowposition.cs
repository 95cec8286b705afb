using Busway.Engine.Objects;

namespace Busway.Game.frontend;

/// <summary>Marks the glow's place in the showroom; the glow itself is put there by <see cref="makenewglow"/>.</summary>
public sealed class setglowposition : Component { }
