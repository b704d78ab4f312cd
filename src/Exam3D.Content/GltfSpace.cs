using System.Numerics;

namespace Exam3D.Content;

/// <summary>
/// The one crossing from our space (left-handed: x right, y up, z forward, metres) into glTF's right-handed
/// space. The importer mirrors z back, so every value here mirrors z on the way out; everything else in this
/// project is written in our space.
/// </summary>
public static class GltfSpace
{
    public static Vector3 Point(Vector3 ours) => new(ours.X, ours.Y, -ours.Z);

    public static Vector3 Direction(Vector3 ours) => new(ours.X, ours.Y, -ours.Z);

    /// <summary>
    /// Our Euler angles in degrees (pitch about x, yaw about y, roll about z; R = Ry · Rx · Rz; positive yaw
    /// turns +z toward +x, positive pitch turns +z toward −y) as a glTF rotation.
    /// </summary>
    public static Quaternion Rotation(float pitch, float yaw, float roll)
    {
        const float rad = MathF.PI / 180f;
        var ours = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * rad)
                   * Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitch * rad)
                   * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, roll * rad);
        // Mirrored through z = 0, a rotation turns about (−x, −y, z) by the same angle.
        return new Quaternion(-ours.X, -ours.Y, ours.Z, ours.W);
    }

    /// <summary>
    /// The order of a triangle given in our space so that, once mirrored, it is counter-clockwise seen from the
    /// side its outward normal <paramref name="normal"/> (ours) points to: glTF's front face.
    /// </summary>
    public static (int A, int B, int C) FrontFacing(Vector3 a, Vector3 b, Vector3 c, Vector3 normal, int ia, int ib, int ic)
    {
        var ga = Point(a);
        var cross = Vector3.Cross(Point(b) - ga, Point(c) - ga);
        return Vector3.Dot(cross, Direction(normal)) >= 0 ? (ia, ib, ic) : (ia, ic, ib);
    }
}
