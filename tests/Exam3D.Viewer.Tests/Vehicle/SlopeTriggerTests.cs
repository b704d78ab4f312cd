/*
 * Checks the trigger volumes that tell a CarController it has entered or left a ramp
 * (PodaoTrigger) or a surface (PomianTrigger). A trigger reaches its car through the single
 * carController or through the carControllers table keyed by object name, sets that car's flag and
 * writes a log line. Most tests call OnTriggerEnter and OnTriggerExit directly; the last one lets
 * the physics world raise them. The loop and log capture are fields, and xUnit builds a new
 * instance per test, so each test starts with an empty scene and log.
 */
using System.Numerics;
using Exam3D.Engine;
using Exam3D.Engine.Logging;
using Exam3D.Engine.Loop;
using Exam3D.Engine.Physics;
using Exam3D.Viewer.Host;
using Exam3D.Viewer.Vehicle;

namespace Exam3D.Viewer.Tests.Vehicle;

public sealed class SlopeTriggerTests : IDisposable
{
    readonly MainLoop loop = new();
    readonly LogCapture log = Log.Capture();

    Scene Scene => loop.Scene;

    /// <summary>A car: a controller on the root, a child "CarCollider" with its box, optionally a rigid body.</summary>
    CarController Car(string name, Vector3 at = default, bool body = false)
    {
        // Monitor mode with no source leaves the car to be positioned by the test.
        var car = Scene.CreateObject(name);
        car.Position = at;
        if (body) car.AddBehaviour<Rigidbody>().IsKinematic = true;
        var controller = car.AddBehaviour<CarController>();
        controller.Init(Mode.Monitor, null);
        var collider = Scene.CreateObject("CarCollider", car);
        collider.LocalPosition = new Vector3(0, 0.7f, 0);
        collider.AddBehaviour<BoxCollider>().Size = new Vector3(1.7f, 1.4f, 4.5f);
        return controller;
    }

    /// <summary>
    /// Found by position, not by name, because one test renames the child. CarCollider therefore
    /// has to remain the car's first child.
    /// </summary>
    static Collider ColliderOf(CarController c) => c.Owner.GetChild(0)!.GetBehaviour<Collider>()!;

    T Volume<T>(Vector3 at = default, Vector3? size = null) where T : SlopeTrigger, new()
    {
        var o = Scene.CreateObject("Volume");
        o.Position = at;
        var box = o.AddBehaviour<BoxCollider>();
        box.Size = size ?? new Vector3(4, 2, 6);
        box.IsTrigger = true;
        return o.AddBehaviour<T>();
    }

    /// <summary>
    /// Any trigger that is not a PodaoTrigger is read through the surface flag, so a third trigger
    /// type would need its own case here.
    /// </summary>
    static bool Flag(SlopeTrigger t, CarController c) => t is PodaoTrigger ? c.isEnterPodao : c.isEnterPomian;

    /// <summary>
    /// Matching is exact: a different case, a trailing space, a prefix or a suffix is enough for
    /// the collider to be ignored, with neither flag nor log line.
    /// </summary>
    [Theory]
    [InlineData(true, "CarCollider", true)]
    [InlineData(true, "carCollider", false)]
    [InlineData(true, "CARCOLLIDER", false)]
    [InlineData(true, "CarCollider ", false)]
    [InlineData(true, "CarCollider1", false)]
    [InlineData(false, "CarColliderX", false)]
    [InlineData(false, "MyCarCollider", false)]
    [InlineData(false, "carcollider", false)]
    [InlineData(false, "CarCollider", true)]
    public void Only_a_collider_named_exactly_CarCollider_calls_the_hooks_and_writes_the_lines(bool ramp, string name, bool heard)
    {
        var car = Car("桑塔纳");
        car.Owner.Find("CarCollider")!.Name = name;
        SlopeTrigger trigger = ramp ? Volume<PodaoTrigger>() : Volume<PomianTrigger>();
        trigger.carController = car;
        // The spelling differs between the two kinds, Podao against PoMian, and the log comparison
        // is case-sensitive.
        string enter = ramp ? "CarEnterPodao" : "CarEnterPoMian", exit = ramp ? "CarExitPodao" : "CarExitPoMian";

        trigger.OnTriggerEnter(ColliderOf(car));
        Assert.Equal(heard, Flag(trigger, car));
        Assert.Equal(heard ? [enter] : [], log.Messages.ToArray());

        trigger.OnTriggerExit(ColliderOf(car));
        Assert.False(Flag(trigger, car));
        Assert.Equal(heard ? [enter, exit] : [], log.Messages.ToArray());
    }

