using Busway.Engine.Objects;

namespace Busway.Engine.Effects;

/// <summary>A state machine of named states driven by boolean parameters (standing, walking …). (Contract.)</summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    public void SetBool(string name, bool value) => _bools[name] = value;
    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;
}
