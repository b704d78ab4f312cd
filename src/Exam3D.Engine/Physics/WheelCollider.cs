namespace Exam3D.Engine.Physics;

/// <summary>
/// A wheel of the rigid body above it. Its object marks the wheel's centre; each physics step a ray from above
/// the wheel finds the ground below, and the body is settled so that the wheels rest on it.
/// Physics never moves a car along the ground (code places it); <see cref="BrakeTorque"/> says the wheels are held.
/// </summary>
public sealed class WheelCollider : Behaviour
{
    public float Radius { get; set; } = 0.35f;

    /// <summary>How far below its rest the wheel still reaches the ground; beyond that the body falls.</summary>
    public float SuspensionDistance { get; set; } = 0.3f;

    /// <summary>Brake torque in newton metres; above zero the wheel is braked.</summary>
    public float BrakeTorque { get; set; }

    public bool IsBraked => BrakeTorque > 0;

    /// <summary>The wheel touched the ground at the last step.</summary>
    public bool IsGrounded { get; internal set; }

    /// <summary>Where the ground was found below the wheel at the last step (when any was).</summary>
    public RaycastHit? GroundHit { get; internal set; }

    protected internal override void OnEnabled() => Scene.GetService<PhysicsWorld>()?.Add(this);

    protected internal override void OnDisabled()
    {
        Scene.GetService<PhysicsWorld>()?.Remove(this);
        IsGrounded = false;
        GroundHit = null;
    }
}
