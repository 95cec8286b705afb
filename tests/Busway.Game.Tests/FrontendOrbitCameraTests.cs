/*
 * Tests how pointer, touch and scroll input move the orbit camera, and how DragCamera finds that
 * camera and switches its dragging. Most tests build a one-camera scene through Orbit and Start,
 * feed the host's input, and read the component's yaw x, pitch y, distance and transform.
 * Host.Step runs a whole frame, while a direct call to Update makes the camera read the touches
 * just set with no frame in between. The DragCamera tests use the real garage or a bare scene. The
 * scene builder stores the camera and target in static fields, so a host must be started before
 * they are read.
 */
using System.Numerics;
using Busway.Engine.Hosting;
using Busway.Engine.Input;
using Busway.Engine.Objects;
using Busway.Engine.Rendering;
using Busway.Game.flow;
using Busway.Game.frontend;

namespace Busway.Game.Tests;

public sealed class FrontendOrbitCameraTests
{
    /// <summary>
    /// Replaced whenever an orbit scene is built, so after Start they refer to the current host's
    /// objects. xUnit runs the tests of one class one after another, which keeps them from
    /// overwriting each other's values.
    /// </summary>
    private static CameraMove? _cm;
    private static GameObject? _target;

    /// <summary>An orbit camera with its defaults, pitched 45 degrees and facing +Z, around a target at (0, 1, 0).</summary>
    private static FrontendFixtureGame Orbit(bool isGarage = true, bool canDrag = true, float yaw = 0f) => new(("orbit", scene =>
    {
        _target = scene.CreateObject("target");
        _target.Transform.Position = new Vector3(0, 1, 0);
        var cam = scene.CreateObject("Camera-4-Orbit");
        cam.Transform.EulerAngles = new Vector3(45f, yaw, 0f);
        cam.AddComponent<Camera>();
        _cm = cam.AddComponent<CameraMove>();
        _cm.target = _target;
        _cm.isGarage = isGarage;
        _cm.canDrag = canDrag;
    }
    ));

    private static GameHost Start(FrontendFixtureGame game)
    {
        var host = Frontend.Host(game);
        Frontend.Load(host, "orbit");
        return host;
    }

    [Fact]
    public void A_one_finger_move_turns_by_the_speeds_and_places_the_camera_on_the_sphere()
    {
        using var host = Start(Orbit());
        var input = host.Context.Input;
        input.PointerPosition = new Vector2(600, 300);
        input.PointerDown = true;
        // The press gets a frame of its own with no movement, so the angles still match the
        // camera's starting rotation and the next step measures the drag alone.
        host.Step();
        Assert.Equal(0f, _cm!.x, 3);
        Assert.Equal(45f, _cm.y, 3);

        // Ten pixels right and five up the screen (the window counts y down).
        input.PointerPosition += new Vector2(10, -5);
        host.Step();
        // Yaw gains 3.5 degrees a pixel, 10 × 3.5 = 35. Pitch changes by 1.5 a pixel, and moving
        // up the screen lowers it: 45 - 5 × 1.5 = 37.5.
        Assert.Equal(35f, _cm.x, 3);
        Assert.Equal(37.5f, _cm.y, 3);

        var rotation = MathUtil.FromEuler(37.5f, 35f, 0f);
        // The camera sits at the default distance of 1.5 behind the target, turned by pitch and
        // yaw. The dot product below then checks that it also looks at the target.
        var expected = Vector3.Transform(new Vector3(0, 0, -1.5f), rotation) + _target!.Transform.Position;
        var t = _cm.Transform;
        Assert.True(Vector3.Distance(expected, t.Position) < 1e-4f, $"camera at {t.Position}, expected {expected}");
        Assert.True(Vector3.Dot(Vector3.Normalize(_target.Transform.Position - t.Position), t.Forward) > 0.9999f);
    }

    [Fact]
    public void The_pitch_is_held_between_the_limits_and_the_yaw_is_free()
    {
        using var host = Start(Orbit());
        var input = host.Context.Input;
        input.PointerPosition = new Vector2(100, 100);
        input.PointerDown = true;
        host.Step();
        // Yaw reaches 300 × 3.5 = 1050 and is not wrapped. Pitch would be 45 + 450 = 495, which
        // wraps to 135 and is held at 80.
        input.PointerPosition += new Vector2(300, 300);
        host.Step();
        Assert.Equal(80f, _cm!.y);
        Assert.Equal(1050f, _cm.x, 2);
        // 80 - 900 = -820 wraps once to -460, still far below the range, so the lower limit of 10
        // holds.
        input.PointerPosition += new Vector2(0, -600);
        host.Step();
        Assert.Equal(10f, _cm.y);
    }

