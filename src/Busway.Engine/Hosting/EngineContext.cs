using Busway.Engine.Audio;
using Busway.Engine.Input;
using Busway.Engine.Physics;
using Busway.Engine.Storage;
using Busway.Engine.Timing;
using Busway.Engine.Ui;

namespace Busway.Engine.Hosting;

/// <summary>Everything one run offers its components: time, scenes, sound, input, UI, physics, store, log, devices.</summary>
public sealed class EngineContext
{
    internal EngineContext(SceneRegistry registry, SettingsStore settings, Diagnostics diagnostics, int? seed)
    {
        Diagnostics = diagnostics;
        Scenes = new SceneLoader(registry);
        Settings = settings;
        Random = new GameRandom(seed);
        Device = new DeviceServices(diagnostics);
        Ui = new UiSystem(this);
        Bindings = new InputBindings(settings);
        Player = new PlayerSettings(settings, Mixer, Ui);
        Tapes = new InputTapes(this);
        Input.Written = Tapes.Write;
    }

    /// <summary>The build's version, as a recording names the build that made it.</summary>
    public string Version { get; internal set; } = "dev";

    /// <summary>The run plays a recording (<see cref="RecordingHeader"/>): it saves nothing, and its set-up is the recording's.</summary>
    public bool PlaysRecording { get; internal set; }

    public Clock Clock { get; } = new();
    public SceneLoader Scenes { get; }
    public AudioMixer Mixer { get; } = new();
    /// <summary>The input model the game reads: the player's, or a tape's while one plays (<see cref="Tapes"/>).</summary>
    public InputState Input { get; internal set; } = new();
    /// <summary>The run's recordings and the replay of a drive.</summary>
    public InputTapes Tapes { get; }
    public UiSystem Ui { get; }
    /// <summary>The keys and gamepad buttons of every action, saved with the settings.</summary>
    public InputBindings Bindings { get; }
    /// <summary>The player's sound, window and interface settings, saved with the settings.</summary>
    public PlayerSettings Player { get; }
    public PhysicsWorld Physics { get; } = new();
    public SettingsStore Settings { get; }
    public GameLog Log { get; } = new();
    public Diagnostics Diagnostics { get; }
    public GameRandom Random { get; }
    public DeviceServices Device { get; }
    public Trace Trace { get; internal set; } = Trace.None;

    /// <summary>The global game time scale (frame time × scale = game time).</summary>
    public float TimeScale
    {
        get => Clock.TimeScale;
        set => Clock.TimeScale = value;
    }

    /// <summary>The global listener volume, 0 to 1.</summary>
    public float ListenerVolume
    {
        get => Mixer.ListenerVolume;
        set => Mixer.ListenerVolume = value;
    }

    public float DeltaTime => Clock.DeltaTime;
    public double Time => Clock.GameTime;
}
