using System.Numerics;

namespace Busway.Desktop.Rendering;

/// <summary>
/// View and projection for OpenGL from an engine camera. The engine's axes are left-handed (+X right on screen,
/// +Y up, +Z forward) while System.Numerics and OpenGL read them right-handed: flipping Z in camera space mirrors
/// the picture back so that +X lands on the right. The flip reverses winding, which the mesh builder accounts for.
/// Matrices are in System.Numerics' row-vector form; raylib takes them transposed.
/// </summary>
internal static class ViewMath
{
    public static Matrix4x4 View(Vector3 position, Quaternion rotation) =>
        Matrix4x4.CreateTranslation(-position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(rotation)) * Matrix4x4.CreateScale(1, 1, -1);

    public static Matrix4x4 Perspective(float fovYDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovYDegrees * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
    }

    public static Matrix4x4 Orthographic(float halfHeight, float aspect, float near, float far) => new(
        1f / (halfHeight * aspect), 0, 0, 0,
        0, 1f / halfHeight, 0, 0,
        0, 0, -2f / (far - near), 0,
        0, 0, -(far + near) / (far - near), 1);

    /// <summary>
    /// The part of the screen, in clip-space x and y, where the view ray points above the horizon: the square clipped
    /// by the plane where the ray's height is zero. The ray through (x, y) runs along forward + right * x * tan.X +
    /// up * y * tan.Y, as the sky shader's does. Returns how many corners the part has (0 when the view looks wholly
    /// below the horizon, up to 5).
    /// </summary>
    public static int AboveHorizon(Vector3 forward, Vector3 right, Vector3 up, Vector2 tan, Span<Vector2> corners)
    {
        Span<Vector2> square = [new(-1, -1), new(1, -1), new(1, 1), new(-1, 1)];
        float a = forward.Y, b = right.Y * tan.X, c = up.Y * tan.Y;
        // A hair below the horizon as well, so that rounding never leaves a row of unshaded sky along it.
        float Height(Vector2 p) => a + b * p.X + c * p.Y + 1e-3f;
        int n = 0;
        for (int i = 0; i < 4; i++)
        {
            var p = square[i];
            var q = square[(i + 1) % 4];
            float hp = Height(p), hq = Height(q);
            if (hp >= 0) corners[n++] = p;
            if ((hp >= 0) != (hq >= 0)) corners[n++] = p + (q - p) * (hp / (hp - hq));
        }
        return n;
    }
}

/// <summary>The six planes of a view volume, for skipping what cannot be seen.</summary>
internal struct Frustum
{
    private Vector4 _l, _r, _b, _t, _n, _f;

    public static Frustum From(in Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new Frustum
        {
            _l = Norm(c4 + c1), _r = Norm(c4 - c1), _b = Norm(c4 + c2), _t = Norm(c4 - c2), _n = Norm(c4 + c3), _f = Norm(c4 - c3),
        };
    }

    private static Vector4 Norm(Vector4 p) => p / new Vector3(p.X, p.Y, p.Z).Length();

    public readonly bool Sees(Vector3 c, float r) =>
        D(_l, c) > -r && D(_r, c) > -r && D(_b, c) > -r && D(_t, c) > -r && D(_n, c) > -r && D(_f, c) > -r;

    /// <summary>Whether any of a box can be in view: false only when it lies wholly outside one of the planes.</summary>
    public readonly bool SeesBox(Vector3 min, Vector3 max) =>
        Inside(_l, min, max) && Inside(_r, min, max) && Inside(_b, min, max) && Inside(_t, min, max) && Inside(_n, min, max) && Inside(_f, min, max);

    /// <summary>Whether the box's corner furthest along the plane's normal is on its inner side.</summary>
    private static bool Inside(Vector4 p, Vector3 min, Vector3 max) =>
        p.X * (p.X >= 0 ? max.X : min.X) + p.Y * (p.Y >= 0 ? max.Y : min.Y) + p.Z * (p.Z >= 0 ? max.Z : min.Z) + p.W >= 0;

    private static float D(Vector4 p, Vector3 c) => p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W;

    /// <summary>A sphere around a box placed by a matrix (the largest axis scale bounds the radius).</summary>
    public static (Vector3 Center, float Radius) Sphere(Engine.Rendering.BoundingBox box, in Matrix4x4 world)
    {
        var c = Vector3.Transform(box.Center, world);
        float sx = new Vector3(world.M11, world.M12, world.M13).Length();
        float sy = new Vector3(world.M21, world.M22, world.M23).Length();
        float sz = new Vector3(world.M31, world.M32, world.M33).Length();
        return (c, box.Size.Length() * 0.5f * MathF.Max(sx, MathF.Max(sy, sz)));
    }
}
