using System.Numerics;
using Exam3D.Engine;
using Exam3D.Engine.Loop;
using Exam3D.Viewer.Host;
using Exam3D.Viewer.Vehicle;

namespace Exam3D.Viewer.Tests.Vehicle;

public class FrontWheelSteeringTests
{
    const float HalfWheelbase = 1.3f, HalfTrack = 0.75f;
    const double Frame = 1 / 60.0;

    /// <summary>A car with four wheels 2.6 m apart front to rear, moved by hand (monitor mode places nothing).</summary>
    sealed class Rig
    {
        public readonly MainLoop Loop = new();
        public readonly SceneObject Car;
        public readonly SceneObject[] Wheels;
        public readonly CarController Controller;

        public Rig(Quaternion? wheelRest = null)
        {
            Car = Loop.Scene.CreateObject("Car");
            string[] names = ["WheelFL", "WheelFR", "WheelRL", "WheelRR"];
            Wheels = names.Select((n, i) =>
            {
                var w = Loop.Scene.CreateObject(n, Car);
                w.LocalPosition = new Vector3(i % 2 == 0 ? -HalfTrack : HalfTrack, 0.3f, i < 2 ? HalfWheelbase : -HalfWheelbase);
                w.LocalRotation = wheelRest ?? Quaternion.Identity;
                return w;
            }).ToArray();
            Controller = Car.AddBehaviour<CarController>();
            Controller.TireTransforms = Wheels;
            Controller.SetMode(Mode.Monitor, null);
        }

        /// <summary>Drives <paramref name="frames"/> frames along a circle of <paramref name="radius"/> metres
        /// (positive turns right) at <paramref name="speed"/> m/s, negative speed reversing.</summary>
        public void Drive(float radius, float speed, int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                float step = speed * (float)Frame;
                float heading = Car.EulerAngles.Y;
                float h = heading * MathF.PI / 180f;
                float turn = float.IsInfinity(radius) ? 0 : step / radius * 180f / MathF.PI;
                // The mid-step heading moves the car along the arc's chord.
                float mid = h + turn * MathF.PI / 360f;
                Car.Position += new Vector3(MathF.Sin(mid), 0, MathF.Cos(mid)) * step;
                Car.EulerAngles = new Vector3(0, heading + turn, 0);
                Loop.RunFrame(Frame);
            }
        }

        /// <summary>A wheel's yaw relative to the car, degrees in (−180, 180].</summary>
        public float Yaw(int wheel)
        {
            var axle = Vector3.Transform(Vector3.UnitZ, Wheels[wheel].LocalRotation * Quaternion.Inverse(Rest(wheel)));
            return MathF.Atan2(axle.X, axle.Z) * 180f / MathF.PI;
        }

        public Quaternion RestRotation = Quaternion.Identity;
        Quaternion Rest(int wheel) => RestRotation;
    }

    static float Expected(float radius) => MathF.Atan(2 * HalfWheelbase / radius) * 180f / MathF.PI;

    [Theory]
    [InlineData(10f, 5f)]
    [InlineData(-10f, 5f)]
    [InlineData(20f, 8f)]
    [InlineData(10f, -2f)]
    public void On_a_circle_the_front_wheels_settle_at_the_angle_of_its_curvature_and_the_rear_stay_straight(float radius, float speed)
    {
        var rig = new Rig();
        rig.Drive(radius, speed, 120);
        Assert.Equal(2 * HalfWheelbase, rig.Controller.Steering.Wheelbase, 3);
        // Reversing round the same circle the wheels point the same way: a right-hand circle needs right lock.
        float expected = Expected(radius);
        Assert.Equal(expected, rig.Yaw(0), 0);
        Assert.Equal(expected, rig.Yaw(1), 0);
        Assert.Equal(0f, rig.Yaw(2), 3);
        Assert.Equal(0f, rig.Yaw(3), 3);
    }

    [Fact]
    public void A_circle_tighter_than_any_car_can_turn_is_held_at_the_steering_limit()
    {
        var rig = new Rig();
        rig.Drive(1.5f, 2f, 120);
        Assert.Equal(FrontWheelSteering.MaxAngle, rig.Yaw(0), 1);
    }

    [Fact]
    public void Turning_into_a_bend_eases_the_wheels_over_a_few_frames_and_straightening_brings_them_back()
    {
        var rig = new Rig();
        rig.Drive(float.PositiveInfinity, 5f, 30);
        Assert.Equal(0f, rig.Yaw(0), 3);
        rig.Drive(10f, 5f, 1);
        float first = rig.Yaw(0);
        Assert.InRange(first, 0.5f, Expected(10f) / 4);
        rig.Drive(10f, 5f, 5);
        Assert.InRange(rig.Yaw(0), first, Expected(10f));
        rig.Drive(float.PositiveInfinity, 5f, 120);
        Assert.Equal(0f, rig.Yaw(0), 1);
    }

    [Fact]
    public void Standing_still_keeps_the_wheels_turned()
    {
        var rig = new Rig();
        rig.Drive(10f, 5f, 120);
        rig.Drive(10f, 0f, 60);
        Assert.Equal(Expected(10f), rig.Yaw(0), 0);
    }

    [Fact]
    public void A_wheel_with_a_rest_rotation_steers_about_the_cars_vertical_axis_and_keeps_its_rest_rotation()
    {
        var rest = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        var rig = new Rig(rest) { RestRotation = rest };
        rig.Drive(10f, 5f, 120);
        Assert.Equal(Expected(10f), rig.Yaw(0), 0);
        // The wheel's own axis (its local y after a quarter turn about z) stays horizontal: steering is a pure yaw.
        var axis = Vector3.Transform(Vector3.UnitY, rig.Wheels[0].LocalRotation);
        Assert.Equal(0f, axis.Y, 3);
    }
}
