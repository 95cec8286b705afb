using System.Numerics;
using Busway.Engine.Input;
using Busway.Engine.Objects;
using Busway.Engine.Physics;
using Busway.Engine.Rendering;
using Busway.Engine.Timing;

namespace Busway.Game.frontend;

/// <summary>
/// The garage's orbit camera: one finger turns it around the showroom bus, two fingers pinch to zoom, the wheel
/// zooms too (away from the player zooms in). Yaw, pitch and distance are kept here and the camera is placed on a sphere around its target.
/// </summary>
public sealed class CameraMove : Component, IUpdatable
{
    public GameObject? target;
    public float distance = 1.5f;
    public int cameraSpeed = 5;
    public float xSpeed = 175f;
    public float ySpeed = 75f;
    public float pinchSpeed;
    public float lastDist;
    public float curDist;
    public int yMinLimit = 10;
    public int yMaxLimit = 80;
    public float minDistance = 0.5f;
    public float maxDistance = 1.5f;
    public float x;
    public float y;
    public bool canDrag;
    public bool isGarage;
    public float newXValue = -15f;
    public float yOffset;

    public override void Start() => StartSequence(StartUp());

    private IEnumerator<Wait> StartUp()
    {
        var angles = Transform.EulerAngles;
        x = angles.Y;
        y = angles.X;
        if (GetComponent<Rigidbody>() is { } body) body.FreezeRotation = true;
        yield return Wait.Seconds(0.3);
        // Outside the garage the view opens from a fixed side rather than from how the camera was placed.
        if (!isGarage) x = newXValue;
    }

    public void Update()
    {
        if (!canDrag || target == null || GetComponent<Camera>() == null) return;
        var input = Engine.Input;

        // The wheel turned away from the player brings the camera in, as in every desktop 3D view.
        distance -= input.GetAxis("Mouse ScrollWheel") * distance;
        distance = Math.Clamp(distance, minDistance, maxDistance);

        int touches = input.TouchCount;
        if (touches == 1)
        {
            var t = input.GetTouch(0);
            if (t.Phase == TouchPhase.Moved)
            {
                // Touches count y down the screen, the pointer axes y up: the pitch takes the upward movement,
                // so that one finger tilts the view the same way as two (the scene follows the pointer).
                float up = -t.DeltaPosition.Y;
                x += t.DeltaPosition.X * xSpeed * 0.02f;
                y -= up * ySpeed * 0.02f;
            }
        }
        if (touches >= 2)
        {
            var t0 = input.GetTouch(0);
            var t1 = input.GetTouch(1);
            if (t0.Phase == TouchPhase.Moved || t1.Phase == TouchPhase.Moved)
            {
                curDist = Vector2.Distance(t0.Position, t1.Position);
                float d = Vector2.Distance(t0.DeltaPosition, t1.DeltaPosition);
                if (curDist > lastDist) distance += d * pinchSpeed / 10f;
                else distance += d * pinchSpeed / -10f;
                lastDist = curDist;
            }
        }
        if (touches == 2)
        {
            x += input.GetAxis("Mouse X") * xSpeed * 0.02f;
            y -= input.GetAxis("Mouse Y") * ySpeed * 0.02f;
        }

        y = ClampAngle(y, yMinLimit, yMaxLimit);
        var rotation = MathUtil.FromEuler(y, x, 0f);
        var centre = target.Transform.Position;
        var wanted = Vector3.Transform(new Vector3(0f, 0f, -distance), rotation) + new Vector3(centre.X, centre.Y + yOffset, centre.Z);
        Transform.Position = Vector3.Lerp(Transform.Position, wanted, Math.Clamp(cameraSpeed, 0f, 1f));
        Transform.Rotation = rotation;
    }

    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f) angle += 360f;
        if (angle > 360f) angle -= 360f;
        return Math.Clamp(angle, min, max);
    }
}
