using System.Numerics;
using Busway.Engine.Effects;
using Busway.Engine.Objects;
using Busway.Engine.Rendering;

namespace Busway.Game.environment;

/// <summary>
/// Lands each lightning strike where the driver can see it: among the buildings of the town most of the sky is hidden,
/// so a strike drawn behind a block would only flash the scene. At each new strike the bearings of the view are tried
/// outward from the one the bolt chose, and the strike goes to the nearest whose sky is open over the rooftops.
/// </summary>
public sealed class BoltAim : Component, ILateUpdatable
{
    /// <summary>How far out a building still hides the sky, in metres.</summary>
    public float Reach { get; set; } = 160f;
    /// <summary>The heights in the sky, in degrees, at which a bearing must be open: the bolt's upper part.</summary>
    public static readonly float[] Elevations = [9f, 16f];
    private const float Step = 4f;

    private LightningBolt? _bolt;
    private readonly List<Camera> _cameras = new();
    private int _aimed;

    public override void Start()
    {
        _bolt = GetComponent<LightningBolt>();
        Scene.CollectComponents(_cameras);
    }

    public void LateUpdate()
    {
        if (_bolt == null || _bolt.Strikes == _aimed) return;
        _aimed = _bolt.Strikes;
        if (Camera.Best(_cameras) is not { } camera) return;
        _bolt.Aim(OpenBearing(camera.Transform.Position, camera.Transform.Forward, _bolt.Bearing));
    }

    /// <summary>The bearing nearest <paramref name="wanted"/> whose sky is open from <paramref name="eye"/>; the wanted one where none is.</summary>
    public float OpenBearing(Vector3 eye, Vector3 forward, float wanted)
    {
        forward.Y = 0f;
        if (forward.LengthSquared() < 1e-8f) return wanted;
        forward = Vector3.Normalize(forward);
        int steps = (int)(2 * LightningBolt.MaxBearing / Step);
        for (int k = 0; k <= steps; k++)
        {
            // wanted, then a step to one side and the other, and so on outward
            float offset = (k + 1) / 2 * Step * (k % 2 == 1 ? 1f : -1f);
            float bearing = wanted + offset;
            if (MathF.Abs(bearing) > LightningBolt.MaxBearing) continue;
            if (Open(eye, forward, bearing)) return bearing;
        }
        return wanted;
    }

    private bool Open(Vector3 eye, Vector3 forward, float bearing)
    {
        var along = Vector3.Transform(forward, Quaternion.CreateFromAxisAngle(Vector3.UnitY, bearing * MathF.PI / 180f));
        foreach (float e in Elevations)
        {
            float r = e * MathF.PI / 180f;
            var to = eye + (along * MathF.Cos(r) + Vector3.UnitY * MathF.Sin(r)) * Reach;
            if (Engine.Physics.Linecast(eye, to, 2f) < 1f) return false;
        }
        return true;
    }
}