    /// <summary>
    /// One turn at most is added or removed before clamping: -370 becomes -10 and then 10. 720
    /// shows that the wrap is not repeated, since it becomes 360 and clamps to 80, where a full
    /// wrap would give 0 and then 10.
    /// </summary>
    [Theory]
    [InlineData(-370f, 10f)]
    [InlineData(400f, 40f)]
    [InlineData(45f, 45f)]
    [InlineData(-400f, 10f)]
    [InlineData(720f, 80f)]
    [InlineData(-30f, 10f)]
    public void ClampAngle_wraps_once_then_clamps(float angle, float expected) =>
        Assert.Equal(expected, CameraMove.ClampAngle(angle, 10f, 80f), 4);

    /// <summary>
    /// The position comes first and the movement since the last frame second; the component is
    /// given both, and neither is derived from the other here.
    /// </summary>
    private static Touch Finger(int id, float x, float y, float dx, float dy, TouchPhase phase = TouchPhase.Moved) =>
        new(id, new Vector2(x, y), new Vector2(dx, dy), phase);

    [Fact]
    public void A_pinch_with_no_pinch_speed_only_remembers_the_spacing()
    {
        using var host = Start(Orbit());
        host.Context.Input.SetTouches([Finger(0, 100, 100, -5, 0), Finger(1, 400, 100, 5, 0)]);
        // The fingers are 400 - 100 = 300 apart. That spacing is stored even though the distance
        // does not change, so a later pinch has something to compare with.
        _cm!.Update();
        Assert.Equal(1.5f, _cm.distance);
        Assert.Equal(300f, _cm.lastDist);
    }

    [Fact]
    public void A_pinch_can_overshoot_the_range_for_one_frame_and_the_next_frame_clamps_it()
    {
        using var host = Start(Orbit());
        _cm!.pinchSpeed = 0.5f;
        // Apart: deltas (-5,0) and (5,0) are 10 apart, spacing grows from 0, so +10 × 0.5 / 10.
        host.Context.Input.SetTouches([Finger(0, 100, 100, -5, 0), Finger(1, 400, 100, 5, 0)]);
        // Update is called directly so the unclamped 2.0 can be seen; the full frame that follows
        // brings it back to the limit of 1.5.
        _cm.Update();
        Assert.Equal(2.0f, _cm.distance, 4);
        host.Step();
        Assert.Equal(1.5f, _cm.distance, 4);

        // Together: spacing shrinks below the remembered 300, so the distance falls by the same rule.
        host.Context.Input.SetTouches([Finger(0, 150, 100, 5, 0), Finger(1, 350, 100, -5, 0)]);
        // The spacing is now 200 against the remembered 300, so the change is negative: 1.5 - 10 ×
        // 0.5 / 10 = 1.0.
        _cm.Update();
        Assert.Equal(1.0f, _cm.distance, 4);
        Assert.Equal(200f, _cm.lastDist);
    }

    [Theory]
    [InlineData(2, true)]
    [InlineData(3, false)]
    public void Two_fingers_orbit_with_the_pointer_axes_but_three_only_pinch(int fingers, bool orbits)
    {
        using var host = Start(Orbit());
        var input = host.Context.Input;
        // One frame of pointer motion leaves "Mouse X" reading 72 px / 720 px × 100 = 10 until the next frame.
        input.PointerPosition = new Vector2(300, 300);
        input.PointerDown = true;
        host.Step();
        input.PointerPosition += new Vector2(72, 0);
        host.Step();
        // Read after the one-finger step has already turned the camera, so the comparison below
        // covers only what the touch update adds.
        float yaw = _cm!.x;
        Assert.Equal(10f, input.GetAxis("Mouse X"), 3);

        // The third finger lies far from the others, yet the remembered spacing is 200, the gap
        // between the first two.
        var touches = new[] { Finger(0, 100, 100, 1, 0), Finger(1, 300, 100, 0, 0, TouchPhase.Stationary), Finger(2, 500, 500, 0, 0, TouchPhase.Stationary) };
        input.SetTouches(touches.AsSpan(0, fingers));
        _cm.Update();
        Assert.Equal(200f, _cm.lastDist);
        // With two fingers the axis value of 10 adds 10 × 175 × 0.02 = 35 degrees; with three the
        // yaw is unchanged.
        Assert.Equal(orbits ? yaw + 10f * 175f * 0.02f : yaw, _cm.x, 3);
    }

