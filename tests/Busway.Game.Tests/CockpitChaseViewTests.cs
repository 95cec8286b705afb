/*
 * Checks what the camera sees while the autopilot takes each mission from loading to level
 * complete, once per view. All the looking happens in a callback that the run calls as it drives;
 * it shares the test's locals, such as the problem list, the counters and the time since which the
 * bus has been hidden. Project turns world points into pixels for a given window size, and
 * ScreenBox, Share, HudRects and Overlap judge the picture from them, while Inside, Crosses and
 * the linecasts judge in world space. Findings are collected rather than asserted on the spot, so
 * one drive reports many of them at the end.
 */
using System.Numerics;
using Busway.Engine.Objects;
using Busway.Engine.Physics;
using Busway.Engine.Rendering;
using Busway.Engine.Ui;
using Busway.Game.Content.World;
using Busway.Game.mission;
using Busway.Game.Scenes;
using Xunit.Abstractions;

namespace Busway.Game.Tests;

/// <summary>
/// What the driver sees along every mission's route with the mission's own bus (all four buses among them), in the
/// real play scene, the autopilot driving: from the chase view the road ahead and the next stop's box show over the
/// bus, the bus is clear of every HUD control at each window shape, and neither view ever sits inside a solid or
/// loses the bus behind one or a tree for more than half a second.
/// </summary>
public class CockpitChaseViewTests(ITestOutputHelper output)
{
    /// <summary>
    /// Narrow, ordinary and very wide windows. The run is not resized for them: each look is
    /// projected afresh for each size.
    /// </summary>
    private static readonly Vector2[] Screens = [new(800, 600), new(1280, 720), new(2560, 1080)];
    private const int Every = 6; // frames between looks

