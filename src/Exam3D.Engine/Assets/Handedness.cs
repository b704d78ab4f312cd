using System.Numerics;

namespace Exam3D.Engine.Assets;

/// <summary>
/// The one place where glTF's right-handed axes (y up, −z forward as seen by a viewer at +z) become ours
/// (left-handed, y up, z forward): mirror z. Positions and normals negate z; a rotation mirrored through
/// the z = 0 plane turns about (−x, −y, z) by the same angle, so q = (x, y, z, w) becomes (−x, −y, z, w);
/// mirroring flips a triangle's facing, so each triangle's winding is reversed to keep its front side.
/// </summary>
public static class Handedness
{
    public static Vector3 Point(Vector3 v) => new(v.X, v.Y, -v.Z);

    public static Vector3 Direction(Vector3 v) => new(v.X, v.Y, -v.Z);

    public static Quaternion Rotation(Quaternion q) => new(-q.X, -q.Y, q.Z, q.W);

    /// <summary>Triangle (a, b, c) as drawn after the mirror.</summary>
    public static (int A, int B, int C) Triangle(int a, int b, int c) => (a, c, b);
}
