namespace Exam3D.Viewer.Vehicle;

/// <summary>Two point references; a line follows its points when they move.</summary>
public sealed class Line
{
    public Point? start;
    public Point? end;

    public Line() { }
    public Line(Point s, Point e) { start = s; end = e; }
}
