using Busway.Engine.Rendering;

namespace Busway.Desktop;

/// <summary>
/// The values a picture is drawn from, written down in drawing order beside those of the last picture, so a frame
/// can tell whether it would draw exactly what the last one did. Values are compared, not hashed, so no change can
/// go unseen by a collision; text is compared by its letters, so a label set to the same words is no change.
/// </summary>
internal sealed class ValueTrail
{
    private List<long> _numbers = new(), _lastNumbers = new();
    private List<object?> _things = new(), _lastThings = new();

    /// <summary>Starts this frame's values; what was written so far becomes the last picture's.</summary>
    public void Begin()
    {
        (_numbers, _lastNumbers) = (_lastNumbers, _numbers);
        (_things, _lastThings) = (_lastThings, _things);
        _numbers.Clear();
        _things.Clear();
    }

    /// <summary>Whether this frame's values are the last picture's.</summary>
    public bool SameAsLast()
    {
        if (_numbers.Count != _lastNumbers.Count || _things.Count != _lastThings.Count) return false;
        for (int i = 0; i < _numbers.Count; i++)
            if (_numbers[i] != _lastNumbers[i]) return false;
        for (int i = 0; i < _things.Count; i++)
        {
            var a = _things[i];
            var b = _lastThings[i];
            if (ReferenceEquals(a, b)) continue;
            if (a is string sa && b is string sb && sa == sb) continue;
            return false;
        }
        return true;
    }

    /// <summary>Leaves values no frame can match, so the next frame counts as changed.</summary>
    public void Forget()
    {
        _numbers.Clear();
        _things.Clear();
        _things.Add(new object());
    }

    // A float is marked apart from a whole number, so the two can never stand for each other.
    public void Number(float v) => _numbers.Add((long)(uint)BitConverter.SingleToInt32Bits(v) | 1L << 40);
    public void Number(long v) => _numbers.Add(v);
    public void Colour(Color c) => _numbers.Add((long)c.R << 24 | (long)c.G << 16 | (long)c.B << 8 | c.A);
    public void Colour(Color? c)
    {
        if (c is { } v) Colour(v);
        else _numbers.Add(-1);
    }

    public void Thing(object? o) => _things.Add(o);
}
