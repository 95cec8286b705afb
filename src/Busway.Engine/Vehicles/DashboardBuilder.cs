using System.Numerics;
using Busway.Engine.Objects;
using Busway.Engine.Rendering;
using Busway.Engine.Ui;

namespace Busway.Engine.Vehicles;

/// <summary>
/// Makes the dashboard canvas: accelerator and brake pedals at the bottom right, left and right steering buttons
/// or a steering wheel at the bottom left, and a speedometer at the bottom centre. Laid out for 1920×1080
/// reference units.
/// </summary>
public static class DashboardBuilder
{
    public const string DefaultName = "dashboard";
    public const string AcceleratorName = "accelerator";
    public const string BrakeName = "brake";
    public const string SteerLeftName = "steer left";
    public const string SteerRightName = "steer right";
    public const string SteeringWheelName = "steering wheel";
    public const string SpeedometerName = "speedometer";

    /// <summary>
    /// The drive's controls at an interface size of 100 %: four fifths of the size that fills the screen, so the
    /// view has room and the player can make them up to half as large again.
    /// </summary>
    public const float HudScale = 0.8f;

    private static readonly Color Face = Color.FromHex(0x262E38, 220);
    private static readonly Color Rim = Color.FromHex(0xE6E9ED);
    private static readonly Color Go = Color.FromHex(0x27AE60, 230);
    private static readonly Color Stop = Color.FromHex(0xD64545, 230);

    /// <summary>
    /// Builds the canvas and ties it to <paramref name="vehicle"/> (which may be left empty when the scene picks
    /// its bus later: the controls then drive the first active vehicle controller).
    /// </summary>
    public static GameObject Build(Scene scene, VehicleController? vehicle, string name = DefaultName, int sortOrder = 5)
    {
        var canvasObj = scene.CreateObject(name);
        var canvas = canvasObj.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        // Driven from the pedal and steering keys, not walked like a menu.
        canvas.Navigable = false;
        canvas.BaseScale = HudScale;
        var panel = canvasObj.AddComponent<DashboardPanel>();
        panel.Vehicle = vehicle;
        if (vehicle != null) vehicle.Dashboard = canvasObj;

        var accel = Widget(canvasObj, AcceleratorName, new Vector2(1, 1), new Vector2(-150, -190), new Vector2(150, 280), Go, ImageShape.Rounded);
        accel.AddComponent<Pedal>().Kind = PedalKind.Accelerator;
        Label(accel, "GO", 44);

        var brake = Widget(canvasObj, BrakeName, new Vector2(1, 1), new Vector2(-350, -150), new Vector2(190, 200), Stop, ImageShape.Rounded);
        brake.AddComponent<Pedal>().Kind = PedalKind.Brake;
        Label(brake, "BRAKE", 40);

        var left = Widget(canvasObj, SteerLeftName, new Vector2(0, 1), new Vector2(150, -160), new Vector2(210, 210), Face, ImageShape.Circle);
        left.AddComponent<SteerButton>().Direction = -1f;
        Label(left, "<", 110);
        var right = Widget(canvasObj, SteerRightName, new Vector2(0, 1), new Vector2(400, -160), new Vector2(210, 210), Face, ImageShape.Circle);
        right.AddComponent<SteerButton>().Direction = 1f;
        Label(right, ">", 110);

        var wheel = Widget(canvasObj, SteeringWheelName, new Vector2(0, 1), new Vector2(280, -280), new Vector2(420, 420), Color.Transparent, ImageShape.Circle);
        var rim = wheel.GetComponent<UiImage>()!;
        rim.Outline = 34f;
        rim.OutlineColor = Rim;
        wheel.AddComponent<SteeringWheel>();
        Part(wheel, "wheel spoke", new Vector2(360, 40), Rim, ImageShape.Rectangle);
        Part(wheel, "wheel hub", new Vector2(110, 110), Face, ImageShape.Circle);

        var dial = Widget(canvasObj, "speedometer dial", new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(260, 260), Face, ImageShape.Circle);
        dial.GetComponent<UiImage>()!.Outline = 8f;
        dial.GetComponent<UiImage>()!.OutlineColor = Rim;
        dial.GetComponent<UiImage>()!.BlocksPointer = false;
        var needle = scene.CreateObject("speed needle", dial);
        var needleRect = needle.AddComponent<UiRect>();
        needleRect.Anchor = new Vector2(0.5f, 0.5f);
        needleRect.Pivot = new Vector2(0.5f, 1f);
        needleRect.Size = new Vector2(10, 110);
        needle.AddComponent<UiImage>().Color = Stop;
        var speed = scene.CreateObject(SpeedometerName, dial);
        var speedRect = speed.AddComponent<UiRect>();
        speedRect.Anchor = new Vector2(0.5f, 0.72f);
        speedRect.Size = new Vector2(200, 60);
        var speedText = speed.AddComponent<UiText>();
        speedText.Text = "0";
        speedText.FontSize = 52f;
        speedText.Digital = true;
        var unit = scene.CreateObject("speed unit", dial);
        var unitRect = unit.AddComponent<UiRect>();
        unitRect.Anchor = new Vector2(0.5f, 0.9f);
        unitRect.Size = new Vector2(200, 38);
        var unitText = unit.AddComponent<UiText>();
        unitText.Text = "km/h";
        // 12 pixels high in the smallest window the drive is laid out for (800×600).
        unitText.FontSize = 36f;

        panel.Accelerator = accel;
        panel.Brake = brake;
        panel.SteerLeft = left;
        panel.SteerRight = right;
        panel.SteeringWheel = wheel;
        panel.SpeedText = speedText;
        panel.Needle = needleRect;
        // The steering mode decides which of these are on screen; the vehicle controller keeps them in line.
        bool wheelMode = vehicle?.steeringWheelControl ?? false;
        wheel.SetActive(wheelMode);
        left.SetActive(!wheelMode);
        right.SetActive(!wheelMode);
        return canvasObj;
    }

    private static GameObject Widget(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color, ImageShape shape)
    {
        var go = parent.Scene.CreateObject(name, parent);
        var r = go.AddComponent<UiRect>();
        r.Anchor = anchor;
        r.Position = position;
        r.Size = size;
        var img = go.AddComponent<UiImage>();
        img.Color = color;
        img.Shape = shape;
        img.CornerRadius = 28f;
        return go;
    }

    private static GameObject Part(GameObject parent, string name, Vector2 size, Color color, ImageShape shape)
    {
        var go = parent.Scene.CreateObject(name, parent);
        var r = go.AddComponent<UiRect>();
        r.Size = size;
        var img = go.AddComponent<UiImage>();
        img.Color = color;
        img.Shape = shape;
        return go;
    }

    private static void Label(GameObject parent, string text, float size)
    {
        var go = parent.Scene.CreateObject(parent.Name + " label", parent);
        go.AddComponent<UiRect>().Stretch = true;
        var t = go.AddComponent<UiText>();
        t.Text = text;
        t.FontSize = size;
        t.Bold = true;
    }
}
