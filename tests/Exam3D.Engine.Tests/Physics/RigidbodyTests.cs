/*
 * Checks how a Rigidbody falls, settles and follows the ground, mostly with the four-wheeled car
 * built by PhysicsScene. Each test places ground and a body, runs fixed steps and compares the
 * resulting pose. The car's wheel centres sit at local height 0.35, equal to their radius, so a
 * car resting on level ground has its own origin at ground height. Ramp supplies the sloped ground
 * together with its normal, from which the slope tests work out their expected values.
 */
using System.Numerics;
using Exam3D.Engine.Physics;

namespace Exam3D.Engine.Tests.Physics;

public class RigidbodyTests
{
    const float Radius = 0.35f;

    [Fact]
    public void A_car_dropped_onto_flat_ground_falls_then_rests_level_on_its_wheels()
    {
        var s = new PhysicsScene();
        s.Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(50, 1, 50));
        var car = s.Car(new Vector3(3, 2, 4), heading: 30);

        s.Step();
        Assert.InRange(car.Position.Y, 0.01f, 1.999f); // falling, not placed at once

        s.Step(100);
        Assert.Equal(0, car.Position.Y, 3); // wheel centres at their radius above y = 0
        var e = car.EulerAngles;
        Assert.Equal(0, Euler.Signed(e.X), 2);
        Assert.Equal(30, e.Y, 2);
        Assert.Equal(0, Euler.Signed(e.Z), 2);
        // Exact comparison: falling and settling must not shift the car sideways at all.
        Assert.Equal(new Vector2(3, 4), new Vector2(car.Position.X, car.Position.Z));
        Assert.All(car.GetBehavioursInSubtree<WheelCollider>(), w => Assert.True(w.IsGrounded));
        Assert.True(car.GetBehaviour<Rigidbody>()!.IsGrounded);
    }

    [Fact]
    public void A_car_on_the_ground_alone_resting_still_comes_up_onto_a_new_ground_and_settles_again_once_moved()
    {
        var s = new PhysicsScene();
        s.Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(50, 1, 50));
        var car = s.Car(new Vector3(0, 0.5f, 0));
        car.GetBehaviour<Rigidbody>()!.GroundOnly = true;
        s.Step(60);
        Assert.Equal(0, car.Position.Y, 3);

        // A platform put under the resting car: the ground changed, so it is looked for again.
        s.Box("Platform", new Vector3(0, 0.1f, 0), new Vector3(4, 0.2f, 8));
        // The platform's top is at 0.1 + 0.1 = 0.2, and its 4 × 8 footprint holds all four wheels
        // at ±0.8 and ±1.4, so the whole car has to come up to 0.2.
        s.Step(60);
        Assert.Equal(0.2f, car.Position.Y, 3);

        // Moved by code off the platform, resting again: it settles where it now stands.
        car.Position = new Vector3(10, 0.2f, 0);
        // The platform ends at x = 2, so at x = 10 the car stands 0.2 above the ground and must
        // come down.
        s.Step(60);
        Assert.Equal(0, car.Position.Y, 3);
        Assert.True(car.GetBehaviour<Rigidbody>()!.IsGrounded);
    }

    [Fact]
    public void A_car_placed_below_the_ground_comes_up_onto_it()
    {
        var s = new PhysicsScene();
        s.MeshObject("Ground", PhysicsScene.Quad(50), Vector3.Zero);
        var car = s.Car(new Vector3(0, -3, 0));
        s.Step(5);
        Assert.Equal(0, car.Position.Y, 3);
    }

    /// <summary>A 10° ramp rising toward +z whose surface passes through the origin, as a box or a mesh.</summary>
    static Vector3 Ramp(PhysicsScene s, bool mesh)
    {
        // A turn of -10° about x lifts the +z side, which is why a car with heading 0 ends up nose
        // up.
        var tilt = Euler.ToQuaternion(-10, 0, 0);
        var up = Vector3.Transform(Vector3.UnitY, tilt);
        // The quad has no thickness and can sit at the origin. The box is 1 thick, so its centre
        // goes half a unit down the normal to bring its top face through the origin.
        if (mesh) s.MeshObject("Ramp", PhysicsScene.Quad(40), Vector3.Zero, rotation: tilt);
        else s.Box("Ramp", -0.5f * up, new Vector3(40, 1, 40), rotation: tilt);
        return up;
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(180, false)]
    [InlineData(90, false)]
    [InlineData(0, true)]
    [InlineData(45, true)]
    public void On_a_ramp_the_car_tilts_with_the_ground_keeps_heading_and_holds_its_place(float heading, bool mesh)
    {
        var s = new PhysicsScene();
        // The plane passes through the origin, so the dot product of this unit normal with a point
        // is the point's distance from the slope. With car.Up it is the cosine of the tilt error,
        // held below 0.3°.
        var normal = Ramp(s, mesh);
        var car = s.Car(new Vector3(1, 3, 2), heading);

        s.Step(150);

        // Its up is the ramp's normal, so all four wheels sit on the slope.
        Assert.True(Vector3.Dot(car.Up, normal) > MathF.Cos(0.3f * MathF.PI / 180f), $"up {car.Up}, ramp {normal}");
        Assert.Equal(heading, car.EulerAngles.Y, 1);
        Assert.Equal(new Vector2(1, 2), new Vector2(car.Position.X, car.Position.Z));
        foreach (var w in car.GetBehavioursInSubtree<WheelCollider>())
        {
            // Distance of the wheel centre from the ramp plane (through the origin).
            Assert.Equal(Radius, Vector3.Dot(w.Owner.Position, normal), 2);
            Assert.True(w.IsGrounded);
        }
        // Only these two headings are checked for pitch: at 90° the slope shows as roll, and at
        // 45° as a mix of both.
        if (heading == 0) Assert.Equal(-10, Euler.Signed(car.EulerAngles.X), 1); // nose up the slope
        if (heading == 180) Assert.Equal(10, Euler.Signed(car.EulerAngles.X), 1);
    }

    [Fact]
    public void A_car_moved_by_code_onto_a_ramp_follows_the_ground_up_at_once()
    {
        var s = new PhysicsScene();
        var normal = Ramp(s, mesh: false);
        var car = s.Car(new Vector3(0, 0, -15));
        s.Step(50);
        for (float z = -15; z <= 5; z += 0.1f)
        {
            // Only z changes, so y is still that of the step before and the car starts about 0.1 ×
            // tan 10° ≈ 0.018 too low. One step has to make that up.
            car.Position = car.Position with { Z = z };
            s.Step();
            Assert.Equal(Radius, Vector3.Dot(car.Find("WheelRL")!.Position, normal), 2);
        }
    }

    [Fact]
    public void A_kinematic_body_is_not_moved_by_physics()
    {
        var s = new PhysicsScene();
        s.Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(50, 1, 50));
        var car = s.Car(new Vector3(0, 2, 0), heading: 20, kinematic: true);
        // Tilted about all three axes, so that any levelling by physics would show in the exact
        // comparison of rotations.
        car.EulerAngles = new Vector3(5, 20, 3);
        var rotation = car.Rotation;

        s.Step(100);

        Assert.Equal(new Vector3(0, 2, 0), car.Position);
        Assert.Equal(rotation, car.Rotation);
    }

    [Fact]
    public void A_body_without_wheels_falls_until_its_collider_rests_on_the_ground()
    {
        var s = new PhysicsScene();
        s.Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(50, 1, 50));
        var crate = s.Box("Crate", new Vector3(0, 5, 0), new Vector3(1, 2, 1));
        crate.AddBehaviour<Rigidbody>();

        s.Step(150);

        // The crate is 2 high, so its centre rests 1 above the ground.
        Assert.Equal(1, crate.Position.Y, 3);
    }
}
