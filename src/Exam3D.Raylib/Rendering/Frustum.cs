using System.Numerics;

namespace Exam3D.Raylib.Rendering;

/// <summary>The six planes of a camera's view volume, for telling which boxes it cannot see.</summary>
public struct Frustum
{
    Plane left, right, bottom, top, near, far;

    /// <summary>From world-to-clip (row vectors, GL clip depth −1..1).</summary>
    public static Frustum From(in Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new Frustum
        {
            left = Make(c4 + c1), right = Make(c4 - c1),
            bottom = Make(c4 + c2), top = Make(c4 - c2),
            near = Make(c4 + c3), far = Make(c4 - c3),
        };
    }

    static Plane Make(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    /// <summary>False only when the box lies wholly outside one of the planes.</summary>
    public readonly bool MaySee(Vector3 center, Vector3 extents) =>
        Inside(left, center, extents) && Inside(right, center, extents) && Inside(bottom, center, extents)
        && Inside(top, center, extents) && Inside(near, center, extents) && Inside(far, center, extents);

    static bool Inside(in Plane p, Vector3 c, Vector3 e) =>
        Vector3.Dot(p.Normal, c) + p.D + Vector3.Dot(Vector3.Abs(p.Normal), e) >= 0;

    /// <summary>The world box around a local box (centre, half size) placed by <paramref name="world"/>.</summary>
    public static (Vector3 Center, Vector3 Extents) WorldBox(Vector3 center, Vector3 extents, in Matrix4x4 world)
    {
        var c = Vector3.Transform(center, world);
        var e = Vector3.Abs(new Vector3(world.M11, world.M12, world.M13)) * extents.X
            + Vector3.Abs(new Vector3(world.M21, world.M22, world.M23)) * extents.Y
            + Vector3.Abs(new Vector3(world.M31, world.M32, world.M33)) * extents.Z;
        return (c, e);
    }
}
