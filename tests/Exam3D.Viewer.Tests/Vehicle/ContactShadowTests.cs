/*
 * Checks the shadow patch that appears under a car once its CarController has run for some frames.
 * Each test builds a scene, runs three frames, then looks among the car's children for the object
 * named ContactShadow.ObjectName and at the Shadow property of the ContactShadow behaviour.
 * Position and size are compared in the car's own frame, so they hold wherever the car stands.
 */
using System.Numerics;
using Exam3D.Engine;
using Exam3D.Engine.Loop;
using Exam3D.Engine.Rendering;
using Exam3D.Viewer.Vehicle;

namespace Exam3D.Viewer.Tests.Vehicle;

public class ContactShadowTests
{
    /// <summary>A car of one 1.8 × 1.4 × 4.4 m body standing on its origin, turned and placed away from the world's origin.</summary>
    static (MainLoop Loop, SceneObject Car) Car(Vector3 bodyCentre)
    {
        var loop = new MainLoop();
        var car = loop.Scene.CreateObject("Car");
        car.Position = new Vector3(12, 3, -5);
        car.EulerAngles = new Vector3(0, 70, 0);
        var body = loop.Scene.CreateObject("Body", car);
        body.LocalPosition = bodyCentre;
        body.AddBehaviour<MeshRenderer>().Mesh = MeshBuilder.Box(new Vector3(1.8f, 1.4f, 4.4f));
        car.AddBehaviour<CarController>();
        return (loop, car);
    }

    /// <summary>
    /// The second row moves the body off the car's origin, which separates a patch centred under
    /// the meshes from one centred on the car.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.7f, 0f)]
    [InlineData(0.1f, 0.9f, 0.3f)]
    public void Every_car_gets_one_soft_patch_under_its_footprint_just_above_its_lowest_point(float x, float y, float z)
    {
        var (loop, car) = Car(new Vector3(x, y, z));
        // Several frames are run so that a patch created anew on each frame would show up as more
        // than one child.
        for (int i = 0; i < 3; i++) loop.RunFrame(0.02);

        var shadows = car.Children.Where(c => c.Name == ContactShadow.ObjectName).ToList();
        var shadow = Assert.Single(shadows);
        Assert.Same(shadow, car.GetBehaviour<ContactShadow>()!.Shadow);
        // The box is 1.4 high, so its underside is at y − 0.7, and the patch floats 0.015 above
        // that.
        Assert.True(Vector3.Distance(new Vector3(x, y - 0.7f + 0.015f, z), shadow.LocalPosition) < 1e-4f, $"patch at {shadow.LocalPosition}");
        var r = shadow.GetBehaviour<MeshRenderer>()!;
        Assert.True(r.Material.Transparent);
        var (min, max) = r.Mesh!.Bounds();
        // Half the width (1.8 / 2) and half the length (4.4 / 2) are each extended by the soft
        // rim.
        Assert.Equal(0.9f + ContactShadow.Softness, max.X, 3);
        Assert.Equal(-2.2f - ContactShadow.Softness, min.Z, 3);
        Assert.Equal(0f, max.Y - min.Y);
        // Dark in the middle, gone at the rim.
        var alphas = r.Mesh.Colors!.Select(c => c.W).ToArray();
        Assert.Equal(ContactShadow.Darkness, alphas.Max(), 3);
        Assert.Equal(0f, alphas.Min());
        Assert.All(r.Mesh.Colors!, c => Assert.Equal(Vector3.Zero, new Vector3(c.X, c.Y, c.Z)));
    }

    [Fact]
    public void A_car_without_meshes_gets_no_patch_and_a_car_that_has_one_gets_no_second()
    {
        var loop = new MainLoop();
        var bare = loop.Scene.CreateObject("Bare");
        bare.AddBehaviour<CarController>();
        var car = loop.Scene.CreateObject("Car");
        var body = loop.Scene.CreateObject("Body", car);
        body.AddBehaviour<MeshRenderer>().Mesh = MeshBuilder.Box(Vector3.One);
        // This child exists before the controller is added, and its name alone is enough to
        // prevent a second patch, even though the car has a mesh.
        loop.Scene.CreateObject(ContactShadow.ObjectName, car);
        car.AddBehaviour<CarController>();
        for (int i = 0; i < 3; i++) loop.RunFrame(0.02);
        Assert.Null(bare.GetBehaviour<ContactShadow>()!.Shadow);
        Assert.Empty(bare.Children);
        Assert.Single(car.Children, c => c.Name == ContactShadow.ObjectName);
    }
}