    [Fact]
    public void A_trigger_whose_car_was_destroyed_still_writes_its_line_and_calls_no_hook()
    {
        var gone = Car("old");
        var other = Car("other");
        var trigger = Volume<PodaoTrigger>();
        trigger.carController = gone;
        gone.Owner.Destroy();
        // A frame is run after Destroy and before the check that the object no longer exists.
        loop.RunFrame(0.02);
        Assert.False(SceneObject.Exists(gone.Owner));

        trigger.OnTriggerEnter(ColliderOf(other));
        // The flag can still be read from the destroyed car's controller, which shows that its
        // hook was skipped, while the log line below does not depend on a living car.
        Assert.False(gone.isEnterPodao);
        Assert.False(other.isEnterPodao);
        Assert.Equal(["CarEnterPodao"], log.Messages.ToArray());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_registered_car_entering_sets_the_flags_of_that_car_alone(int entering)
    {
        var cars = new[] { Car("carA"), Car("carB") };
        var ramp = Volume<PodaoTrigger>();
        var surface = Volume<PomianTrigger>();
        // Both cars are registered with both triggers, so the trigger has to pick the right one
        // from the collider it is given.
        foreach (var t in new SlopeTrigger[] { ramp, surface })
            foreach (var c in cars) t.carControllers[c.Owner.Name] = c;
        var collider = ColliderOf(cars[entering]);
        var other = cars[1 - entering];

        ramp.OnTriggerEnter(collider);
        surface.OnTriggerEnter(collider);
        Assert.True(cars[entering].isEnterPodao && cars[entering].isEnterPomian);
        Assert.False(other.isEnterPodao || other.isEnterPomian);
        // Once per event, not once per car.
        Assert.Equal(["CarEnterPodao", "CarEnterPoMian"], log.Messages.ToArray());

        // The other car leaving a volume it never entered changes neither car.
        ramp.OnTriggerExit(ColliderOf(other));
        Assert.True(cars[entering].isEnterPodao);

        // Pitch 6 and roll 2 give the exit something to level, and heading 30 shows what must
        // survive it.
        cars[entering].Owner.EulerAngles = new Vector3(6, 30, 2);
        ramp.OnTriggerExit(collider);
        Assert.False(cars[entering].isEnterPodao);
        Assert.True(cars[entering].isEnterPomian);
        // Leaving the ramp levels the car at once, heading kept.
        Assert.True(Vector3.Distance(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, cars[entering].Owner.Rotation)) < 1e-4f);
        Assert.Equal(30, cars[entering].Owner.EulerAngles.Y, 2);
    }

    [Fact]
    public void The_one_bound_car_hears_every_car_collider()
    {
        var bound = Car("桑塔纳");
        var stranger = Car("other");
        // With carController set, the bound car is notified whichever car's collider arrives, and
        // the car that really entered is not.
        var surface = Volume<PomianTrigger>();
        surface.carController = bound;

        surface.OnTriggerEnter(ColliderOf(stranger));
        Assert.True(bound.isEnterPomian);
        Assert.False(stranger.isEnterPomian);
    }

    [Fact]
    public void A_car_driven_through_a_ramp_volume_raises_one_enter_and_one_exit()
    {
        // Attached so that the fixed steps below detect overlaps and raise the trigger events.
        PhysicsWorld.Attach(loop);
        var car = Car("桑塔纳", new Vector3(0, 0, -12), body: true);
        var ramp = Volume<PodaoTrigger>(new Vector3(0, 0.5f, 0), new Vector3(4, 2, 3));
        ramp.carController = car;
        var inside = new List<bool>();
        for (float z = -12; z <= 12; z += 0.5f)
        {
            car.Owner.Position = new Vector3(0, 0, z);
            // One fixed step per position lets the physics see every half-metre stop before the
            // flag is sampled.
            loop.RunFixedSteps(1);
            inside.Add(car.isEnterPodao);
        }
        Assert.Equal(["CarEnterPodao", "CarExitPodao"], log.Messages.ToArray());
        // The car box (4.5 long) meets the volume (3 long) while |z| < 3.75.
        int first = inside.IndexOf(true), last = inside.LastIndexOf(true);
        // Half lengths add up to 2.25 + 1.5 = 3.75, so on the 0.5 grid the first and last
        // overlapping stops are −3.5 and 3.5. Multiples of 0.5 are exact in floating point, which
        // allows the exact comparison.
        Assert.Equal((-3.5f, 3.5f), (-12 + first * 0.5f, -12 + last * 0.5f));
        // No gap is allowed between entering and leaving, so the flag may not flicker.
        Assert.All(inside.Skip(first).Take(last - first + 1), Assert.True);
    }

    /// <summary>
    /// Ends the log capture after each test.
    /// </summary>
    public void Dispose() => log.Dispose();
}
