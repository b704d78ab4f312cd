using System.Numerics;
using Exam3D.Engine;

namespace Exam3D.Viewer.Vehicle;

/// <summary>
/// Turns a car's front wheels by the path it drives: the heading change over the distance driven gives the
/// path's curvature, and a wheelbase L turns that into the steering angle atan(L × curvature) of a car whose rear
/// wheels follow its front ones. The angle is limited to what a car's steering reaches and eased towards, so that
/// a jerky record does not flick the wheels. Rear wheels never steer.
/// The steering is a yaw of each front wheel about the car's vertical axis through the wheel's centre, laid over
/// whatever rotation the wheel has otherwise (its rest rotation and its roll): <see cref="Release"/> takes it off
/// and <see cref="Apply"/> puts it back, so that the roll can be applied to the wheel as if it were straight.
/// </summary>
public sealed class FrontWheelSteering
{
    /// <summary>Largest angle of the front wheels, degrees (a family car's lock is 30–40°).</summary>
    public const float MaxAngle = 35f;
    /// <summary>Time constant of the easing, seconds: about two thirds of a change is reached in this time.</summary>
    public const float EaseSeconds = 0.2f;
    /// <summary>Distance, metres, that must be driven before the path's curvature is read again.</summary>
    const float MinDistance = 0.02f;
    /// <summary>A move longer than this in one frame is a jump to a new place, not driving.</summary>
    const float MaxDistance = 5f;

    readonly SceneObject car;
    readonly SceneObject[] front;
    Vector3 lastPosition;
    float lastHeading;
    bool started;

    /// <summary>The front wheels of <paramref name="tyres"/>: those whose centre lies ahead (+z) of the centre
    /// of all the wheels, in the car's own frame. The wheelbase is the distance from their mean to the rear ones'.</summary>
    public FrontWheelSteering(SceneObject car, IReadOnlyList<SceneObject> tyres)
    {
        this.car = car;
        var wheels = tyres.Where(SceneObject.Exists).Select(t => (Tyre: t, Z: car.InverseTransformPoint(t.Position).Z)).ToList();
        if (wheels.Count == 0) { front = []; return; }
        float centre = wheels.Average(w => w.Z);
        var ahead = wheels.Where(w => w.Z > centre + 1e-3f).ToList();
        var behind = wheels.Where(w => w.Z < centre - 1e-3f).ToList();
        if (ahead.Count == 0 || behind.Count == 0) { front = []; return; }
        front = ahead.Select(w => w.Tyre).ToArray();
        Wheelbase = ahead.Average(w => w.Z) - behind.Average(w => w.Z);
    }

    public float Wheelbase { get; }
    public IReadOnlyList<SceneObject> FrontWheels => front;
    /// <summary>The present angle of the front wheels, degrees; positive turns them right (clockwise seen from above).</summary>
    public float Angle { get; private set; }
    /// <summary>The angle the path asks for, before easing.</summary>
    public float TargetAngle { get; private set; }

    /// <summary>Reads how far and how sharply the car turned since the last frame, and eases the angle towards that.</summary>
    public void Update(float frameSeconds)
    {
        if (front.Length == 0) return;
        var position = car.Position;
        float heading = car.EulerAngles.Y;
        if (!started) { lastPosition = position; lastHeading = heading; started = true; }

        var moved = position - lastPosition;
        var forward = car.Forward;
        // Signed distance along the car's own forward direction on the ground: negative when reversing.
        float driven = moved.X * forward.X + moved.Z * forward.Z;
        float absolute = MathF.Sqrt(moved.X * moved.X + moved.Z * moved.Z);
        if (absolute > MaxDistance)
        {
            lastPosition = position;
            lastHeading = heading;
        }
        else if (MathF.Abs(driven) >= MinDistance)
        {
            float turned = Reduce(heading - lastHeading) * MathF.PI / 180f;
            TargetAngle = Math.Clamp(MathF.Atan(Wheelbase * turned / driven) * 180f / MathF.PI, -MaxAngle, MaxAngle);
            lastPosition = position;
            lastHeading = heading;
        }
        // A car standing still keeps its wheels where they were.
        Angle += (TargetAngle - Angle) * (1f - MathF.Exp(-Math.Max(frameSeconds, 0f) / EaseSeconds));
    }

    /// <summary>Takes the present steering yaw off the front wheels.</summary>
    public void Release() => Turn(-Angle);

    /// <summary>Puts the present steering yaw on the front wheels.</summary>
    public void Apply() => Turn(Angle);

    void Turn(float degrees)
    {
        if (degrees == 0) return;
        foreach (var wheel in front)
        {
            if (!SceneObject.Exists(wheel)) continue;
            // The car's vertical axis, seen from the wheel's parent, so that a wheel nested under other nodes
            // still steers about the car's own up.
            var parent = wheel.Parent;
            var up = parent == null ? car.Up : Vector3.Transform(car.Up, Quaternion.Inverse(parent.Rotation));
            var yaw = Quaternion.CreateFromAxisAngle(Vector3.Normalize(up), degrees * MathF.PI / 180f);
            wheel.LocalRotation = Quaternion.Normalize(yaw * wheel.LocalRotation);
        }
    }

    /// <summary>An angle difference reduced into (−180, 180].</summary>
    static float Reduce(float d)
    {
        d -= 360f * MathF.Floor(d / 360f);
        return d > 180f ? d - 360f : d;
    }
}