    /// <summary>
    /// The drags are kept short enough for the signs to mean something. At 3.5 degrees a pixel, 40
    /// pixels turn 140 degrees; past 180 the sideways movement would change sign. A drag of 30
    /// pixels in y does meet a pitch limit, but only after moving the right way.
    /// </summary>
    public static TheoryData<float, float> Drags() => new() { { 40, 0 }, { -40, 0 }, { 0, 30 }, { 0, -30 }, { 25, -25 } };

    [Theory]
    [MemberData(nameof(Drags))]
    public void One_finger_and_two_fingers_turn_the_view_the_same_way_and_the_scene_follows_the_pointer(float dx, float dy)
    {
        var one = Turn(1, dx, dy);
        var two = Turn(2, dx, dy);
        // For a drag along one axis the other component is 0, so these comparisons also demand
        // that the other angle does not change at all.
        Assert.Equal(MathF.Sign(one.Yaw), MathF.Sign(two.Yaw));
        Assert.Equal(MathF.Sign(one.Pitch), MathF.Sign(two.Pitch));
        // Grabbing the scene: dragged right, the camera goes round to its left; dragged down, it rises over the bus.
        Assert.Equal(MathF.Sign(dx), MathF.Sign(one.Yaw));
        Assert.Equal(MathF.Sign(dy), MathF.Sign(one.Pitch));
        if (dx != 0) Assert.True(MathF.Sign(one.Sideways) == -MathF.Sign(dx), $"sideways {one.Sideways} for a drag of {dx}");
        if (dy != 0) Assert.True(MathF.Sign(one.Rise) == MathF.Sign(dy), $"rise {one.Rise} for a drag of {dy}");
    }

    /// <summary>The yaw and pitch turned, and how the camera moved (along its own right, and up), for one drag.</summary>
    private static (float Yaw, float Pitch, float Sideways, float Rise) Turn(int fingers, float dx, float dy)
    {
        using var host = Start(Orbit());
        var input = host.Context.Input;
        var t = _cm!.Transform;
        input.PointerPosition = new Vector2(640, 360);
        input.PointerDown = true;
        host.Step();
        float yaw = _cm.x, pitch = _cm.y;
        var before = t.Position;
        // Taken before the drag, because the camera's own right turns with it and would no longer
        // measure the original sideways direction.
        var right = t.Right;
        input.PointerPosition += new Vector2(dx, dy);
        if (fingers == 1) host.Step();
        else
        {
            // A frame of pointer motion read by the two-finger path: the second finger rests.
            host.Step();
            // The step above was needed to load the pointer axes, but it also turned the camera by
            // the one-finger rule. Putting the angles and position back leaves only the two-finger
            // turn in the result.
            _cm.x = yaw;
            _cm.y = pitch;
            t.Position = before;
            input.SetTouches([Finger(0, 640 + dx, 360 + dy, dx, dy), Finger(1, 900, 360, 0, 0, TouchPhase.Stationary)]);
            _cm.Update();
        }
        var moved = t.Position - before;
        return (_cm.x - yaw, _cm.y - pitch, Vector3.Dot(moved, right), moved.Y);
    }

    [Theory]
    [InlineData(1f, true)]
    [InlineData(-1f, false)]
    public void Scrolling_up_zooms_in_and_down_zooms_out(float notches, bool closer)
    {
        using var host = Start(Orbit());
        // The default limit would clamp the starting distance of 2 to 1.5 and hide the zoom. One
        // notch then moves the distance by 0.2 either way.
        _cm!.maxDistance = 3f;
        _cm.distance = 2f;
        host.Context.Input.ScrollDelta = notches;
        host.Step();
        Assert.Equal(closer ? 1.8f : 2.2f, _cm.distance, 4);
    }

    [Fact]
    public void Without_drag_or_target_the_camera_stays_where_it_is()
    {
        using var host = Start(Orbit(canDrag: false));
        var input = host.Context.Input;
        var before = _cm!.Transform.Position;
        input.PointerDown = true;
        host.Step();
        input.PointerPosition += new Vector2(50, 0);
        host.Step();
        Assert.Equal(before, _cm.Transform.Position);
        Assert.Equal(0f, _cm.x, 3);

        // Dragging is allowed again and the target removed, so now only the missing target can
        // hold the camera still.
        _cm.canDrag = true;
        _cm.target = null;
        input.PointerPosition += new Vector2(50, 0);
        host.Step();
        Assert.Equal(before, _cm.Transform.Position);
    }

