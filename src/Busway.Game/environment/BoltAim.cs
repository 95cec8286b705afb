using System.Numerics;
using Busway.Engine.Effects;
using Busway.Engine.Objects;
using Busway.Engine.Rendering;
using Busway.Engine.Ui;

namespace Busway.Game.environment;

/// <summary>
/// Lands each lightning strike where the driver can see it: among the buildings of the town most of the sky is hidden,
/// so a strike drawn behind a block would only flash the scene. At each new strike the bearings of the view are tried
/// outward from the one the bolt chose, and the strike goes to the nearest whose sky is open over the rooftops and
/// that no panel of the drive's interface stands over (the route guide at the top of the screen, over the open sky
/// straight down a street).
/// </summary>
public sealed class BoltAim : Component, ILateUpdatable
{
    /// <summary>How far out a building still hides the sky, in metres.</summary>
    public float Reach { get; set; } = 160f;
    /// <summary>The heights in the sky, in degrees, at which a bearing must be open: the bolt's upper part.</summary>
    public static readonly float[] Elevations = [9f, 16f];
    private const float Step = 4f;

    /// <summary>The drive's panels a strike must not fall behind, as the screen shows them.</summary>
    public UiRect[] keepclear = [];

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
        var screen = Engine.Input.ScreenSize;
        _bolt.Aim(OpenBearing(camera.Transform.Position, camera.Transform.Forward, _bolt.Bearing, b => !BehindPanel(camera, screen, b)));
    }

    /// <summary>
    /// Whether a strike at <paramref name="bearing"/> would stand, on a screen of <paramref name="screen"/>, in the
    /// columns of a shown panel of <see cref="keepclear"/>, with a bolt's width to spare either side.
    /// </summary>
    public bool BehindPanel(Camera camera, Vector2 screen, float bearing)
    {
        if (screen.X <= 0 || screen.Y <= 0) return false;
        var forward = camera.Transform.Forward;
        forward.Y = 0f;
        if (forward.LengthSquared() < 1e-8f) return false;
        forward = Vector3.Normalize(forward);
        var right = new Vector3(forward.Z, 0f, -forward.X);
        var along = Vector3.Transform(forward, Quaternion.CreateFromAxisAngle(Vector3.UnitY, bearing * MathF.PI / 180f));
        float depth = Vector3.Dot(along, forward);
        if (depth <= 1e-3f) return false;
        float tan = MathF.Tan(camera.FieldOfView * MathF.PI / 360f) * screen.X / screen.Y;
        float x = (Vector3.Dot(along, right) / (depth * tan) + 1f) / 2f * screen.X;
        float spare = screen.X * 0.03f;
        foreach (var panel in keepclear)
        {
            if (!panel.IsShown) continue;
            var r = panel.ScreenRectFor(screen);
            if (x > r.X - spare && x < r.X + r.Width + spare) return true;
        }
        return false;
    }

    /// <summary>The bearing nearest <paramref name="wanted"/> whose sky is open from <paramref name="eye"/>; the wanted one where none is.</summary>
    public float OpenBearing(Vector3 eye, Vector3 forward, float wanted, Func<float, bool>? allowed = null)
    {
        forward.Y = 0f;
        if (forward.LengthSquared() < 1e-8f) return wanted;
        forward = Vector3.Normalize(forward);
        // Far enough either way to reach both ends of the range from any bearing in it.
        int steps = (int)(4 * LightningBolt.MaxBearing / Step);
        // Open sky clear of the panels first; where the only open sky is behind one (straight down a narrow street)
        // a bolt seen under a panel is still better than one hidden behind a block.
        for (int pass = allowed == null ? 1 : 0; pass < 2; pass++)
            for (int k = 0; k <= steps; k++)
            {
                // wanted, then a step to one side and the other, and so on outward
                float offset = (k + 1) / 2 * Step * (k % 2 == 1 ? 1f : -1f);
                float bearing = wanted + offset;
                if (MathF.Abs(bearing) > LightningBolt.MaxBearing) continue;
                if ((pass == 1 || allowed!(bearing)) && Open(eye, forward, bearing)) return bearing;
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
