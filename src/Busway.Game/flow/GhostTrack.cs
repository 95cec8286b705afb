using System.Globalization;
using System.Numerics;
using System.Text;

namespace Busway.Game.flow;

/// <summary>Where the bus stood at one moment of a drive: its body, and the rear half of an articulated bus relative to it.</summary>
public readonly record struct GhostPose(double Time, Vector3 Position, Quaternion Rotation, Vector3 RearPosition, Quaternion RearRotation);

/// <summary>
/// A mission's best drive as the ghost drives it: the bus's pose at every frame from the start of the drive (the
/// mission clock's time), the moments of its pick-up and drop-off, and the drive's time. Kept as best-N.txt beside
/// the settings, a text of one pose a line that ends with its own count and checksum, so a file cut short or
/// edited is known for what it is.
/// </summary>
public sealed class GhostTrack
{
    public const int Version = 1;
    public const string Header = "ghost";

    public GhostTrack(int mission, int bus, int milliseconds, double? pickup, double? dropoff, bool articulated, IReadOnlyList<GhostPose> poses)
    {
        Mission = mission;
        Bus = bus;
        Milliseconds = milliseconds;
        Pickup = pickup;
        Dropoff = dropoff;
        Articulated = articulated;
        Poses = poses;
    }

    public int Mission { get; }
    /// <summary>The bus the drive was made in (the garage's number), so the ghost is that bus.</summary>
    public int Bus { get; }
    public int Milliseconds { get; }
    /// <summary>Seconds from the start to the moment the pick-up took the bus; null if the drive had none.</summary>
    public double? Pickup { get; }
    /// <summary>Seconds from the start to the moment the drop-off began.</summary>
    public double? Dropoff { get; }
    public bool Articulated { get; }
    public IReadOnlyList<GhostPose> Poses { get; }

    public static string FileName(int mission) => $"best-{mission.ToString(CultureInfo.InvariantCulture)}.txt";

