using System.Numerics;

namespace Exam3D.Engine;

/// <summary>
/// Euler angles in degrees: x = pitch, y = yaw, z = roll, composed as R = Ry(yaw) · Rx(pitch) · Rz(roll).
/// Positive yaw turns +z toward +x; positive pitch turns +z toward −y. Read-back gives each angle in [0, 360).
/// </summary>
public static class Euler
{
    const float Deg = MathF.PI / 180f;

    public static Quaternion ToQuaternion(Vector3 eulerDegrees) =>
        Quaternion.CreateFromYawPitchRoll(eulerDegrees.Y * Deg, eulerDegrees.X * Deg, eulerDegrees.Z * Deg);

    public static Quaternion ToQuaternion(float pitch, float yaw, float roll) => ToQuaternion(new Vector3(pitch, yaw, roll));

    public static Vector3 FromQuaternion(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        var f = Vector3.Transform(Vector3.UnitZ, q);
        var r = Vector3.Transform(Vector3.UnitX, q);
        var u = Vector3.Transform(Vector3.UnitY, q);
        double sinPitch = Math.Clamp(-f.Y, -1.0, 1.0);
        double pitch = Math.Asin(sinPitch);
        double yaw, roll;
        if (Math.Abs(sinPitch) > 0.99999)
        {
            // Looking straight up or down: yaw and roll share one axis; put it all in yaw.
            roll = 0;
            yaw = Math.Atan2(-r.Z, r.X);
        }
        else
        {
            yaw = Math.Atan2(f.X, f.Z);
            roll = Math.Atan2(r.Y, u.Y);
        }
        return new Vector3(Wrap360(pitch / Deg), Wrap360(yaw / Deg), Wrap360(roll / Deg));
    }

    /// <summary>An angle in degrees brought into [0, 360).</summary>
    public static float Wrap360(double degrees)
    {
        double d = degrees % 360.0;
        if (d < 0) d += 360.0;
        // Rounding noise just below 360 reads as 0, as an angle should.
        if (d >= 359.9999) d = 0;
        // Never −0: read-backs are shown to hosts and people.
        return (float)d + 0f;
    }

    /// <summary>An angle in degrees brought into (−180, 180].</summary>
    public static float Signed(float degrees)
    {
        float d = Wrap360(degrees);
        return d > 180f ? d - 360f : d;
    }
}
