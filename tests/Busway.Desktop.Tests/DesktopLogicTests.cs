using System.Numerics;
using Busway.Desktop.Rendering;
using Busway.Engine.Objects;
using Busway.Engine.Ui;

namespace Busway.Desktop.Tests;

public sealed class DesktopLogicTests
{
    // An X display counts only when a server answers on it (":0" answers here, ":87" does not). The window opens
    // through X alone, so a Wayland display without DISPLAY is none (opening a window there crashed the process).
    [Theory]
    [InlineData(null, null, false)]
    [InlineData("", "", false)]
    [InlineData(":0", null, true)]
    [InlineData(":87", null, false)]
    [InlineData(":87", "wayland-0", false)]
    [InlineData(null, "wayland-0", false)]
    [InlineData(":0", "wayland-0", true)]
    public void A_display_is_there_when_an_x_display_is_named_and_answers(string? x11, string? wayland, bool expected) =>
        Assert.Equal(expected, Display.Available(name => name == "DISPLAY" ? x11 : name == "WAYLAND_DISPLAY" ? wayland : null, d => d == ":0"));

    /// <summary>The engine's +X must land right on screen and +Y up, for a camera looking along +Z, turned or not.</summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(-135f)]
    public void The_view_keeps_the_engines_right_on_the_right(float yawDegrees)
    {
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f);
        var camPos = new Vector3(5, 2, -3);
        var forward = Vector3.Transform(Vector3.UnitZ, rot);
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var vp = ViewMath.View(camPos, rot) * ViewMath.Perspective(60, 16f / 9f, 0.3f, 600);

        Vector3 Ndc(Vector3 p)
        {
            var c = Vector4.Transform(new Vector4(p, 1), vp);
            return new Vector3(c.X, c.Y, c.Z) / c.W;
        }

        var ahead = camPos + forward * 10;
        Assert.True(Ndc(ahead + right * 2).X > 0.05f);
        Assert.True(Ndc(ahead - right * 2).X < -0.05f);
        Assert.True(Ndc(ahead + Vector3.UnitY * 2).Y > 0.05f);
        var depth = Ndc(ahead).Z;
        Assert.InRange(depth, -1f, 1f);
        // Nearer is smaller depth, so the depth test keeps the near surface.
        Assert.True(Ndc(camPos + forward * 5).Z < depth);

        var frustum = Frustum.From(vp);
        Assert.True(frustum.Sees(ahead, 0.5f));
        Assert.False(frustum.Sees(camPos - forward * 10, 0.5f));
        Assert.False(frustum.Sees(camPos + forward * 700, 0.5f));
    }
}