    /// <summary>
    /// The pose at <paramref name="time"/>: exactly the recorded one at a recorded moment, between two the blend of
    /// both (a window's frames fall anywhere), the last one once the drive is over.
    /// </summary>
    public GhostPose At(double time)
    {
        var poses = Poses;
        if (poses.Count == 0) return default;
        if (time <= poses[0].Time) return poses[0];
        if (time >= poses[^1].Time) return poses[^1];
        int lo = 0, hi = poses.Count - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) / 2;
            if (poses[mid].Time <= time) lo = mid;
            else hi = mid;
        }
        var a = poses[lo];
        var b = poses[hi];
        if (a.Time == time) return a;
        float k = (float)((time - a.Time) / (b.Time - a.Time));
        return new GhostPose(time, Vector3.Lerp(a.Position, b.Position, k), Quaternion.Slerp(a.Rotation, b.Rotation, k),
            Vector3.Lerp(a.RearPosition, b.RearPosition, k), Quaternion.Slerp(a.RearRotation, b.RearRotation, k));
    }

    public string Format()
    {
        var sb = new StringBuilder(64 * (Poses.Count + 3));
        sb.Append("# The best drive of mission ").Append(Num(Mission)).Append(", ").Append(MissionRecords.Format(Milliseconds))
            .Append(": the ghost that races you on it.\n");
        sb.Append(Header).Append(' ').Append(Num(Version)).Append(' ').Append(Num(Mission)).Append(' ').Append(Num(Bus)).Append(' ')
            .Append(Num(Milliseconds)).Append(' ').Append(Moment(Pickup)).Append(' ').Append(Moment(Dropoff)).Append(' ')
            .Append(Articulated ? "articulated" : "rigid").Append('\n');
        foreach (var p in Poses)
        {
            sb.Append("p ").Append(Fixed(p.Time, 6));
            Pose(sb, p.Position, p.Rotation);
            if (Articulated) Pose(sb, p.RearPosition, p.RearRotation);
            sb.Append('\n');
        }
        uint sum = Checksum(sb.ToString());
        sb.Append("end ").Append(Num(Poses.Count)).Append(' ').Append(sum.ToString("x8", CultureInfo.InvariantCulture)).Append('\n');
        return sb.ToString();
    }

    /// <summary>The track in a file's text, or why it cannot be one (in a few words, for the one line that says so).</summary>
    public static GhostTrack? Parse(string text, out string? problem)
    {
        problem = null;
        int endAt = text.LastIndexOf("\nend ", StringComparison.Ordinal);
        if (endAt < 0 || !text.EndsWith('\n'))
        {
            problem = "it is cut short";
            return null;
        }
        var body = text[..(endAt + 1)];
        var end = text[(endAt + 1)..^1].Split(' ');
        if (end.Length != 3 || !uint.TryParse(end[2], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var sum) || sum != Checksum(body))
        {
            problem = "its checksum does not match";
            return null;
        }
        var lines = body.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        int at = 0;
        while (at < lines.Length && lines[at].StartsWith('#')) at++;
        var head = at < lines.Length ? lines[at].Split(' ') : [];
        if (head.Length != 8 || head[0] != Header)
        {
            problem = "it has no ghost line";
            return null;
        }
        if (!int.TryParse(head[1], NumberStyles.None, CultureInfo.InvariantCulture, out var version) || version != Version)
        {
            problem = $"it is of another version ({head[1]})";
            return null;
        }
        if (!Int(head[2], out var mission) || !Int(head[3], out var bus) || !Int(head[4], out var ms)
            || !Moment(head[5], out var pickup) || !Moment(head[6], out var dropoff) || head[7] is not ("articulated" or "rigid"))
        {
            problem = "its ghost line does not read";
            return null;
        }
        bool articulated = head[7] == "articulated";
        int fields = articulated ? 15 : 8;
        var poses = new List<GhostPose>(lines.Length - at);
        double last = double.NegativeInfinity;
        for (int i = at + 1; i < lines.Length; i++)
        {
            var f = lines[i].Split(' ');
            if (f.Length != fields + 1 || f[0] != "p" || !Numbers(f, out var v) || v[0] <= last)
            {
                problem = $"line {i + 1} does not read";
                return null;
            }
            last = v[0];
            var pos = new Vector3((float)v[1], (float)v[2], (float)v[3]);
            var rot = Quaternion.Normalize(new Quaternion((float)v[4], (float)v[5], (float)v[6], (float)v[7]));
            var rearPos = articulated ? new Vector3((float)v[8], (float)v[9], (float)v[10]) : Vector3.Zero;
            var rearRot = articulated ? Quaternion.Normalize(new Quaternion((float)v[11], (float)v[12], (float)v[13], (float)v[14])) : Quaternion.Identity;
            poses.Add(new GhostPose(v[0], pos, rot, rearPos, rearRot));
        }
        if (!Int(end[1], out var count) || count != poses.Count || count == 0)
        {
            problem = "its count of poses does not match";
            return null;
        }
        return new GhostTrack(mission, bus, ms, pickup, dropoff, articulated, poses);
    }

    // FNV-1a over the text's UTF-8 bytes: enough to tell a file that was cut, reordered or edited, not a seal.
    private static uint Checksum(string text)
    {
        uint h = 2166136261;
        foreach (byte b in Encoding.UTF8.GetBytes(text))
        {
            h ^= b;
            h *= 16777619;
        }
        return h;
    }

    private static void Pose(StringBuilder sb, Vector3 p, Quaternion q)
    {
        sb.Append(' ').Append(Fixed(p.X, 4)).Append(' ').Append(Fixed(p.Y, 4)).Append(' ').Append(Fixed(p.Z, 4));
        sb.Append(' ').Append(Fixed(q.X, 6)).Append(' ').Append(Fixed(q.Y, 6)).Append(' ').Append(Fixed(q.Z, 6)).Append(' ').Append(Fixed(q.W, 6));
    }

    private static bool Numbers(string[] f, out double[] values)
    {
        values = new double[f.Length - 1];
        for (int i = 1; i < f.Length; i++)
            if (!double.TryParse(f[i], NumberStyles.Float, CultureInfo.InvariantCulture, out values[i - 1]) || !double.IsFinite(values[i - 1]))
                return false;
        return true;
    }

    private static bool Int(string s, out int v) => int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out v);

    private static bool Moment(string s, out double? v)
    {
        v = null;
        if (s == "-") return true;
        if (!double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) || !double.IsFinite(d) || d < 0) return false;
        v = d;
        return true;
    }

    private static string Moment(double? v) => v is { } d ? Fixed(d, 6) : "-";

    private static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);

    private static string Fixed(double v, int places) => v.ToString("F" + places.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
}
