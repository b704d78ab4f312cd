/*
 * Exercises the scene tree through its public calls: how placement passes from parent to child,
 * how objects are looked up, and which parent changes are refused. Each test builds its own scene,
 * so no state passes between them.
 */
using System.Numerics;
using Exam3D.Engine;

namespace Exam3D.Engine.Tests.SceneGraph;

public class SceneObjectTests
{
    [Fact]
    public void World_placement_composes_through_parents_and_survives_reparenting()
    {
        var scene = new Exam3D.Engine.Scene();
        var car = scene.CreateObject("Car");
        car.Position = new Vector3(10, 0, 5);
        car.EulerAngles = new Vector3(0, 90, 0);
        var rig = scene.CreateObject("CameraRig", car);
        // The car's yaw of 90 turns local -6 on z into -6 on world x, so the rig stands at (10 -
        // 6, 0 + 2, 5) = (4, 2, 5).
        rig.LocalPosition = new Vector3(0, 2, -6);
        // Behind the car (−z local) is −x in the world once the car faces +x.
        Assert.True(Vector3.Distance(new Vector3(4, 2, 5), rig.Position) < 1e-4f);
        Assert.Equal(90f, rig.EulerAngles.Y, 3);

        // With no parent, local and world placement are the same, so the local values must be
        // rewritten for the rig to stay put.
        rig.SetParent(null, keepWorldPlacement: true);
        Assert.True(Vector3.Distance(new Vector3(4, 2, 5), rig.Position) < 1e-4f);
        Assert.Equal(90f, rig.EulerAngles.Y, 3);
        Assert.Null(car.Find("CameraRig"));
    }

    [Fact]
    public void Lookups_by_name_and_path_skip_destroyed_objects()
    {
        var scene = new Exam3D.Engine.Scene();
        var root = scene.CreateObject("Venue");
        var group = scene.CreateObject("PodaoTrigger", root);
        scene.CreateObject("Ramp1", group);
        Assert.Same(group, root.Find("PodaoTrigger"));
        Assert.NotNull(scene.Find("Venue/PodaoTrigger/Ramp1"));
        Assert.NotNull(scene.Find("Ramp1"));
        // Names match by exact case.
        Assert.Null(root.Find("podaotrigger"));

        // Destroying a group takes its children along, which is why Ramp1 is no longer found
        // below.
        group.Destroy();
        Assert.True(group.IsDestroyed);
        Assert.False(SceneObject.Exists(group));
        Assert.Null(root.Find("PodaoTrigger"));
        Assert.Null(scene.Find("Ramp1"));
    }

    [Fact]
    public void Parenting_to_a_descendant_is_refused()
    {
        var scene = new Exam3D.Engine.Scene();
        var a = scene.CreateObject("A");
        var b = scene.CreateObject("B", a);
        // B already hangs under A, so this would close a loop in the tree.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
    }
}
