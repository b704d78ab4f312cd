using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Exam3D.Engine.Physics;

/// <summary>A collider's entry in the world's bounding-volume tree; its box is refreshed from the object's placement.</summary>
internal sealed class ColliderProxy(Collider collider) : IDynamicTreeProxy, IUpdatableBoundingBox
{
    public Collider Collider { get; } = collider;
    public int NodePtr { get; set; }
    public int SetIndex { get; set; } = -1;
    public JVector Velocity => JVector.Zero;
    public JBoundingBox WorldBoundingBox { get; private set; }

    /// <summary>False when the collider has no extent now (for example a mesh collider without a mesh).</summary>
    public bool HasShape { get; private set; }

    public void UpdateWorldBoundingBox(float dt = 0)
    {
        HasShape = Collider.ComputeWorldBounds(out var box);
        WorldBoundingBox = HasShape ? box : new JBoundingBox(JVector.Zero, JVector.Zero);
    }
}
