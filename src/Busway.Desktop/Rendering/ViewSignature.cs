using System.Numerics;
using Busway.Engine.Effects;
using Busway.Engine.Objects;
using Busway.Engine.Rendering;

namespace Busway.Desktop.Rendering;

/// <summary>
/// Everything a camera's picture of the 3D scene is drawn from, written down as values, so a frame can tell whether
/// its view would come out exactly as the last one drawn. A garage at rest or a paused drive changes nothing in
/// it for seconds on end, and drawing the view is most of a frame's cost.
/// </summary>
internal sealed class ViewSignature
{
    // The view's own settings and the things in it are kept apart: while the camera moves (a drive) the view has
    // changed whatever the things did, and walking every moving renderer to find out would be wasted. A single
    // change of the view still has its things written down, so that the frame after it can be compared.
    private readonly ValueTrail _trail = new(), _things = new();
    /// <summary>The trail being written: the view's, then the things'.</summary>
    private ValueTrail _writing;

    public ViewSignature() => _writing = _trail;

    /// <summary>Takes this frame's signature; true when it differs from the last one taken (always, the first time).</summary>
    /// <param name="staticVersion">Changes whenever the merged static scenery is rebuilt (moved, switched or repainted).</param>
    public bool Update(Scene scene, Camera camera, int width, int height, long staticVersion,
        List<MeshRenderer> renderers, List<Light> lights, List<RainField> rain, List<LightningBolt> bolts)
    {
        _trail.Begin();
        _writing = _trail;

        Thing(scene);
        Number(scene.StructureVersion);
        Number(staticVersion);
        Number(width);
        Number(height);

        Thing(camera);
        Matrix(camera.Transform.WorldMatrix);
        Number(camera.FieldOfView);
        Number(camera.Near);
        Number(camera.Far);
        Number(camera.OrthographicSize ?? -1f);
        Number(camera.CullingMask);
        Number(camera.PlainLight ? 1 : 0);
        Colour(camera.ClearColor);

        var env = scene.Environment;
        Material(env.Sky);
        Colour(env.Ambient);
        Colour(env.FogColor);
        Number(env.FogStart);
        Number(env.FogEnd);
        Number(env.Overcast);
        Number(env.Wetness);
        Number(env.Stars);
        var moon = env.MoonDirection ?? Vector3.Zero;
        Number(moon.X);
        Number(moon.Y);
        Number(moon.Z);
        Number(env.MoonDirection == null ? 0 : 1);

        bool viewChanged = !_trail.SameAsLast();
        bool moving = viewChanged && _viewChanged;
        _viewChanged = viewChanged;
        if (moving)
        {
            // Not looked at this frame, so the next one cannot be compared with it: it counts as changed too.
            _things.Forget();
            return true;
        }

        _things.Begin();
        _writing = _things;
        foreach (var l in lights)
        {
            bool on = l.IsActiveAndEnabled && l.Intensity > 0;
            Number(on ? 1 : 0);
            if (!on) continue;
            Number((int)l.Kind);
            Colour(l.Color);
            Number(l.Intensity);
            Number(l.Range);
            Number(l.SpotAngle);
            Matrix(l.Transform.WorldMatrix);
        }

        // Falling rain and a flash move every frame they are shown.
        foreach (var r in rain) Number(r.IsActiveAndEnabled ? _unique++ : 0);
        foreach (var b in bolts) Number(b.IsActiveAndEnabled && (b.IsShown || b.Brightness > 0) ? _unique++ : 0);

        foreach (var r in renderers)
        {
            if (r.IsStatic) continue;
            bool on = r.IsActiveAndEnabled && r.Mesh != null;
            Number(on ? 1 : 0);
            if (!on) continue;
            Thing(r.Mesh);
            Number(r.GameObject.Layer);
            Matrix(r.Transform.WorldMatrix);
            foreach (var m in r.SharedMaterials) Material(m);
        }

        return !_things.SameAsLast() || viewChanged;
    }

    /// <summary>Whether the view's own settings changed in the last frame.</summary>
    private bool _viewChanged;

    private long _unique = 1;

    private void Material(Material? m)
    {
        Thing(m);
        if (m == null) return;
        Colour(m.Color);
        Colour(m.SkyTop);
        Number((m.Emissive ? 1 : 0) | (m.LitWindows ? 2 : 0));
    }

    private void Matrix(in Matrix4x4 m)
    {
        Number(m.M11); Number(m.M12); Number(m.M13);
        Number(m.M21); Number(m.M22); Number(m.M23);
        Number(m.M31); Number(m.M32); Number(m.M33);
        Number(m.M41); Number(m.M42); Number(m.M43);
    }

    private void Colour(Color? c) => _writing.Colour(c);
    private void Number(float v) => _writing.Number(v);
    private void Number(long v) => _writing.Number(v);
    private void Thing(object? o) => _writing.Thing(o);
}
