using System.Globalization;
using System.Numerics;
using Busway.Engine.Objects;
using Busway.Engine.Rendering;
using Busway.Engine.Ui;
using Busway.Engine.Vehicles;
using Busway.Game.flow;

namespace Busway.Game.mission;

/// <summary>
/// The mission's best drive, driven again beside the player's by a see-through copy of the bus: it starts with the
/// drive's own clock, so where it is shows where the best drive was at the same moment. It is only a picture: no
/// body, no collider, no tag, so no stop, gate, hazard, vehicle or passenger ever meets it. It fades as the camera
/// comes close, and at the pick-up and the drop-off the HUD tells the player how far ahead or behind it they are.
/// </summary>
public sealed class GhostBus : Component, ILateUpdatable
{
    /// <summary>How opaque the ghost is seen from afar, and at most within <see cref="NearMetres"/> of the camera.</summary>
    public const float FarAlpha = 0.45f, NearAlpha = 0.3f, NearMetres = 4f;
    /// <summary>How long a split stays on the HUD, in seconds of game time.</summary>
    public const double SplitSeconds = 4;

    /// <summary>The settings key of the ghost switch: 1 (or no value) shows the ghost, 0 hides it.</summary>
    public const string SettingKey = "ghost";

    /// <summary>Set by RACE GHOST: the next drive shows the ghost whatever the settings say.</summary>
    public static bool RaceNext;

    public GhostRecorder? recorder;
    public MissionClock? clock;
    public GameObject? split;
    public UiText? splittext;
    public UiText? splitcaption;

    private readonly Material _look = new("ghost", new Color(200, 228, 255, (byte)(FarAlpha * 255)));
    private readonly List<Camera> _cameras = new();
    private GhostTrack? _track;
    private GameObject? _root;
    private GameObject? _rear;
    private Vector3 _boxMin, _boxMax;
    private bool _pickupShown, _dropoffShown;
    private double _splitUntil;

    /// <summary>The best drive this ghost drives, if the mission has one and the ghost is shown.</summary>
    public GhostTrack? Track => _track;

    /// <summary>The ghost's body, once it has been made from the player's bus.</summary>
    public GameObject? Body => _root;

    /// <summary>The differences shown so far, in seconds (negative: ahead of the ghost), pick-up first.</summary>
    public List<double> Splits { get; } = new();

    public static void Reset() => RaceNext = false;

    public override void Start()
    {
        bool race = RaceNext;
        RaceNext = false;
        split?.SetActive(false);
        // A recording played back races no ghost of this folder's: it drives as it was recorded, and earns nothing.
        if (FindObjectOfType<DriveReplay>() is { ReplayScene: true } || Engine.PlaysRecording || managelevel.free || sceneManager.level is < 1 or > MissionRecords.Missions) return;
        if (!race && !GhostRecorder.Shown(Engine.Settings)) return;
        if (Engine.Settings.FilePath is not { } settings || Path.GetDirectoryName(settings) is not { Length: > 0 } folder) return;
        _track = GhostFiles.Read(Path.Combine(folder, GhostTrack.FileName(sceneManager.level)), sceneManager.level, Engine.Diagnostics);
    }

    public void LateUpdate()
    {
        if (_track == null || recorder == null) return;
        if (_root == null && !Build()) return;
        double t = Engine.Time - recorder.StartTime;
        var pose = _track.At(t);
        _root!.Transform.SetPositionAndRotation(pose.Position, pose.Rotation);
        if (_rear != null)
        {
            _rear.Transform.LocalPosition = pose.RearPosition;
            _rear.Transform.LocalRotation = pose.RearRotation;
        }
        Fade();
        ShowSplits();
    }

    // The ghost is the player's own bus as it stands when the drive begins, its pieces merged into one picture for
    // each half (one draw each): nothing of it is scaled, switched or moved but the halves themselves.
    private bool Build()
    {
        if (FindWithTag("bus") is not { } bus) return false;
        var section = _track!.Articulated ? bus.GetComponent<ArticulatedSection>()?.Section : null;
        var renderers = new List<MeshRenderer>();
        bus.GetComponentsInChildren(renderers);
        Matrix4x4.Invert(bus.Transform.WorldMatrix, out var toBus);
        Matrix4x4.Invert(section?.Transform.WorldMatrix ?? Matrix4x4.Identity, out var toRear);
        var front = new MeshParts();
        var rear = new MeshParts();
        foreach (var r in renderers)
        {
            // What is seen through the windows would only clutter a see-through bus, and a ghost casts no shadow.
            if (r.Mesh is not { } mesh || !r.IsActiveAndEnabled || r.Name.StartsWith("interior", StringComparison.Ordinal)
                || r.SharedMaterials.IndexOf(environment.GroundShadow.Shade) >= 0) continue;
            bool behind = section != null && IsUnder(r.GameObject, section);
            (behind ? rear : front).Add(mesh, r.Transform.WorldMatrix * (behind ? toRear : toBus));
        }
        _root = Part("ghost bus", null, front, bus.Layer);
        if (section != null) _rear = Part("ghost bus rear", _root, rear, bus.Layer);
        var box = front.Bounds;
        (_boxMin, _boxMax) = (box.Min, box.Max);
        Scene.CollectComponents(_cameras);
        return true;
    }

