using System.Numerics;

namespace Exam3D.Engine.Physics;

/// <summary>Ray casts against the scene's colliders, filtered by layer (bit per layer of <see cref="SceneObject.Layer"/>).</summary>
public interface IRaycaster
{
    /// <summary>The first hit within <paramref name="maxDistance"/> along <paramref name="direction"/>, or null.</summary>
    RaycastHit? Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask);
}

/// <summary>A world with no colliders: nothing is ever hit.</summary>
public sealed class NoHitRaycaster : IRaycaster
{
    public static readonly NoHitRaycaster Instance = new();
    public RaycastHit? Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask) => null;
}
