namespace Exam3D.Engine.Physics;

/// <summary>
/// Makes its object a body for physics. A kinematic body is moved by code only. A physical body falls under
/// gravity onto the non-trigger colliders below; with wheels, its height, pitch and roll are settled from the
/// ground under the wheels, so on a ramp it tilts with the ground. Physics never changes its x, z or heading.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    public bool IsKinematic { get; set; }
    public float Mass { get; set; } = 1f;
    public bool UseGravity { get; set; } = true;

    /// <summary>Only colliders of no body are ground to it: it settles on the venue and passes through other
    /// bodies (a drive shown beside another, which it must not climb onto).</summary>
    public bool GroundOnly { get; set; }

    /// <summary>Falling speed in metres per second (downward positive); zero while resting.</summary>
    public float FallSpeed { get; internal set; }

    /// <summary>The body rested on the ground at the last step.</summary>
    public bool IsGrounded { get; internal set; }

    /// <summary>Forgets any fall in progress (for example after placing the body by code).</summary>
    public void Stop() => FallSpeed = 0;

    protected internal override void OnEnabled() => Scene.GetService<PhysicsWorld>()?.Add(this);

    protected internal override void OnDisabled()
    {
        Scene.GetService<PhysicsWorld>()?.Remove(this);
        FallSpeed = 0;
        IsGrounded = false;
    }

    /// <summary>The live body on <paramref name="o"/> or its nearest ancestor.</summary>
    internal static Rigidbody? Of(SceneObject o)
    {
        for (var x = o; x != null; x = x.Parent)
        {
            var body = x.GetBehaviour<Rigidbody>();
            if (body != null && body.IsLive) return body;
        }
        return null;
    }
}