    [Theory]
    [InlineData(false, -15f)]
    [InlineData(true, 90f)]
    public void Outside_the_garage_the_yaw_jumps_to_its_fixed_value_at_three_tenths_of_a_second(bool isGarage, float after)
    {
        using var host = Start(Orbit(isGarage, canDrag: false, yaw: 90f));
        double started = host.Context.Time;
        Assert.Equal(90f, _cm!.x, 3);
        Assert.Equal(45f, _cm.y, 3);

        // Stops two frames short of 0.3 seconds, where the yaw must still be 90. The next run
        // crosses that moment, and the time check makes sure it went no more than one frame past
        // it.
        host.RunFor(0.3 - 2.0 / 60);
        Assert.Equal(90f, _cm.x, 3);
        host.RunFor(2.5 / 60);
        Assert.True(host.Context.Time - started <= 0.3 + 1.0 / 60);
        Assert.Equal(after, _cm.x, 3);
    }

    [Fact]
    public void DragCamera_links_to_the_garage_orbit_camera_at_the_end_of_the_frame_and_switches_its_drag()
    {
        using var host = Frontend.Host();
        var scene = Frontend.Load(host, SceneNames.Garage);
        var drag = Frontend.Object(scene, "garage canvas").GetComponent<DragCamera>()!;
        var orbit = Frontend.Object(scene, "Camera-4-Orbit").GetComponent<CameraMove>()!;
        // Load has run one whole frame, so the link made at its end is already there.
        Assert.Same(orbit, drag.cm);
        drag.EnableDrag(false);
        Assert.False(orbit.canDrag);
        drag.EnableDrag(true);
        Assert.True(orbit.canDrag);
    }

    [Fact]
    public void DragCamera_without_an_orbit_camera_switches_itself_off()
    {
        DragCamera? drag = null;
        using var host = Frontend.Host(new FrontendFixtureGame(("bare", s => drag = s.CreateObject("ui").AddComponent<DragCamera>())));
        Frontend.Load(host, "bare");
        Assert.False(drag!.Enabled);
        // Called while switched off and with no camera to switch; the call must return without
        // throwing and leave the link empty.
        drag.EnableDrag(true);
        Assert.Null(drag.cm);
    }

    /// <summary>
    /// In the garage a drag turns the camera only when it starts on the view: one that starts on a button belongs
    /// to the button, wherever the pointer goes while it is held.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData("changetruck1", false)]
    [InlineData("changetruck2", false)]
    [InlineData("night", false)]
    public void A_garage_drag_turns_the_camera_unless_it_starts_on_a_button(string? startOn, bool turns)
    {
        using var host = FlowKit.Host(SceneNames.Garage);
        host.RunFor(6.1);
        var input = host.Context.Input;
        var cm = host.Object("Camera-4-Orbit").GetComponent<CameraMove>()!;
        var start = startOn == null
            ? new Vector2(input.ScreenSize.X * 0.5f, input.ScreenSize.Y * 0.55f)
            : Busway.Engine.Ui.UiSystem.PressPoint(host.Context.Ui.FindShownControl(host.Scene!, startOn)!, input.ScreenSize);
        // Guards the case that starts on the view: if a control or cover lay at this point, the
        // drag would belong to it and the test would prove nothing.
        Assert.Null(host.Context.Ui.HitTest(host.Scene!, new Vector2(input.ScreenSize.X * 0.5f, input.ScreenSize.Y * 0.55f), input.ScreenSize));
        float yaw = cm.x;
        input.PointerPosition = start;
        input.PointerDown = true;
        host.Step();
        // Ten frames of 30 pixels carry the pointer 300 pixels left of where it was pressed, so a
        // drag begun on a button continues well away from its press point.
        for (int i = 1; i <= 10; i++)
        {
            input.PointerPosition = start + new Vector2(-30f * i, 0);
            host.Step();
        }
        input.PointerDown = false;
        host.Step();
        Assert.True(turns == (MathF.Abs(cm.x - yaw) > 1f), $"yaw went from {yaw} to {cm.x}");
        // The camera is free again for the next drag.
        Assert.True(cm.canDrag);
    }
}
