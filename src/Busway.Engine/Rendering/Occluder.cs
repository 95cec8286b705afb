using Busway.Engine.Objects;

namespace Busway.Engine.Rendering;

/// <summary>
/// What hides the world behind it, for the renderer to leave out what no pixel of a view can show. Nothing here is
/// drawn: each box only tells of surfaces the scene draws anyway, and the renderer leaves out only what lies wholly
/// behind them, so a box must never reach outside what is drawn. Boxes are in the object's space, which may be moved
/// and scaled but not turned (a turned object's boxes are not used).
/// </summary>
public sealed class Occluder : Component
{
    private List<BoundingBox> _solids = new();
    private List<GroundColumn> _ground = new();

    /// <summary>
    /// Boxes each wholly enclosed by solid, opaque surfaces that are drawn whenever the occluder's object is active:
    /// a building's walls and roof. The bottom face may be left undrawn where it stands on the ground.
    /// </summary>
    public List<BoundingBox> Solids => _solids;

    /// <summary>Columns under a drawn ground surface; see <see cref="GroundColumn"/>.</summary>
    public List<GroundColumn> Ground => _ground;

    protected internal override void OnCopied()
    {
        _solids = new List<BoundingBox>(_solids);
        _ground = new List<GroundColumn>(_ground);
    }
}

/// <summary>
/// A column under a solid ground surface: the box's top lies nowhere above that surface, and
/// <paramref name="SurfaceTop"/> is the highest the surface goes over the column. The columns of one occluder together
/// cover a region of the ground with no bay or hole (a square of terrain), over all of which the surface is drawn
/// without a gap. A column hides what is in it only from above the ground, so the renderer uses an occluder's columns
/// only while the camera stands over one of them, higher than the surface there.
/// </summary>
public readonly record struct GroundColumn(BoundingBox Box, float SurfaceTop);
