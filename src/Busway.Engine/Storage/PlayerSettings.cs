using Busway.Engine.Audio;
using Busway.Engine.Ui;

namespace Busway.Engine.Storage;

/// <summary>
/// The player's own settings, each kept in the settings store under a key of its own and applied as it changes:
/// sound and volume on the mixer's output, the interface scale on every canvas, the window's settings through the
/// window the backend attaches. A key the store does not have (a file from an older build) reads as the default,
/// and a stored value out of range is brought into it.
/// </summary>
public sealed class PlayerSettings
{
    public const string SoundKey = "sound";
    public const string VolumeKey = "volume";
    public const string FullscreenKey = "fullscreen";
    public const string VsyncKey = "vsync";
    public const string UiScaleKey = "uiscale";
    public const string RenderScaleKey = "renderscale";
    public const string FrameRateKey = "fps";
    public const string MinimapKey = "minimap.headingup";

    public const int MinUiScale = 75, MaxUiScale = 150;
    public const int MinRenderScale = 25, MaxRenderScale = 100;
    public const int DefaultRenderScale = 100;

    private readonly SettingsStore _store;
    private readonly AudioMixer _mixer;
    private readonly UiSystem _ui;
    private IWindowControl? _window;
    // Start options of the desktop (a fullscreen start, a render scale) hold for the run without being saved.
    private bool? _fullscreenForRun;
    private int? _renderScaleForRun;

    internal PlayerSettings(SettingsStore store, AudioMixer mixer, UiSystem ui)
    {
        _store = store;
        _mixer = mixer;
        _ui = ui;
        ApplySound();
        _ui.Scale = UiScalePercent / 100f;
    }

    /// <summary>Called after any setting changes (the settings page redraws its labels).</summary>
    public event Action? Changed;

    public bool SoundOn
    {
        get => Flag(SoundKey, true);
        set { SetFlag(SoundKey, value); ApplySound(); Changed?.Invoke(); }
    }

    /// <summary>Master volume, 0 to 100 per cent.</summary>
    public int VolumePercent
    {
        get => Number(VolumeKey, 100, 0, 100);
        set { SetNumber(VolumeKey, Math.Clamp(value, 0, 100)); ApplySound(); Changed?.Invoke(); }
    }

    public bool Fullscreen
    {
        get => _fullscreenForRun ?? Flag(FullscreenKey, false);
        set { _fullscreenForRun = null; SetFlag(FullscreenKey, value); _window?.SetFullscreen(value); Changed?.Invoke(); }
    }

    public bool Vsync
    {
        get => Flag(VsyncKey, true);
        set { SetFlag(VsyncKey, value); _window?.SetVsync(value); Changed?.Invoke(); }
    }

    /// <summary>Size of the interface, 75 to 150 per cent of its fitted size.</summary>
    public int UiScalePercent
    {
        get => Number(UiScaleKey, 100, MinUiScale, MaxUiScale);
        set { SetNumber(UiScaleKey, Math.Clamp(value, MinUiScale, MaxUiScale)); _ui.Scale = UiScalePercent / 100f; Changed?.Invoke(); }
    }

    /// <summary>Resolution of the 3D view, 25 to 100 per cent of the window's.</summary>
    public int RenderScalePercent
    {
        get => _renderScaleForRun ?? Number(RenderScaleKey, DefaultRenderScale, MinRenderScale, MaxRenderScale);
        set
        {
            _renderScaleForRun = null;
            SetNumber(RenderScaleKey, Math.Clamp(value, MinRenderScale, MaxRenderScale));
            _window?.SetRenderScale(RenderScalePercent / 100f);
            Changed?.Invoke();
        }
    }

    public bool ShowFrameRate
    {
        get => Flag(FrameRateKey, false);
        set { SetFlag(FrameRateKey, value); _window?.ShowFrameRate(value); Changed?.Invoke(); }
    }

    /// <summary>The minimap turns with the bus (its heading up) rather than keeping north up.</summary>
    public bool MinimapHeadingUp
    {
        get => Flag(MinimapKey, false);
        set { SetFlag(MinimapKey, value); Changed?.Invoke(); }
    }

    /// <summary>
    /// The window the settings are applied to; attaching one applies every window setting at once. Values given
    /// here hold for this run only (the start options), until the player changes that setting.
    /// </summary>
    public void Attach(IWindowControl? window, bool? fullscreenForRun = null, float? renderScaleForRun = null)
    {
        _window = window;
        _fullscreenForRun = fullscreenForRun;
        _renderScaleForRun = renderScaleForRun is { } r ? Math.Clamp((int)MathF.Round(r * 100f), MinRenderScale, MaxRenderScale) : null;
        if (window == null) return;
        window.SetFullscreen(Fullscreen);
        window.SetVsync(Vsync);
        window.SetRenderScale(RenderScalePercent / 100f);
        window.ShowFrameRate(ShowFrameRate);
    }

    private void ApplySound() => _mixer.MasterGain = SoundOn ? VolumePercent / 100f : 0f;

    private bool Flag(string key, bool fallback) => _store.HasKey(key) ? _store.GetInt(key) != 0 : fallback;

    private int Number(string key, int fallback, int min, int max) => _store.HasKey(key) ? Math.Clamp(_store.GetInt(key), min, max) : fallback;

    private void SetFlag(string key, bool value)
    {
        if (!_store.HasKey(key) || _store.GetInt(key) != (value ? 1 : 0)) _store.SetInt(key, value ? 1 : 0);
    }

    private void SetNumber(string key, int value)
    {
        if (!_store.HasKey(key) || _store.GetInt(key) != value) _store.SetInt(key, value);
    }
}
