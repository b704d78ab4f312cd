namespace Exam3D.Viewer.Vehicle;

/// <summary>A point in integer centimetres: venue coordinates, or the car's own frame.</summary>
public sealed class Point
{
    public int x;
    public int y;
    public int z;

    public Point() { }
    public Point(int x, int y) { this.x = x; this.y = y; }
    public Point(int x, int y, int z) { this.x = x; this.y = y; this.z = z; }
    public Point(Point other) { x = other.x; y = other.y; z = other.z; }

    /// <summary>Sets the plan-view coordinates; the height stays.</summary>
    public void setXY(int x, int y) { this.x = x; this.y = y; }

    public Point Clone() => new(x, y, z);

    public override string ToString() => $"({x}, {y}, {z})";
}