    private GameObject Part(string name, GameObject? parent, MeshParts parts, int layer)
    {
        var go = Scene.CreateObject(name, parent);
        go.Layer = layer;
        go.Untraced = true;
        if (parts.Count > 0)
        {
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = parts.ToMesh(name);
            r.Materials = [_look];
        }
        return go;
    }

    /// <summary>Meshes laid into one frame of reference, as one mesh of one material.</summary>
    private sealed class MeshParts
    {
        private readonly List<Vector3> _positions = new();
        private readonly List<Vector3> _normals = new();
        private readonly List<int> _indices = new();

        public int Count => _indices.Count;
        public BoundingBox Bounds => BoundingBox.Of(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_positions));

        public void Add(Mesh mesh, Matrix4x4 into)
        {
            Matrix4x4.Invert(into, out var inverse);
            var normalMatrix = Matrix4x4.Transpose(inverse);
            int first = _positions.Count;
            foreach (var p in mesh.Positions) _positions.Add(Vector3.Transform(p, into));
            foreach (var n in mesh.Normals)
            {
                var t = Vector3.TransformNormal(n, normalMatrix);
                _normals.Add(t.LengthSquared() > 0 ? Vector3.Normalize(t) : Vector3.UnitY);
            }
            foreach (var i in mesh.Indices) _indices.Add(first + i);
        }

        public Mesh ToMesh(string name) => new(name, _positions.ToArray(), _normals.ToArray(), _indices.ToArray());
    }

    private static bool IsUnder(GameObject go, GameObject ancestor)
    {
        for (var g = go; g != null; g = g.Parent)
            if (g == ancestor) return true;
        return false;
    }

    /// <summary>How far the camera the screen shows is from the ghost's body (0 inside it).</summary>
    public float CameraDistance()
    {
        if (_root == null || Camera.Best(_cameras) is not { } cam) return float.PositiveInfinity;
        var local = _root.Transform.InverseTransformPoint(cam.Transform.Position);
        var nearest = Vector3.Clamp(local, _boxMin, _boxMax);
        return Vector3.Distance(local, nearest);
    }

    // Fainter as the camera closes in, so a ghost level with the bus, or driven through, never hides the road.
    private void Fade()
    {
        float d = CameraDistance();
        float alpha = d <= NearMetres
            ? 0.12f + (NearAlpha - 0.12f) * d / NearMetres
            : NearAlpha + (FarAlpha - NearAlpha) * Math.Clamp((d - NearMetres) / 8f, 0f, 1f);
        _look.Color = _look.Color.WithAlpha((byte)MathF.Floor(alpha * 255f));
    }

    /// <summary>The ghost's see-through-ness this frame, 0 to 1.</summary>
    public float Alpha => _look.Color.A / 255f;

    private void ShowSplits()
    {
        if (!_pickupShown && recorder!.Pickup is { } mine && _track!.Pickup is { } theirs)
        {
            _pickupShown = true;
            Show("PICK-UP", mine - theirs);
        }
        if (!_dropoffShown && clock?.Seconds is { } done && _track!.Dropoff is { } best)
        {
            _dropoffShown = true;
            Show("DROP-OFF", done - best);
        }
        if (split is { ActiveSelf: true } && Engine.Time >= _splitUntil) split.SetActive(false);
    }

    private void Show(string where, double seconds)
    {
        Splits.Add(seconds);
        if (splittext != null)
        {
            splittext.Text = Format(seconds);
            splittext.Color = seconds <= 0 ? Content.UiKit.Success : Content.UiKit.Danger;
        }
        if (splitcaption != null) splitcaption.Text = where + " VS GHOST";
        split?.SetActive(true);
        _splitUntil = Engine.Time + SplitSeconds;
    }

    /// <summary>"-3.2 s" ahead of the ghost, "+1.5 s" behind it.</summary>
    public static string Format(double seconds)
    {
        double tenths = Math.Round(seconds * 10, MidpointRounding.AwayFromZero) / 10;
        string sign = tenths < 0 ? "-" : tenths > 0 ? "+" : "\u00b1";
        return sign + Math.Abs(tenths).ToString("0.0", CultureInfo.InvariantCulture) + " s";
    }
}
