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

    sealed record Stage(MainLoop Loop, SceneObject Camera, MeshRenderer? Wall, Probe Probe);

    static readonly Vector3 CameraAt = new(0, CarInSight.SightHeight, -10);

    /// <summary>A car (one box at the origin) seen from 10 m behind, with a still wall of that width 5 m behind it.</summary>
    static Stage Build(float wallWidth)
    {
        var loop = new MainLoop();
        var scene = loop.Scene;
        var car = scene.CreateObject("Car");
        car.AddBehaviour<MeshRenderer>().Mesh = Quad(2, 1.4f, 0);
        var camera = scene.CreateObject("MainCamera");
        camera.Position = CameraAt;
        MeshRenderer? wall = null;
        if (wallWidth > 0)
        {
            wall = scene.CreateObject("Wall").AddBehaviour<MeshRenderer>();
            wall.Mesh = Quad(wallWidth, 5, -5);
            wall.Static = true;
        }
        var probe = scene.CreateObject("Probe").AddBehaviour<Probe>();
        probe.camera = camera;
        var sight = scene.CreateObject("CarInSight").AddBehaviour<CarInSight>();
        sight.Camera = camera;
        sight.Car = () => car;
        return new Stage(loop, camera, wall, probe);
    }

    static Mesh Quad(float width, float height, float z) => new()
    {
        Positions = [new(-width / 2, 0, z), new(width / 2, 0, z), new(width / 2, height, z), new(-width / 2, height, z)],
        Indices = [0, 1, 2, 0, 2, 3],
    };

    [Theory]
    // Nothing in the way: the camera stays where the rig put it.
    [InlineData(0f, -10f, false)]
    // A tree or a building is faded; the camera stays.
    [InlineData(6f, -10f, true)]
    // Scenery too large to fade (the ground, a venue made as one mesh) brings the camera in front of it for the frame.
    [InlineData(CarInSight.LargestFaded + 60, -5f + CarInSight.Clearance, false)]
    public void Scenery_between_the_camera_and_the_car_is_faded_or_brings_the_camera_in_front_of_it(float wallWidth, float drawnZ, bool faded)
    {
        var stage = Build(wallWidth);

        for (int i = 0; i < 10; i++) stage.Loop.RunFrame(1 / 30.0);

        Assert.Equal(drawnZ, stage.Probe.Seen[^1].Z, 3);
        Assert.Equal(CameraAt, stage.Camera.Position);
        if (stage.Wall is { } wall)
        {
            Assert.Equal(faded, wall.Material.Transparent);
            Assert.Equal(faded ? CarInSight.FadedAlpha : 1f, wall.Material.BaseColor.W, 3);
        }
    }

    [Fact]
    public void A_faded_piece_comes_back_as_it_was_once_it_no_longer_stands_in_the_way()
    {
        var stage = Build(6);
        var own = stage.Wall!.Material;
        stage.Loop.RunFrame(1 / 30.0);
        Assert.True(stage.Wall.Material.Transparent);
        Assert.True(stage.Wall.Material.BaseColor.W < 1, "the fade starts in the first frame the piece is in the way");

        // The camera goes round to the car's side: the wall is out of the line of sight.
        stage.Camera.Position = new Vector3(10, CarInSight.SightHeight, 0);
        float alpha = 0;
        for (int i = 0; i < 30; i++)
        {
            stage.Loop.RunFrame(1 / 30.0);
            Assert.True(stage.Wall.Material.BaseColor.W >= alpha, "it comes back steadily");
            alpha = stage.Wall.Material.BaseColor.W;
        }

        Assert.Same(own, stage.Wall.Material);
    }
}
