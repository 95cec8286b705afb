using Busway.Engine.Objects;

namespace Busway.Engine.Rendering;

/// <summary>
/// A view of the scene from its object's placement. The enabled camera on an active object with the highest
/// depth and no target texture is the one shown; cameras with a target draw into it (the minimap).
/// </summary>
public sealed class Camera : Component
{
    public float FieldOfView { get; set; } = 60f;
    public float Near { get; set; } = 0.3f;
    public float Far { get; set; } = 600f;
    public float Depth { get; set; }
    /// <summary>Orthographic size (half height in metres) when set; perspective otherwise.</summary>
    public float? OrthographicSize { get; set; }
    public RenderTarget? TargetTexture { get; set; }
    /// <summary>For a camera with a target: draw it every this many frames (a minimap need not keep up with every frame).</summary>
    public int RenderInterval { get; set; } = 1;
    public Color? ClearColor { get; set; }
    /// <summary>Layers drawn (a bit per layer); the minimap leaves out what would clutter it.</summary>
    public int CullingMask { get; set; } = ~0;
    /// <summary>
    /// Draws in an even light of its own, without fog, lamps or weather: a map must read the same by night and in
    /// rain as by day.
    /// </summary>
    public bool PlainLight { get; set; }

    /// <summary>The camera the window shows this frame.</summary>
    public static Camera? Main(Scene scene, List<Camera> scratch)
    {
        scratch.Clear();
        scene.CollectComponents(scratch);
        var best = Best(scratch);
        scratch.Clear();
        return best;
    }

    /// <summary>The one of these cameras that the window would show: on, drawing to the screen, deepest first come.</summary>
    public static Camera? Best(List<Camera> cameras)
    {
        Camera? best = null;
        for (int i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            if (c.IsActiveAndEnabled && c.TargetTexture == null && (best == null || c.Depth > best.Depth)) best = c;
        }
        return best;
    }
}

/// <summary>An off-screen picture that a camera draws into and a UI image can show.</summary>
public sealed class RenderTarget(string name, int width, int height)
{
    public string Name { get; } = name;
    public int Width { get; } = width;
    public int Height { get; } = height;
}
