using System.Globalization;
using Busway.Engine.Input;
using Busway.Engine.Objects;
using Busway.Engine.Rendering;
using Busway.Engine.Storage;
using Busway.Engine.Ui;

namespace Busway.Game.flow;

/// <summary>
/// The settings page's own part: it keeps the page showing the settings as they are (which sound choice is on,
/// the volume, the window and interface settings, every key binding), and carries the operations of the page's
/// controls. The sound buttons are the scene manager's own; the rest change the player's settings, which save and
/// apply themselves.
/// </summary>
public sealed class SettingsPanel : Component, IUpdatable
{
    public static readonly Color On = Color.FromHex(0x27AE60);
    public static readonly Color Off = Color.FromHex(0x3A4350);

    public Button? soundon;
    public Button? soundoff;
    /// <summary>The note beside the sound choice, shown while the machine has no sound device.</summary>
    public GameObject? nosound;
    public Slider? volume;
    public UiText? volumetext;
    public Button? fullscreen;
    public Button? vsync;
    public Button? framerate;
    /// <summary>The ghost of the mission's best drive, on or off.</summary>
    public Button? ghost;
    /// <summary>North up or heading up: the minimap's way round.</summary>
    public Button? minimap;
    public Slider? uiscale;
    public UiText? uiscaletext;
    public Slider? renderscale;
    public UiText? renderscaletext;
    public GameObject? gamepage;
    public GameObject? controlspage;
    public Button? gametab;
    public Button? controlstab;

    /// <summary>The binding buttons of every action: slot 0 and 1 the keys, 2 the gamepad button.</summary>
    public readonly List<(string Action, int Slot, Button Button)> bindbuttons = new();

    // The slot waiting for its key or button, if any.
    private (string Action, int Slot)? _capturing;

    public override void OnEnable() => Refresh();

    public void Update() => Refresh();

    public override void OnDisable()
    {
        if (_capturing != null) Engine.Ui.CancelCapture();
    }

    public void togglefullscreen() => Engine.Player.Fullscreen = !Engine.Player.Fullscreen;

    public void togglevsync() => Engine.Player.Vsync = !Engine.Player.Vsync;

    public void toggleframerate() => Engine.Player.ShowFrameRate = !Engine.Player.ShowFrameRate;

    public void toggleghost() => Engine.Settings.SetInt(mission.GhostBus.SettingKey, GhostRecorder.Shown(Engine.Settings) ? 0 : 1);

    public void toggleminimap() => Engine.Player.MinimapHeadingUp = !Engine.Player.MinimapHeadingUp;

    public void setvolume(float v) => Engine.Player.VolumePercent = (int)MathF.Round(v * 100f);

    public void setuiscale(float v) =>
        Engine.Player.UiScalePercent = (int)MathF.Round(Lerp(PlayerSettings.MinUiScale, PlayerSettings.MaxUiScale, v));

    public void setrenderscale(float v) =>
        Engine.Player.RenderScalePercent = (int)MathF.Round(Lerp(PlayerSettings.MinRenderScale, PlayerSettings.MaxRenderScale, v));

    public void showgame() => ShowPage(controls: false);

    public void showcontrols() => ShowPage(controls: true);

    public void resetbindings()
    {
        if (_capturing != null) Engine.Ui.CancelCapture();
        Engine.Bindings.ResetToDefaults();
    }

    /// <summary>Waits for the key (slots 0 and 1) or the gamepad button (slot 2) that the slot is to take.</summary>
    public void bind(string action, int slot)
    {
        var ui = Engine.Ui;
        if (_capturing != null) ui.CancelCapture();
        _capturing = (action, slot);
        void Done() => _capturing = null;
        if (slot < 2) ui.CaptureKey(k => { Done(); Engine.Bindings.SetKey(action, slot, k); }, Done);
        else ui.CapturePad(p => { Done(); Engine.Bindings.SetPad(action, p); }, Done);
    }

    private void ShowPage(bool controls)
    {
        if (_capturing != null) Engine.Ui.CancelCapture();
        gamepage!.SetActive(!controls);
        controlspage!.SetActive(controls);
    }

    private static float Lerp(int a, int b, float t) => a + (b - a) * t;
    private static float Fraction(int v, int a, int b) => (v - a) / (float)(b - a);

