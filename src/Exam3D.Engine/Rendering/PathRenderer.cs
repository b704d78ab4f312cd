using System.Numerics;

namespace Exam3D.Engine.Rendering;

/// <summary>
/// A path drawn flat along the ground as a ribbon <see cref="Width"/> metres wide through points in world space,
/// each with its colour: the first <see cref="ShownPoints"/> in full colour, the whole path under them faded to
/// <see cref="FadedAlpha"/>. The points are uploaded once per <see cref="SetPoints"/>; moving the shown part along
/// costs nothing more. Without a window nothing draws it, and the data is all there is.
/// </summary>
public sealed class PathRenderer : Behaviour
{
    Vector3[] points = [];
    Vector4[] colors = [];

    public IReadOnlyList<Vector3> Points => points;
    public IReadOnlyList<Vector4> Colors => colors;
    public float Width { get; set; } = 0.35f;
    public float FadedAlpha { get; set; } = 0.3f;
    /// <summary>How many points from the start are drawn in full colour, clamped to the number of points.</summary>
    public int ShownPoints { get; set; }

    /// <summary>Bumped by <see cref="SetPoints"/>, so a backend knows to upload again.</summary>
    public int Version { get; private set; }
    /// <summary>Set by the backend that uploaded the path.</summary>
    public object? BackendHandle { get; set; }

    public void SetPoints(Vector3[] points, Vector4[] colors)
    {
        if (points.Length != colors.Length) throw new ArgumentException("a path needs one colour per point");
        this.points = points;
        this.colors = colors;
        ShownPoints = Math.Min(ShownPoints, points.Length);
        Version++;
    }
}
