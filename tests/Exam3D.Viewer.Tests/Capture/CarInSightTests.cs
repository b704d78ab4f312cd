using System.Numerics;
using Exam3D.Engine;
using Exam3D.Engine.Loop;
using Exam3D.Engine.Rendering;
using Exam3D.Viewer.Capture;

namespace Exam3D.Viewer.Tests.Capture;

public sealed class CarInSightTests
{
    /// <summary>Notes where the camera is at the end of the drawn frame, before the guard gives its place back.</summary>
    sealed class Probe : Behaviour
    {
        public SceneObject? camera;
        public readonly List<Vector3> Seen = new();
        protected override void OnEndOfFrame() => Seen.Add(camera!.Position);
    }

    static void Wall(Scene scene, float z)
    {
        var wall = scene.CreateObject("Wall");
        var r = wall.AddBehaviour<MeshRenderer>();
        r.Mesh = new Mesh
        {
            Positions = [new(-3, 0, z), new(3, 0, z), new(3, 5, z), new(-3, 5, z)],
            Indices = [0, 1, 2, 0, 2, 3],
        };
        r.Static = true;
    }

    [Theory]
    [InlineData(false, -10f)]
    [InlineData(true, -5f + CarInSight.Clearance)]
    public void Scenery_between_the_camera_and_the_car_brings_the_camera_in_front_of_it_for_the_frame(bool wall, float drawnZ)
    {
        var loop = new MainLoop();
        var scene = loop.Scene;
        var car = scene.CreateObject("Car");
        var camera = scene.CreateObject("MainCamera");
        camera.Position = new Vector3(0, CarInSight.SightHeight, -10);
        if (wall) Wall(scene, -5);
        var probe = scene.CreateObject("Probe").AddBehaviour<Probe>();
        probe.camera = camera;
        var sight = scene.CreateObject("CarInSight").AddBehaviour<CarInSight>();
        sight.Camera = camera;
        sight.Car = () => car;

        loop.RunFrame(1 / 30.0);

        Assert.Equal(drawnZ, probe.Seen.Single().Z, 3);
        Assert.Equal(new Vector3(0, CarInSight.SightHeight, -10), camera.Position);
    }
}
