/*
 * Checks that the generated sample car and venue survive being packed into archives and loaded
 * again. The fixture generates both once into a scratch directory, and the tests only read them.
 * Some tests open an archive straight into a scene and inspect the objects; others post commands
 * to a built view and run frames, so that car, venue, camera rig and triggers are seen working
 * together.
 */
using System.Numerics;
using Exam3D.Content;
using Exam3D.Engine;
using Exam3D.Engine.Assets;
using Exam3D.Engine.Host;
using Exam3D.Engine.Input;
using Exam3D.Engine.Logging;
using Exam3D.Engine.Loop;
using Exam3D.Engine.Physics;
using Exam3D.Engine.Rendering;
using Exam3D.Viewer.Host;
using Exam3D.Viewer.Tests.Monitor;
using Exam3D.Viewer.Vehicle;
using Scene = Exam3D.Engine.Scene;

namespace Exam3D.Viewer.Tests.Host;

/// <summary>The sample content generated once, packed with the view's own key rule, in a scratch directory.</summary>
public sealed class SampleContentDir : IDisposable
{
    /// <summary>
    /// Initialised before the constructor body runs, which needs it as the target of the
    /// generation.
    /// </summary>
    public readonly string Dir = Path.Combine(Path.GetTempPath(), "exam3d-sample-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Packs each archive with the key of its own name. Open and the view derive the key from the
    /// file name in turn, so the name given here and the file name must agree.
    /// </summary>
    public SampleContentDir() =>
        SampleContent.Generate(Dir, (name, models) => ModelArchiveWriter.Pack(models, AssetBundleUtil.getKey(name)));

    /// <summary>
    /// Follows the layout that the generator writes: one folder per kind, and the model name as the
    /// file name.
    /// </summary>
    public string Car => Path.Combine(Dir, "cars", SantanaCar.ModelName + ".cm");
    public string Venue => Path.Combine(Dir, "venues", K2Venue.ModelName + ".cd");

    public void Dispose()
    {
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>
/// The test framework creates the directory once for the class and passes it to each test's
/// instance, so a test that changed a file would affect the others.
/// </summary>
public sealed class SampleContentRoundTripTests(SampleContentDir content) : IClassFixture<SampleContentDir>
{
    /// <summary>
    /// Loads the model named like the file. A keyName changes only the key and not the model asked
    /// for, so a failure then comes from the key alone.
    /// </summary>
    static SceneObject Open(string path, Scene scene, string? keyName = null)
    {
        // Done before the load, so that the component types named in the archive are known to this
        // scene when its objects are built.
        ViewerComponents.RegisterInto(ComponentRegistry.Of(scene));
        var name = Path.GetFileNameWithoutExtension(path);
        return AssetBundleUtil.LoadModel(name, ModelArchives.OpenFile(path, AssetBundleUtil.getKey(keyName ?? name)), null, scene);
    }

    [Fact]
    public void The_sample_car_comes_back_with_its_wheels_collider_controller_lamps_and_body()
    {
        var loop = new MainLoop();
        var car = Open(content.Car, loop.Scene);
        // The controller's wheel and lamp references are read only after a frame, so whatever it
        // leaves to its first frame is done by then.
        loop.RunFrame(0.02);

        Assert.Equal(SantanaCar.ModelName, car.Name);
        var wheels = SantanaCar.Wheels.Select(w => car.Find(w)).ToArray();
        Assert.All(wheels, w => Assert.NotNull(w));
        Assert.NotNull(car.Find("CarCollider")!.GetBehaviour<BoxCollider>());
        Assert.True(car.GetBehaviour<Rigidbody>()!.IsKinematic);

        var controller = car.GetBehaviour<CarController>()!;
        // Compares element by element, so the order of the wheels counts as well as their
        // presence.
        Assert.Equal(wheels, controller.TireTransforms);
        Assert.Equal(SantanaCar.WheelColliders, controller.WheelColliders.Select(w => w.Owner.Name));
        Assert.All(controller.WheelColliders, w => Assert.Same(car, w.Owner.Parent));
        Assert.Equal(8, controller.camToTargetDistance);

        var lamps = car.GetBehaviour<CarLightControl>()!;
        Assert.Same(lamps, controller.lightControl);
        Assert.Equal(0.5f, lamps.TurnLightGapTime);
        var groups = new[]
        {
            lamps.NearLights, lamps.FarLights, lamps.FogLights, lamps.LeftTurnLights, lamps.RightTurnLights, lamps.BrakeLights, lamps.SmallLights,
        };
        // A group that is missing or empty fails here, which also makes the sums below meaningful.
        Assert.All(groups, g =>
        {
            Assert.NotEmpty(g!);
            Assert.All(g!, o => Assert.Same(car, o.Parent));
        });
        // Every lamp object is in exactly one group.
        Assert.Equal(groups.Sum(g => g!.Length), groups.SelectMany(g => g!).Distinct().Count());
    }

    [Fact]
    public void The_sample_venue_has_its_slope_groups_and_start_point_as_direct_children()
    {
        // No frame is run: groups, colliders and start point have to be there from the import
        // alone.
        var venue = Open(content.Venue, new Scene());
        Assert.Equal(K2Venue.ModelName, venue.Name);
        foreach (var group in new[] { "PodaoTrigger", "PomianTrigger" })
        {
            var g = venue.Find(group);
            Assert.NotNull(g);
            Assert.NotEqual(0, g!.ChildCount);
            // Trigger volumes report contact without blocking, so a car can drive through them.
            Assert.All(g.Children, v => Assert.True(v.GetBehaviour<BoxCollider>()!.IsTrigger));
        }
        Assert.Equal(K2Venue.CarBorn, venue.Find("CarBorn")!.Position);
    }

    [Theory]
    [InlineData("car")]
    [InlineData("venue")]
    public void With_another_names_key_the_open_fails_with_a_model_archive_failure(string which)
    {
        var path = which == "car" ? content.Car : content.Venue;
        var scene = new Scene();
        Assert.Throws<ModelArchiveException>(() => Open(path, scene, keyName: "K3Road"));
        // The archive is opened while the arguments of LoadModel are evaluated, so a failure there
        // leaves no half-built object in the scene.
        Assert.Empty(scene.Roots);
    }

    [Fact]
    public void Loaded_through_the_host_commands_the_sample_car_starts_on_the_sample_venues_start_point()
    {
        var loop = new MainLoop();
        var host = new RecordingHostActivity();
        // Captured before the view is built, so an error while building fails the test too.
        using var log = Log.Capture();
        var parts = TestViews.Build(loop, host);
        void Command(string method, string arg)
        {
            loop.Commands.Post("AndroidInterface", method, arg);
            loop.RunFrame(0.02);
        }

        // The car comes first and finds no venue, so it is LoadVenue that binds it and moves it to
        // the start point.
        Command("InitDatas", "$H{\"subject\":20,\"carPath\":\"" + content.Car + "\"}");
        Command("LoadVenue", content.Venue + "," + string.Join(",", K2Venue.BoundsCm.MinX, K2Venue.BoundsCm.MaxX, K2Venue.BoundsCm.MinY, K2Venue.BoundsCm.MaxY));

        Assert.Empty(host.Named("ShowError"));
        Assert.Empty(log.Lines(LogLevel.Error));
        var car = parts.Live.carTransform!;
        // As with the written venues, x and y come from the start point and z is 2.
        Assert.Equal(new Vector3(K2Venue.CarBorn.X, K2Venue.CarBorn.Y, 2), car.Position);
        Assert.False(parts.Live.carRigidbody!.IsKinematic);
        Assert.Same(car, parts.Rig.Root.Parent);
        var venue = parts.Live.venueObj!;
        Assert.All(venue.Find("PodaoTrigger")!.Children, v => Assert.Same(parts.Live.carController, v.GetBehaviour<PodaoTrigger>()!.carController));
        Assert.All(venue.Find("PomianTrigger")!.Children, v => Assert.Same(parts.Live.carController, v.GetBehaviour<PomianTrigger>()!.carController));
    }

    /// <summary>Every lamp object of every group on <paramref name="car"/>.</summary>
    static IEnumerable<SceneObject> Lamps(SceneObject car)
    {
        var l = car.GetBehaviour<CarLightControl>()!;
        return new[] { l.NearLights, l.FarLights, l.FogLights, l.LeftTurnLights, l.RightTurnLights, l.BrakeLights, l.SmallLights }
            .SelectMany(g => g!);
    }

    [Theory]
    [InlineData("AndroidInterface")]
    [InlineData("MonitorComunicator")]
    public void The_sample_car_loads_with_every_lamp_off(string target)
    {
        var loop = new MainLoop();
        var parts = TestViews.Build(loop);
        SceneObject car;
        if (target == "MonitorComunicator")
        {
            // The monitor is tested in mode 2, so the mode is posted ahead of the car, and both
            // wait for the first frame.
            loop.Commands.Post("DefaultScene", "SetMode", "2");
            // The monitor's LoadCar takes a name after the path, and the car is then found under
            // that name in carTransforms.
            loop.Commands.Post(target, "LoadCar", content.Car + "," + SantanaCar.ModelName);
            for (int i = 0; i < 10; i++) loop.RunFrame(0.02);
            car = parts.Monitor.carTransforms[SantanaCar.ModelName];
        }
        else
        {
            loop.Commands.Post(target, "LoadCar", content.Car);
            for (int i = 0; i < 10; i++) loop.RunFrame(0.02);
            car = parts.Live.carTransform!;
        }
        var lamps = Lamps(car).ToList();
        Assert.NotEmpty(lamps);
        // Looks at each lamp's own flag, so a lamp cannot pass merely because a parent is switched
        // off.
        Assert.All(lamps, l => Assert.False(l.ActiveSelf, $"{l.Name} is lit"));
    }
}
