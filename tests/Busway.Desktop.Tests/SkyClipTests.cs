using System.Numerics;
using Busway.Desktop.Rendering;

namespace Busway.Desktop.Tests;

/// <summary>The part of the screen the sky is drawn over: every point whose view ray rises, and no other.</summary>
public sealed class SkyClipTests
{
    public static TheoryData<string, float, float, int> Views() => new()
    {
        // name, pitch (degrees, up positive), roll (degrees), corners expected
        { "level", 0f, 0f, 4 },
        { "looking up", 50f, 0f, 4 },
        { "looking down a little", -20f, 0f, 4 },
        { "looking at the ground", -80f, 0f, 0 },
        { "rolled", 5f, 25f, 4 },
        { "rolled, looking down", -22f, 30f, 3 },
        { "rolled, looking up", 22f, 30f, 5 },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void The_sky_covers_the_screen_where_the_view_ray_rises(string name, float pitch, float roll, int cornersExpected)
    {
        var rot = Quaternion.CreateFromYawPitchRoll(0.7f, -pitch * MathF.PI / 180f, roll * MathF.PI / 180f);
        var forward = Vector3.Transform(Vector3.UnitZ, rot);
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        float t = MathF.Tan(60f * MathF.PI / 360f);
        var tan = new Vector2(t * 16f / 9f, t);
        Span<Vector2> corners = stackalloc Vector2[5];
        int n = ViewMath.AboveHorizon(forward, right, up, tan, corners);
        Assert.True(n == cornersExpected, $"{name}: {n} corners");

        var shape = corners[..n].ToArray();
        for (int i = 0; i <= 40; i++)
            for (int j = 0; j <= 40; j++)
            {
                var p = new Vector2(i / 20f - 1f, j / 20f - 1f);
                float rise = (forward + right * (p.X * tan.X) + up * (p.Y * tan.Y)).Y;
                if (MathF.Abs(rise) < 0.01f) continue; // along the horizon either side will do
                Assert.True(Inside(shape, p) == rise > 0f, $"{name}: ({p.X}, {p.Y}) rises {rise}");
            }
    }

    /// <summary>Inside or on the edge of a convex polygon, whichever way it winds.</summary>
    private static bool Inside(Vector2[] shape, Vector2 p)
    {
        if (shape.Length < 3) return false;
        int sign = 0;
        for (int i = 0; i < shape.Length; i++)
        {
            var a = shape[i];
            var b = shape[(i + 1) % shape.Length];
            float cross = (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
            if (MathF.Abs(cross) < 1e-6f) continue;
            int s = Math.Sign(cross);
            if (sign != 0 && s != sign) return false;
            sign = s;
        }
        return true;
    }
}
