/*
 * Checks that Euler angles in degrees and quaternions convert into each other with one set of
 * conventions. Some tests convert there and back and compare angles, while others rotate a vector
 * and look at where it lands. Together they pin the sign of yaw and pitch, the order in which the
 * three turns apply, and the 0 to 360 range of angles read back.
 */
using System.Numerics;
using Exam3D.Engine;

namespace Exam3D.Engine.Tests.SceneGraph;

public class EulerTests
{
    /// <summary>
    /// Compares angles, not plain numbers: -30 goes in and 330 comes back, and the difference of
    /// -360 must count as nearly zero.
    /// </summary>
    static void Near(float expected, float actual, float tol = 1e-3f) =>
        Assert.True(MathF.Abs(Euler.Signed(expected - actual)) < tol, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0, 90, 0)]
    [InlineData(30, 45, 10)]
    [InlineData(-30, 200, -20)]
    [InlineData(80, 350, 170)]
    [InlineData(0, -90, 0)]
    public void Round_trip_reads_back_in_0_to_360(float pitch, float yaw, float roll)
    {
        var back = Euler.FromQuaternion(Euler.ToQuaternion(pitch, yaw, roll));
        foreach (var v in new[] { back.X, back.Y, back.Z }) Assert.InRange(v, 0f, 359.9999f);
        Near(pitch, back.X);
        Near(yaw, back.Y);
        Near(roll, back.Z);
    }

    [Fact]
    public void Positive_yaw_turns_forward_toward_plus_x_and_positive_pitch_noses_down()
    {
        var yawed = Vector3.Transform(Vector3.UnitZ, Euler.ToQuaternion(0, 90, 0));
        Assert.Equal(1f, yawed.X, 4);
        var pitched = Vector3.Transform(Vector3.UnitZ, Euler.ToQuaternion(90, 0, 0));
        Assert.Equal(-1f, pitched.Y, 4);
    }

    [Fact]
    public void Roll_applies_first_then_pitch_then_yaw()
    {
        var q = Euler.ToQuaternion(20, 30, 40);
        // The right-hand factor of a quaternion product acts first, so this reads roll about Z,
        // then pitch about X, then yaw about Y.
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 30 * MathF.PI / 180) *
                       Quaternion.CreateFromAxisAngle(Vector3.UnitX, 20 * MathF.PI / 180) *
                       Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 40 * MathF.PI / 180);
        // Comparing a rotated vector, not the quaternions' components, matters because q and -q
        // are the same rotation.
        var v = new Vector3(0.3f, 0.5f, 0.8f);
        var a = Vector3.Transform(v, q);
        var b = Vector3.Transform(v, expected);
        Assert.True(Vector3.Distance(a, b) < 1e-5f);
    }

    [Fact]
    public void Negative_pitch_reads_back_above_270()
    {
        var back = Euler.FromQuaternion(Euler.ToQuaternion(-10, 0, 0));
        Assert.Equal(350f, back.X, 3);
    }
}