    private void Refresh()
    {
        var p = Engine.Player;
        Mark(soundon, p.SoundOn, UiKitColors.SoundOn);
        Mark(soundoff, !p.SoundOn, UiKitColors.SoundOff);
        if (nosound != null && nosound.ActiveSelf != Engine.Device.SoundDeviceMissing) nosound.SetActive(Engine.Device.SoundDeviceMissing);
        if (volume != null && !volume.IsHeld) volume.Value = p.VolumePercent / 100f;
        if (volumetext != null) volumetext.Text = Percent(p.VolumePercent);
        Toggle(fullscreen, p.Fullscreen);
        Toggle(vsync, p.Vsync);
        Toggle(framerate, p.ShowFrameRate);
        Toggle(ghost, GhostRecorder.Shown(Engine.Settings));
        if (minimap != null && Label(minimap) is { } mapLabel) mapLabel.Text = p.MinimapHeadingUp ? "HEADING UP" : "NORTH UP";
        if (uiscale != null && !uiscale.IsHeld) uiscale.Value = Fraction(p.UiScalePercent, PlayerSettings.MinUiScale, PlayerSettings.MaxUiScale);
        if (uiscaletext != null) uiscaletext.Text = Percent(p.UiScalePercent);
        if (renderscale != null && !renderscale.IsHeld)
            renderscale.Value = Fraction(p.RenderScalePercent, PlayerSettings.MinRenderScale, PlayerSettings.MaxRenderScale);
        if (renderscaletext != null) renderscaletext.Text = Percent(p.RenderScalePercent);
        bool controls = controlspage != null && controlspage.ActiveSelf;
        Mark(gametab, !controls, UiKitColors.Tab);
        Mark(controlstab, controls, UiKitColors.Tab);

        var bindings = Engine.Bindings;
        foreach (var (action, slot, button) in bindbuttons)
        {
            var b = bindings[action];
            bool waiting = _capturing is { } c && c.Action == action && c.Slot == slot;
            string text = waiting ? (slot < 2 ? "press a key" : "press a button")
                : slot switch { 0 => InputBindings.KeyName(b.Key), 1 => InputBindings.KeyName(b.AltKey), _ => InputBindings.PadName(b.Pad) };
            if (Label(button) is { } label) label.Text = text;
            if (button.GetComponent<UiImage>() is { } face) face.Color = waiting ? UiKitColors.Waiting : UiKitColors.Binding;
        }
    }

    private static string Percent(int v) => v.ToString(CultureInfo.InvariantCulture) + " %";

    private static UiText? Label(Button b) => b.GameObject.FindChild(b.Name + " label")?.GetComponent<UiText>();

    /// <summary>The chosen one of a pair stands out in full colour with a bright edge; the other is dimmed.</summary>
    private static void Mark(Button? b, bool chosen, Color color)
    {
        if (b?.GetComponent<UiImage>() is not { } face) return;
        face.Color = chosen ? color : color.Scale(0.4f).WithAlpha(230);
        face.Outline = chosen ? 6f : 3f;
        face.OutlineColor = chosen ? UiKitColors.Edge : color.Scale(0.5f);
        if (Label(b) is { } label) label.Color = chosen ? Color.White : UiKitColors.Faded;
    }

    private static void Toggle(Button? b, bool on)
    {
        if (b == null) return;
        if (Label(b) is { } label) label.Text = on ? "ON" : "OFF";
        Mark(b, on, on ? On : Off);
        if (!on && b.GetComponent<UiImage>() is { } face) face.Color = Off;
    }
}

/// <summary>The colours the settings page marks its choices with.</summary>
internal static class UiKitColors
{
    public static readonly Color SoundOn = Color.FromHex(0x27AE60);
    public static readonly Color SoundOff = Color.FromHex(0xD64545);
    public static readonly Color Tab = Color.FromHex(0x2F80ED);
    public static readonly Color Binding = Color.FromHex(0x2A3442);
    public static readonly Color Waiting = Color.FromHex(0xC98F00);
    public static readonly Color Edge = Color.FromHex(0xFFF4DC);
    public static readonly Color Faded = Color.FromHex(0xB8BEC6);
}
