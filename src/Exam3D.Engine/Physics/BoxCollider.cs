using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Exam3D.Engine.Physics;

/// <summary>A box in its object's space: <see cref="Size"/> (full extents) around <see cref="Center"/>, scaled with the object.</summary>
public sealed class BoxCollider : Collider
{
    BoxShape? shape;

    public Vector3 Size { get; set; } = Vector3.One;
    public Vector3 Center { get; set; }

    internal Vector3 WorldCenter => Owner.TransformPoint(Center);
    internal Quaternion WorldRotation => Owner.Rotation;

    /// <summary>The box at its world size; remade only when that size changes.</summary>
    internal BoxShape WorldShape
    {
        get
        {
            var size = Vector3.Max(Vector3.Abs(Size * Owner.LossyScale), new Vector3(1e-4f));
            if (shape == null || (Vector3)shape.Size != size) shape = new BoxShape(size);
            return shape;
        }
    }

    internal override bool ComputeWorldBounds(out JBoundingBox box)
    {
        JQuaternion q = WorldRotation;
        JVector p = WorldCenter;
        WorldShape.CalculateBoundingBox(q, p, out box);
        return true;
    }

    internal override bool RayCast(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        var rotation = WorldRotation;
        var inverse = Quaternion.Inverse(rotation);
        JVector o = Vector3.Transform(origin - WorldCenter, inverse);
        JVector d = Vector3.Transform(direction, inverse);
        normal = default;
        if (!WorldShape.LocalRayCast(o, d, out var n, out distance)) return false;
        // A ray that starts inside the box does not hit it, so a camera inside a volume still sees out.
        if (distance <= 0 || distance > maxDistance) return false;
        normal = Vector3.Transform((Vector3)n, rotation);
        return true;
    }
}
