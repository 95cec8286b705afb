using System.Numerics;
using Busway.Engine.Objects;
using Busway.Engine.Rendering;
using Busway.Engine.Ui;

namespace Busway.Game.mission;

/// <summary>
/// Draws the route ahead on the minimap as a line over the map picture, from the bus to where the route leaves the
/// map, and turns the bus's marker to its heading. The map camera's placement decides where everything lies, so
/// the line keeps to the streets whether the map is north-up or turns with the bus.
/// </summary>
public sealed class MinimapRoute : Component, ILateUpdatable
{
    public RouteGuide? guide;
    public Camera? mapcamera;
    public UiLine? line;
    public UiRect? busmarker;

    public void LateUpdate()
    {
        if (line == null || mapcamera == null) return;
        line.Points.Clear();
        var bus = FindWithTag("bus");
        var cam = mapcamera.Transform;
        float half = mapcamera.OrthographicSize ?? 100f;
        // The picture's right and up on the ground, as the camera looking down sees them.
        var right = Flat(cam.Right);
        var up = Flat(cam.Up);
        if (right.LengthSquared() < 1e-6f || up.LengthSquared() < 1e-6f) return;
        right = Vector3.Normalize(right);
        up = Vector3.Normalize(up);
        var centre = cam.Position;
        Vector2 Map(Vector3 p)
        {
            var d = p - centre;
            return new Vector2(0.5f + Vector3.Dot(d, right) / (2f * half), 0.5f - Vector3.Dot(d, up) / (2f * half));
        }

        if (bus != null && busmarker != null)
        {
            var f = Flat(bus.Transform.Forward);
            busmarker.Rotation = MathF.Atan2(Vector3.Dot(f, right), Vector3.Dot(f, up)) * MathUtil.Rad2Deg;
        }

        if (guide?.Route is not { } route || bus == null || !guide.IsActiveAndEnabled) return;
        float along = guide.Along;
        var prev = Map(bus.Transform.Position);
        line.Points.Add(prev);
        for (int i = 0; i < route.Points.Count; i++)
        {
            if (route.AlongAt(i) <= along) continue;
            var next = Map(route.Points[i]);
            if (Inside(next))
            {
                line.Points.Add(next);
                prev = next;
                continue;
            }
            // Leaving the picture: end the line at its edge.
            line.Points.Add(ToEdge(prev, next));
            break;
        }
    }

    private static bool Inside(Vector2 p) => p.X >= 0f && p.X <= 1f && p.Y >= 0f && p.Y <= 1f;

    /// <summary>Where the way from a point inside the picture to one outside it crosses the edge.</summary>
    private static Vector2 ToEdge(Vector2 a, Vector2 b)
    {
        float t = 1f;
        var d = b - a;
        if (d.X > 0f) t = MathF.Min(t, (1f - a.X) / d.X);
        if (d.X < 0f) t = MathF.Min(t, -a.X / d.X);
        if (d.Y > 0f) t = MathF.Min(t, (1f - a.Y) / d.Y);
        if (d.Y < 0f) t = MathF.Min(t, -a.Y / d.Y);
        return a + d * Math.Clamp(t, 0f, 1f);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
