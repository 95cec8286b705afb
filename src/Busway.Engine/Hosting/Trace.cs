using System.Numerics;
using System.Text.Json;
using Busway.Engine.Objects;
using Busway.Engine.Timing;

namespace Busway.Engine.Hosting;

/// <summary>
/// Observable events of a run, written as JSON Lines so that timelines can be checked from outside the process.
/// Changes made while a scene is being built are its set-up and are not events. With no trace file every call
/// returns at its first test, allocating nothing.
/// </summary>
public class Trace
{
    public static readonly Trace None = new();

    public virtual bool Enabled => false;

    /// <summary>Starts an event with its common header and returns the writer for its fields.</summary>
    protected virtual Utf8JsonWriter Begin(string ev) => throw new InvalidOperationException("trace is off");
    protected virtual void End() { }

    public void Scene(string name)
    {
        if (!Enabled) return;
        Begin("scene").WriteString("name", name);
        End();
    }

    public void TimeScale(float value)
    {
        if (!Enabled) return;
        Begin("timescale").WriteNumber("value", value);
        End();
    }

    public void Volume(float value)
    {
        if (!Enabled) return;
        Begin("volume").WriteNumber("value", value);
        End();
    }

    public void Log(string text)
    {
        if (!Enabled) return;
        Begin("log").WriteString("text", text);
        End();
    }

    /// <summary>A step that met an empty reference and stopped there (its earlier steps kept).</summary>
    public void Stop(string step)
    {
        if (!Enabled) return;
        Begin("stop").WriteString("step", step);
        End();
    }

    /// <summary>A step that threw, with where (the terminal gets the one line only).</summary>
    public void Fault(string line, string stack)
    {
        if (!Enabled) return;
        var w = Begin("fault");
        w.WriteString("text", line);
        w.WriteString("stack", stack);
        End();
    }

    public void Store(string key, int value)
    {
        if (!Enabled) return;
        var w = Begin("store");
        w.WriteString("key", key);
        w.WriteNumber("value", value);
        End();
    }

    public void Sound(string clip, GameObject emitter, float scale)
    {
        if (!Enabled) return;
        var w = Begin("sound");
        w.WriteString("clip", clip);
        w.WriteString("emitter", emitter.Name);
        w.WriteNumber("scale", scale);
        End();
    }

    /// <summary>An emitter's pitch moved by a noticeable step (a looping engine note following the revs).</summary>
    public void Pitch(GameObject emitter, float value)
    {
        if (!Enabled || emitter.Scene.IsBuilding) return;
        var w = Begin("pitch");
        w.WriteString("emitter", emitter.Name);
        w.WriteNumber("value", MathF.Round(value, 3));
        End();
    }

    public void Active(GameObject obj, bool value) => ObjectBool("active", obj, value);
    public void Kinematic(GameObject obj, bool value) => ObjectBool("kinematic", obj, value);
    /// <summary>Something that moves by itself has stood still for a while (true), or has moved off again (false).</summary>
    public void Stand(GameObject obj, bool value) => ObjectBool("stand", obj, value);

    public void Scale(GameObject obj, Vector3 value)
    {
        if (!Enabled || obj.Scene.IsBuilding || obj.Untraced) return;
        var w = Begin("scale");
        w.WriteString("object", obj.Name);
        w.WriteStartArray("value");
        w.WriteNumberValue(value.X);
        w.WriteNumberValue(value.Y);
        w.WriteNumberValue(value.Z);
        w.WriteEndArray();
        End();
    }

    public void Click(GameObject obj)
    {
        if (!Enabled) return;
        Begin("click").WriteString("object", obj.Name);
        End();
    }

    public void Text(GameObject obj, string value)
    {
        if (!Enabled || obj.Scene.IsBuilding || obj.Untraced) return;
        var w = Begin("text");
        w.WriteString("object", obj.Name);
        w.WriteString("value", value);
        End();
    }

    public void Vibrate()
    {
        if (!Enabled) return;
        Begin("vibrate");
        End();
    }

    /// <summary>A component switched on or off (not a whole object: that is "active").</summary>
    public void ComponentEnabled(Component c, bool value)
    {
        if (!Enabled || c.Scene.IsBuilding) return;
        var w = Begin("enabled");
        w.WriteString("object", c.GameObject.Name);
        w.WriteString("component", c.GetType().Name);
        w.WriteBoolean("value", value);
        End();
    }

    /// <summary>A path follower holding its place on its path, or going on from it.</summary>
    public void Path(GameObject obj, bool paused)
    {
        if (!Enabled || obj.Scene.IsBuilding) return;
        var w = Begin("path");
        w.WriteString("object", obj.Name);
        w.WriteString("value", paused ? "paused" : "resumed");
        End();
    }

    /// <summary>The camera that draws the screen is now another one (or none).</summary>
    public void View(GameObject? camera)
    {
        if (!Enabled) return;
        Begin("view").WriteString("camera", camera?.Name);
        End();
    }

    /// <summary>An event with one object name and a text field, for events later subsystems add.</summary>
    public void Event(string ev, string field, string value)
    {
        if (!Enabled) return;
        Begin(ev).WriteString(field, value);
        End();
    }

    private void ObjectBool(string ev, GameObject obj, bool value)
    {
        if (!Enabled || obj.Scene.IsBuilding || obj.Untraced) return;
        var w = Begin(ev);
        w.WriteString("object", obj.Name);
        w.WriteBoolean("value", value);
        End();
    }
}

/// <summary>
/// A trace written to a stream, one JSON object a line, flushed line by line so a crash keeps what came before.
/// The trace watches the game and must never change it: a write that fails (a full disk) is reported once through
/// <c>failed</c> and the trace turns itself off, so no component ever sees the error.
/// </summary>
public sealed class JsonLinesTrace : Trace, IDisposable
{
    private readonly Stream _stream;
    private readonly Utf8JsonWriter _writer;
    private readonly Clock _clock;
    private readonly Action<string>? _failed;
    private bool _on = true;

    public JsonLinesTrace(Stream stream, Clock clock, Action<string>? failed = null)
    {
        _stream = stream;
        _clock = clock;
        _failed = failed;
        _writer = new Utf8JsonWriter(stream);
    }

    public override bool Enabled => _on;

    protected override Utf8JsonWriter Begin(string ev)
    {
        _writer.Reset(_stream);
        _writer.WriteStartObject();
        _writer.WriteNumber("frame", _clock.Frame);
        _writer.WriteNumber("t", Math.Round(_clock.RealTime, 4));
        _writer.WriteNumber("game", Math.Round(_clock.GameTime, 4));
        _writer.WriteString("ev", ev);
        return _writer;
    }

    protected override void End()
    {
        try
        {
            _writer.WriteEndObject();
            _writer.Flush();
            _stream.WriteByte((byte)'\n');
            _stream.Flush();
        }
        catch (Exception e)
        {
            _on = false;
            _failed?.Invoke(e.Message);
        }
    }

    public void Dispose()
    {
        _on = false;
        // Whatever could not be written has been reported already.
        try { _writer.Dispose(); } catch (Exception) { }
        try { _stream.Dispose(); } catch (Exception) { }
    }
}
