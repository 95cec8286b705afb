using Busway.Engine.Audio;
using Busway.Engine.Objects;
using Busway.Engine.Timing;
using Busway.Engine.Vehicles;

namespace Busway.Game.vehicle;

/// <summary>
/// A bus's engine note: a loop that starts as the engine catches after the start button and runs from then on,
/// played faster as the revs rise and louder on the throttle. The revs come from the road speed through an
/// automatic gearbox (each gear runs up to its change-up speed, then the next takes over at lower revs) and, off
/// the mark, from the throttle through the torque converter. Each bus has its own idle and change-up notes.
/// </summary>
public sealed class enginesound : Component, IUpdatable
{
    /// <summary>Seconds from the press of the start button to the engine catching (the start clip's crank).</summary>
    public const float CatchDelay = 1.1f;

    public carstart? starter;
    public AudioSource? audio;
    public AudioClip? loop;
    /// <summary>The combustion knock, a loop timed to <see cref="loop"/>'s firings, on an emitter of its own.</summary>
    public AudioSource? clatteraudio;
    public AudioClip? clatter;
    public VehicleController? vehicle;
    public float idlepitch = 1f;
    public float shiftpitch = 1.8f;
    public float[] geartops = [20f, 40f, 60f, 80f];

    private bool _catching, _running;
    private int _gear;
    private float _pitch, _volume, _fadein, _load;

    /// <summary>The gear the box is in, from 0; the revs as a share of the change-up revs.</summary>
    public int Gear => _gear;
    public bool Running => _running;

    public void Update()
    {
        if (!_running)
        {
            if (!_catching && starter is { enginerunning: true } && audio != null)
            {
                _catching = true;
                StartSequence(catchengine());
            }
            return;
        }
        float dt = Engine.DeltaTime;
        if (dt <= 0f) return;
        float speed = MathF.Abs(vehicle!.SpeedKmh);
        float throttle = vehicle.Enabled ? vehicle.Reversing ? vehicle.EffectiveBrake : vehicle.EffectiveThrottle : 0f;
        ShiftFor(speed);
        float top = geartops[_gear];
        float revs = Math.Clamp(speed / top, 0f, 1.05f);
        // Off the mark the converter lets the engine run ahead of the wheels.
        if (_gear == 0) revs = MathF.Max(revs, throttle * 0.35f);
        float pitch = idlepitch + (shiftpitch - idlepitch) * revs;
        // The note comes in under the start clip's own idle as that one dies away.
        _fadein = MathF.Min(1f, _fadein + dt / 1.6f);
        float volume = (0.3f + 0.45f * throttle + 0.25f * revs) * _fadein;
        // The note glides rather than jumps: a gear change takes a moment, as the revs do.
        float k = 1f - MathF.Exp(-dt / 0.12f);
        _pitch += (pitch - _pitch) * k;
        _volume += (volume - _volume) * k;
        _load += (throttle - _load) * k;
        audio!.Pitch = _pitch;
        audio.Volume = _volume;
        if (clatteraudio != null)
        {
            // Both loops step at the same rate from the same start, so each knock lands on its firing; it hardens
            // as the engine is worked.
            clatteraudio.Pitch = _pitch;
            clatteraudio.Volume = _volume * (0.8f + 0.6f * _load);
        }
    }

    private void ShiftFor(float speed)
    {
        while (_gear < geartops.Length - 1 && speed > geartops[_gear] * 0.96f) _gear++;
        while (_gear > 0 && speed < geartops[_gear - 1] * 0.55f) _gear--;
    }

    private IEnumerator<Wait> catchengine()
    {
        yield return Wait.Seconds(CatchDelay);
        _pitch = idlepitch;
        _volume = 0f;
        _fadein = 0f;
        audio!.Clip = loop;
        audio.Loop = true;
        audio.Pitch = _pitch;
        audio.Volume = _volume;
        audio.Play();
        if (clatteraudio != null)
        {
            clatteraudio.Clip = clatter;
            clatteraudio.Loop = true;
            clatteraudio.Pitch = _pitch;
            clatteraudio.Volume = 0f;
            clatteraudio.Play();
        }
        _running = true;
    }

    // Switching the bus off ends a catch under way; the next start of it waits for the catch again.
    public override void OnDisable()
    {
        if (!_running) _catching = false;
    }

    // A bus switched off and on again (the level set-up picks one) picks the note up where it is.
    public override void OnEnable()
    {
        if (!_running || audio == null || audio.IsPlaying) return;
        audio.Play();
        // Started together again, so the knocks stay on the firings.
        clatteraudio?.Play();
    }
}