    public static TheoryData<int, string> Drives()
    {
        var data = new TheoryData<int, string>();
        for (int m = 1; m <= 15; m++)
        {
            data.Add(m, "chase");
            data.Add(m, "orbit");
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Drives))]
    public void The_view_shows_the_road_ahead_and_the_whole_bus_clear_of_the_HUD_and_of_walls(int mission, string view)
    {
        using var run = new PlaythroughRun();
        run.LoadMission(mission, "clear");
        var scene = run.Host.Scene!;
        // Only solids without a rigidbody count as walls, which leaves out moving bodies and
        // triggers. The list is made once, so whether a wall is active is asked again at each
        // look.
        var walls = scene.AllComponents.OfType<BoxCollider>().Where(b => !b.IsTrigger && b.AttachedRigidbody == null).ToList();
        var crowns = scene.AllComponents.OfType<TreeCrowns>().ToList();
        var guide = scene.FindObjectOfType<RouteGuide>()!;
        var cameras = new List<Camera>();
        Camera? watched = null;
        double watchedSince = 0;
        var problems = new List<string>();
        int looks = 0, aheadLooks = 0, stopLooks = 0;
        // Game time at which the present hidden stretch began, negative while the bus is in sight.
        double blockedSince = -1, longestBlocked = 0;
        string longestAt = "";
        bool orbitOn = false;
        float worstArm = 0f;
        var gates = new[] { "barrier closed", "barrier open" }.Select(n => scene.Find($"L{mission}")!.FindChild(n)).OfType<GameObject>().ToList();

        run.DriveToLevelComplete(eachFrame: () =>
        {
            // The click has to wait until the button can be reached, and orbitOn keeps it to a
            // single press, since another would change the camera again.
            if (view == "orbit" && !orbitOn && run.IsReachable("camchange"))
            {
                run.Click("camchange");
                orbitOn = true;
            }
            if (run.Frame % Every != 0) return;
            var main = Camera.Main(scene, cameras);
            double now = run.Context.Clock.GameTime;
            // Noted before the filters below, so a cut to any other camera also restarts the
            // settling time.
            if (main != watched) { watched = main; watchedSince = now; }
            string want = view == "chase" ? "chasecam" : "orbitcam";
            if (main == null || main.GameObject.Name != want || run.Context.TimeScale == 0f) return;
            string at = $"frame {run.Frame} ({view}, bus at {scene.FindWithTag("bus")!.Transform.Position:F0})";
            // The gate's arm, down or up, never fills much of the picture.
            foreach (var arm in gates)
            {
                if (!arm.ActiveInHierarchy) continue;
                var r = arm.GetComponent<MeshRenderer>()!;
                foreach (var s in Screens)
                {
                    // The arm is judged even while the view is still sweeping home, since this
                    // comes before the three-second wait. The outline is that of the mesh's
                    // points, so gaps in the arm count as covered.
                    float share = Share(main, r.Mesh!.Positions.Select(arm.Transform.TransformPoint), s);
                    worstArm = MathF.Max(worstArm, share);
                    if (share > 0.1f) problems.Add($"{at} {s.X}x{s.Y}: the gate's arm covers {share:P0} of the picture");
                }
            }

            // The rest once the view has swept home from the camera it took over from.
            if (now - watchedSince < 3.0) return;
            var bus = scene.FindWithTag("bus")!;
            var hull = scene.FindWithTag(BusHull.Tag)!.GetComponent<Collider>()!;
            var boxes = new List<BoxCollider>();
            // These boxes stand for the bus's shape in all that follows: its outline on screen,
            // its nose and what it hides.
            BayStop.Footprint(hull, boxes);
            var cam = main.Transform.Position;
            looks++;

            // Never inside a solid, and the bus not lost behind one, or in or behind a tree's crown, for long.
            var inside = walls.FirstOrDefault(w => w.IsActiveAndEnabled && Inside(w, cam));
            if (inside != null) problems.Add($"{at}: the camera is inside '{inside.GameObject.Name}'");
            var middle = bus.Transform.TransformPoint(hull is BoxCollider h ? h.Center : Vector3.UnitY);
            if (run.Context.Physics.Linecast(cam, middle) < 1f || TreeCrowns.Contains(crowns, cam) || TreeCrowns.Linecast(crowns, cam, middle) < 1f)
            {
                // A stretch starts at zero length and grows with each further blocked look:
                // blocked at 10.0, 10.1 and 10.2 s makes 0.2 s, and a single blocked look makes
                // none.
                if (blockedSince < 0) blockedSince = now;
                // Must come before the next line, which raises the maximum this compares with.
                if (now - blockedSince > longestBlocked) longestAt = at;
                longestBlocked = Math.Max(longestBlocked, now - blockedSince);
            }
            else blockedSince = -1;

            // The framing checks below are for the chase view alone; the orbit view ends here.
            if (view != "chase") return;
            foreach (var s in Screens)
            {
                var hud = HudRects(scene, s);
                var box = ScreenBox(main, boxes, s);
                if (box is not { } b) { problems.Add($"{at} {s.X}x{s.Y}: the bus is not in front of the camera"); continue; }
                if (b.X < 0 || b.Y < 0 || b.X + b.Width > s.X || b.Y + b.Height > s.Y) problems.Add($"{at} {s.X}x{s.Y}: the bus runs off the screen ({b})");
                // Up to one square pixel of overlap is let through, so edges that merely touch are
                // not reported.
                foreach (var (name, r) in hud)
                    if (Overlap(b, r) > 1f) problems.Add($"{at} {s.X}x{s.Y}: the bus meets '{name}'");
            }

            // The road 40 m ahead of the nose, and the stop's box from 60 m, show over the bus.
            if (guide.Route is { } route)
            {
                // Distance from the bus's origin to its foremost face, measured along the heading:
                // each box gives the middle of its front face and the furthest wins. A box centred
                // on the origin and 11 m long gives 5.5 m.
                float nose = boxes.Max(x => Vector3.Dot(x.Transform.TransformPoint(x.Center + x.Size with { X = 0, Y = 0 } / 2f) - bus.Transform.Position, bus.Transform.Forward));
                float ahead = guide.Along + nose + 40f;
                // Where the road ahead lies and runs within 30° of the heading: past a turn it lies off to the side,
                // where no view from behind the bus could follow it.
                var dir = route.PointAt(ahead) - bus.Transform.Position;
                dir.Y = 0f;
                float cos30 = MathF.Cos(MathF.PI / 6f);
                // Both the point's bearing and the road's own direction there must be within 30°
                // of the heading. A point 45 m on and 10 m to the side lies at about 13° and
                // passes; at 30 m to the side it is about 34° and is skipped.
                if (ahead < route.Length && Vector3.Dot(Vector3.Normalize(dir), bus.Transform.Forward) > cos30
                    && Vector3.Dot(route.DirectionAt(ahead), bus.Transform.Forward) > cos30)
                {
                    aheadLooks++;
                    Seen(main, route.PointAt(ahead) + Vector3.UnitY * 0.2f, boxes, $"{at}: the road 40 m ahead");
                }
                var target = new[] { guide.pickupStop, guide.loadingPoint, guide.dropStop }.FirstOrDefault(o => o is { ActiveInHierarchy: true });
                var toStop = target != null ? target.Transform.Position - bus.Transform.Position : Vector3.Zero;
                toStop.Y = 0f;
                // The null test has to come first: without a target toStop is zero and cannot be
                // normalized. The 50 to 60 m window samples the approach only.
                if (target != null && guide.Remaining is > 50f and < 60f && Vector3.Dot(Vector3.Normalize(toStop), bus.Transform.Forward) > MathF.Cos(MathF.PI / 6f))
                {
                    stopLooks++;
                    Seen(main, target.Transform.Position + Vector3.UnitY * 0.1f, boxes, $"{at}: the stop's box {guide.Remaining:F0} m away");
                }
            }
        });

        output.WriteLine($"mission {mission} {view}: {looks} looks, {aheadLooks} at the road ahead, {stopLooks} at a stop; longest hidden {longestBlocked:F2} s {longestAt}; gate arm at most {worstArm:P1}");
        if (longestBlocked > 0.5) problems.Add($"the bus was hidden behind a solid or a tree for {longestBlocked:F2} s at once, until {longestAt}");
        // Guards against passing because nothing was looked at: the filters above could otherwise
        // skip the whole drive without a word.
        Assert.True(looks > 100, $"only {looks} looks");
        if (view == "chase") Assert.True(aheadLooks > 50 && stopLooks > 0, $"{aheadLooks} looks ahead, {stopLooks} at a stop");
        // The count includes repeats, while the list shows at most 30 different ones.
        Assert.True(problems.Count == 0, $"{problems.Count} problems:\n" + string.Join("\n", problems.Distinct().Take(30)));

        // Reports at most one problem per point: the first window size that misses it ends the
        // check. What hides the point does not depend on the window, so that part is done once,
        // the bus before other solids.
        void Seen(Camera cam, Vector3 point, List<BoxCollider> bus, string what)
        {
            foreach (var s in Screens)
                if (Project(cam, point, s) is not { } p || p.X < 0 || p.Y < 0 || p.X > s.X || p.Y > s.Y)
                {
                    problems.Add($"{what} is out of the {s.X}x{s.Y} view");
                    return;
                }
            var from = cam.Transform.Position;
            if (bus.Any(b => Crosses(b, from, point))) problems.Add($"{what} is hidden by the bus");
            else if (run.Context.Physics.Linecast(from, point) < 1f) problems.Add($"{what} is hidden behind a solid");
        }
    }

    /// <summary>The rectangles of the HUD's controls and panels shown at this screen size (not full-screen covers).</summary>
    private static List<(string Name, ScreenRect Rect)> HudRects(Scene scene, Vector2 s)
    {
        var list = new List<(string, ScreenRect)>();
        foreach (var c in scene.AllComponents)
        {
            // Fully transparent images are passed over, as they show nothing the bus could be
            // hidden by.
            if (c is not UiImage { IsActiveAndEnabled: true } img || img.Color.A == 0 || img.GetComponent<UiRect>() is not { IsShown: true } rect) continue;
            var r = rect.ScreenRectFor(s);
            // At 800x600 an image of 192,000 square pixels or more counts as a cover and is left
            // out.
            if (r.Width * r.Height < 0.4f * s.X * s.Y) list.Add((img.GameObject.Name, r));
        }
        return list;
    }

    /// <summary>
    /// Pixel position with the origin at the top left and Y downwards, or null for a point nearer
    /// than the near plane. The result may lie outside the screen, so callers check the bounds.
    /// </summary>
    private static Vector2? Project(Camera cam, Vector3 p, Vector2 s)
    {
        var t = cam.Transform;
        var d = p - t.Position;
        float z = Vector3.Dot(d, t.Forward);
        if (z < cam.Near) return null;
        // Pixels per unit of sideways offset at depth 1. The field of view is vertical and in
        // degrees, so dividing by 360 halves it too: 60° at 720 high gives about 624, and a point
        // 10 m ahead and 1 m right lands some 62 pixels right of centre.
        float k = s.Y / 2f / MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
        return new Vector2(s.X / 2f + Vector3.Dot(d, t.Right) / z * k, s.Y / 2f - Vector3.Dot(d, t.Up) / z * k);
    }

    /// <summary>
    /// The part of the screen that the points' outline (their convex hull, clipped to the screen) covers, the points
    /// behind the camera left out.
    /// </summary>
    private static float Share(Camera cam, IEnumerable<Vector3> points, Vector2 s)
    {
        // The hull passes below need the points sorted by X, then Y. OfType drops the nulls of
        // points behind the camera.
        var p = points.Select(w => Project(cam, w, s)).OfType<Vector2>().Distinct().OrderBy(v => v.X).ThenBy(v => v.Y).ToList();
        if (p.Count < 3) return 0f;
        static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);
        var hull = new List<Vector2>();
        // One pass forwards and one backwards build the two halves of the hull. Points that make
        // no strict left turn are popped, but never past start, which protects the half already
        // built.
        foreach (var pass in new[] { p, Enumerable.Reverse(p).ToList() })
        {
            int start = hull.Count;
            foreach (var v in pass)
            {
                while (hull.Count >= start + 2 && Cross(hull[^2], hull[^1], v) <= 0) hull.RemoveAt(hull.Count - 1);
                hull.Add(v);
            }
            // The last point of each pass is the first of the other, so it is dropped to avoid
            // having it twice.
            hull.RemoveAt(hull.Count - 1);
        }
        // Clipped to the screen, one edge at a time.
        foreach (var (n, d) in new[] { (new Vector2(1, 0), 0f), (new Vector2(-1, 0), -s.X), (new Vector2(0, 1), 0f), (new Vector2(0, -1), -s.Y) })
        {
            var kept = new List<Vector2>();
            for (int k = 0; k < hull.Count; k++)
            {
                var a = hull[k];
                var b = hull[(k + 1) % hull.Count];
                // Signed distances from the edge, not negative on the screen's side. For the right
                // edge, -x - (-width) is at least 0 when x is at most the width.
                float da = Vector2.Dot(a, n) - d, db = Vector2.Dot(b, n) - d;
                if (da >= 0) kept.Add(a);
                // Where the side crosses the edge, the crossing point is added: with da 30 and db
                // -10 it lies 0.75 of the way from a to b. The signs differ here, so the divisor
                // is not zero.
                if (da >= 0 != db >= 0) kept.Add(a + (b - a) * (da / (da - db)));
            }
            hull = kept;
            if (hull.Count < 3) return 0f;
        }
        float area = 0f;
        // Shoelace formula: the sum is twice the area, signed by the winding, hence the absolute
        // value and the halving below.
        for (int k = 0; k < hull.Count; k++) area += hull[k].X * hull[(k + 1) % hull.Count].Y - hull[(k + 1) % hull.Count].X * hull[k].Y;
        return MathF.Abs(area) / 2f / (s.X * s.Y);
    }

    /// <summary>
    /// Upright rectangle round all projected corners, or null as soon as one corner is not in front
    /// of the camera, since a partial outline would be too small.
    /// </summary>
    private static ScreenRect? ScreenBox(Camera cam, List<BoxCollider> boxes, Vector2 s)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var b in boxes)
            for (int i = 0; i < 8; i++)
            {
                // The three bits of i pick the signs of X, Y and Z: i = 5 is +X, -Y, +Z.
                var corner = b.Center + b.Size / 2f * new Vector3((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1);
                if (Project(cam, b.Transform.TransformPoint(corner), s) is not { } p) return null;
                x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
            }
        return new ScreenRect(x0, y0, x1 - x0, y1 - y0);
    }

    private static bool Inside(BoxCollider b, Vector3 p)
    {
        // Compared in the box's own frame, so a turned or scaled box needs no special case. A
        // point exactly on a face is not inside.
        var local = b.Transform.InverseTransformPoint(p) - b.Center;
        return MathF.Abs(local.X) < b.Size.X / 2f && MathF.Abs(local.Y) < b.Size.Y / 2f && MathF.Abs(local.Z) < b.Size.Z / 2f;
    }

    /// <summary>Whether the segment passes through the box (in the box's own frame, slab by slab).</summary>
    private static bool Crosses(BoxCollider b, Vector3 from, Vector3 to)
    {
        var a = b.Transform.InverseTransformPoint(from) - b.Center;
        var d = b.Transform.InverseTransformPoint(to) - b.Center - a;
        // The part of the segment, from 0 to 1, still within all slabs looked at so far.
        float t0 = 0f, t1 = 1f;
        for (int i = 0; i < 3; i++)
        {
            float o = a[i], v = d[i], half = b.Size[i] / 2f;
            // Running parallel to this pair of faces, the segment either misses the box outright
            // or is not limited by them; dividing by v would be meaningless.
            if (MathF.Abs(v) < 1e-6f) { if (MathF.Abs(o) > half) return false; continue; }
            float ta = (-half - o) / v, tb = (half - o) / v;
            if (ta > tb) (ta, tb) = (tb, ta);
            // With o = -4, v = 8 and half = 1 the segment is within this slab from 0.375 to 0.625.
            t0 = MathF.Max(t0, ta); t1 = MathF.Min(t1, tb);
            if (t0 > t1) return false;
        }
        return true;
    }

    private static float Overlap(ScreenRect a, ScreenRect b)
    {
        float w = MathF.Min(a.X + a.Width, b.X + b.Width) - MathF.Max(a.X, b.X);
        float h = MathF.Min(a.Y + a.Height, b.Y + b.Height) - MathF.Max(a.Y, b.Y);
        // Both sides must be positive: rectangles apart in both directions give two negatives,
        // whose product would look like an overlap.
        return w > 0 && h > 0 ? w * h : 0f;
    }
}
