using System.Numerics;

namespace Exam3D.Engine.Physics;

/// <summary>The nearest surface a ray met: world point, the surface normal facing the ray, and distance.</summary>
public readonly record struct RaycastHit(Vector3 Point, Vector3 Normal, float Distance, Collider Collider)
{
    public SceneObject Object => Collider.Owner;
}
