using System.Numerics;
using Busway.Engine.Objects;
using Busway.Engine.Rendering;

namespace Busway.Engine.Effects;

/// <summary>One straight piece of a bolt, in the bolt's own frame (see <see cref="LightningBolt.Segments"/>).</summary>
public readonly record struct BoltSegment(Vector3 From, Vector3 To, float Width);

/// <summary>
/// The lightning-bolt effect. While its object is shown (active, with no zero scale on the way up) it strikes: a
/// jagged bolt from the cloud to the ground, flickering through a few re-strikes, each with a shape of its own,
/// and then striking again now and then for as long as it stays shown. <see cref="Brightness"/> is how much the
/// bolt lights the scene this frame; a renderer draws the bolt and raises the scene's light by it.
/// Shapes and timing come from the effect's own hash of the strike count, not from the game's random source, so
/// a bolt never changes what the game draws next.
/// </summary>
public sealed class LightningBolt : Component, ILateUpdatable
{
    public const int MaxSegments = 96;
    private const int MainDepth = 5;

    private readonly BoltSegment[] _segments = new BoltSegment[MaxSegments];
    private readonly Vector3[] _scratch = new Vector3[(1 << MainDepth) + 1];
    private int _count;
    private float _pulseAt, _pulseAmp, _nextPulse;
    private uint _state;

    public Color Color { get; set; } = new(226, 232, 255);
    /// <summary>How far the scene's light is raised at a full flash (added to the ambient light, 0 to 1 a channel).</summary>
    public float FlashStrength { get; set; } = 0.6f;

    public bool IsShown { get; private set; }
    /// <summary>How many times the bolt has been shown in this scene.</summary>
    public int Strikes { get; private set; }
    /// <summary>Re-strikes since it was last shown; each has a new shape.</summary>
    public int Flickers { get; private set; }
    /// <summary>Game-time seconds since the bolt was last shown.</summary>
    public float ShownTime { get; private set; }
    /// <summary>0 to 1: how bright the bolt and its flash are this frame.</summary>
    public float Brightness { get; private set; }
    /// <summary>Where this strike lands, in degrees to the right of the view's heading (a player should see it).</summary>
    public float Bearing { get; private set; }

    /// <summary>Moves this strike to another bearing (degrees to the right of the view's heading), within the view.</summary>
    public void Aim(float bearing) => Bearing = Math.Clamp(bearing, -MaxBearing, MaxBearing);

    /// <summary>How far to either side of the view's heading a strike may land, in degrees.</summary>
    public const float MaxBearing = 32f;

    /// <summary>
    /// The bolt's pieces: y runs from 1 at the cloud to 0 at the ground, x across and z along the view, in units of
    /// the bolt's height; width 1 is the main channel.
    /// </summary>
    public ReadOnlySpan<BoltSegment> Segments => _segments.AsSpan(0, _count);

    public void LateUpdate()
    {
        bool shown = Shown(Transform);
        if (shown && !IsShown) Strike();
        IsShown = shown;
        if (!shown)
        {
            Brightness = 0f;
            return;
        }
        ShownTime += Engine.DeltaTime;
        while (ShownTime >= _nextPulse) Pulse(_nextPulse);
        Brightness = _pulseAmp * MathF.Exp(-(ShownTime - _pulseAt) * 11f);
    }

    public override void OnDisable()
    {
        IsShown = false;
        Brightness = 0f;
    }

    private static bool Shown(Transform t)
    {
        for (var p = t; p != null; p = p.Parent)
        {
            var s = p.LocalScale;
            if (s.X == 0f || s.Y == 0f || s.Z == 0f) return false;
        }
        return true;
    }

    private void Strike()
    {
        Strikes++;
        Flickers = -1;
        ShownTime = 0f;
        _state = Hash((uint)Strikes * 0x9E3779B9u);
        Bearing = Next(-MaxBearing, MaxBearing);
        _nextPulse = 0f;
    }

    /// <summary>A re-strike: a new shape, a bright pulse that dies away, and the time of the next one.</summary>
    private void Pulse(float at)
    {
        Flickers++;
        _pulseAt = at;
        // The first stroke is the brightest; the return strokes of the first second follow close behind, and a
        // bolt left showing flares up now and then, dimmer.
        _pulseAmp = Flickers == 0 ? 1f : at < 1f ? Next(0.45f, 0.85f) : Next(0.25f, 0.5f);
        _nextPulse = at + (at < 1f ? Next(0.08f, 0.3f) : Next(0.6f, 1.4f));
        Shape();
    }

    private void Shape()
    {
        // The main channel: midpoint displacement from the cloud down to where it lands.
        int n = 1 << MainDepth;
        var p = _scratch;
        p[0] = new Vector3(Next(-0.05f, 0.05f), 1f, 0f);
        p[n] = new Vector3(Next(-0.22f, 0.22f), 0f, Next(-0.1f, 0.1f));
        float jag = 0.16f;
        for (int step = n; step > 1; step /= 2, jag *= 0.55f)
            for (int i = step / 2; i < n; i += step)
            {
                var mid = (p[i - step / 2] + p[i + step / 2]) / 2f;
                p[i] = mid + new Vector3(Next(-jag, jag), Next(-jag, jag) * 0.25f, Next(-jag, jag) * 0.5f);
            }
        _count = 0;
        for (int i = 0; i < n; i++) Add(p[i], p[i + 1], 1f - 0.4f * i / n);
        // A few forks off the upper part of the channel, thinner and going nowhere.
        int forks = 2 + (int)Next(0f, 2.99f);
        for (int f = 0; f < forks; f++)
        {
            int from = 2 + (int)Next(0f, n * 0.6f);
            var at = p[from];
            float side = Next(0f, 1f) < 0.5f ? -1f : 1f;
            int pieces = 4 + (int)Next(0f, 4.99f);
            float w = 0.55f;
            for (int k = 0; k < pieces; k++)
            {
                var to = at + new Vector3(side * Next(0.01f, 0.05f), -Next(0.02f, 0.05f), Next(-0.02f, 0.02f));
                Add(at, to, w);
                at = to;
                w *= 0.82f;
            }
        }
    }

    private void Add(Vector3 a, Vector3 b, float width)
    {
        if (_count < MaxSegments) _segments[_count++] = new BoltSegment(a, b, width);
    }

    private float Next(float min, float max)
    {
        _state = Hash(_state + 0x6D2B79F5u);
        return min + (max - min) * ((_state >> 8) / (float)(1 << 24));
    }

    private static uint Hash(uint x)
    {
        x ^= x >> 16;
        x *= 0x7FEB352Du;
        x ^= x >> 15;
        x *= 0x846CA68Bu;
        x ^= x >> 16;
        return x;
    }
}
