using System.Numerics;
using Exam3D.Engine;
using Exam3D.Engine.Logging;
using Exam3D.Engine.Physics;
using Exam3D.Viewer.Host;
using Exam3D.Viewer.Vehicle;

namespace Exam3D.Viewer.Tests.Monitor;

public sealed class MonitorComunicatorTests
{
    const string Target = "MonitorComunicator";

    static void AssertOnBorn(SceneObject venue, SceneObject car)
    {
        var born = venue.Find("CarBorn")!;
        Assert.Equal(new Vector3(born.Position.X, born.Position.Y, 2), car.Position);
        Assert.Equal(born.EulerAngles.Y, car.EulerAngles.Y, 3);
    }

    /// <summary>Every car registered once on every ramp and surface volume of the venue, under its object's name.</summary>
    static void AssertRegistered(SceneObject venue, IReadOnlyList<CarController> cars)
    {
        foreach (var group in new[] { "PodaoTrigger", "PomianTrigger" })
            foreach (var volume in venue.Find(group)!.Children)
            {
                var known = volume.GetBehaviours<SlopeTrigger>().SelectMany(t => t.carControllers).ToList();
                Assert.Equal(cars.Count, known.Count);
                foreach (var c in cars) Assert.Contains(new KeyValuePair<string, CarController>(c.Owner.Name, c), known);
            }
    }

    [Fact]
    public void A_venue_loaded_after_three_cars_places_and_registers_them_and_no_record_moves_them()
    {
        using var f = new MonitorFixture();
        f.Command("DefaultScene", "SetMode", "2");
        foreach (var name in MonitorFixture.CarNames) f.Command(Target, "LoadCar", f.CarsPath + "," + name);
        Assert.Equal(3, f.Log.Messages.Count(m => m == "BindVenueAndCar Failed: 场地为空"));

        f.Command(Target, "LoadVenue", f.VenueCommand(f.VenuePath) + ",ignored");

        var m = f.Monitor;
        var venue = m.venueObj!;
        Assert.Equal("venue", venue.Name);
        Assert.Equal((-1000, 1000, -2000, 2000), (m.venueMinX, m.venueMaxX, m.venueMinY, m.venueMaxY));
        // The shared venue of the other modes is untouched.
        Assert.Null(SharedModels.Of(f.Scene).venueObj);
        var cars = MonitorFixture.CarNames.Select(n => m.carTransforms[n]).ToArray();
        var controllers = cars.Select(c => c.GetBehaviour<CarController>()!).ToArray();
        Assert.Equal(MonitorFixture.CarNames, cars.Select(c => c.Name));
        foreach (var car in cars) AssertOnBorn(venue, car);
        Assert.Equal(new Vector3(3, 0.5f, 2), cars[0].Position);
        Assert.Equal(MonitorFixture.BornYaw, cars[0].EulerAngles.Y, 3);
        AssertRegistered(venue, controllers);
        Assert.Contains("BindVenueAndCar Failed: 车模为空", f.Log.Messages);
        Assert.DoesNotContain(f.Log.Lines(LogLevel.Error), l => true);

        // The camera rig rides on the first car, at its origin.
        Assert.Same(cars[0], f.Parts.Rig.Root.Parent);
        Assert.Equal(Vector3.Zero, f.Parts.Rig.Root.LocalPosition);

        // Monitor mode: each car reads its own stream, and neither a live record stream nor a tilt moves a car.
        foreach (var c in controllers)
        {
            Assert.Equal(Mode.Monitor, c.mode);
            Assert.IsType<Viewer.Monitor.MonitorCar>(c.Source);
        }
        cars[1].EulerAngles = new Vector3(5, MonitorFixture.BornYaw, 3);
        var before = cars.Select(c => (c.Position, c.Rotation)).ToArray();
        f.Command("AndroidInterface", "OnStartUpdate");
        for (int i = 0; i < 5; i++) f.Command("AndroidInterface", "UpdateCarStatus", LiveFixture.Record(50_000, 60_000, 180, speed: 40));
        for (int i = 0; i < 40; i++) f.Loop.RunFrame(0.02);
        Assert.Equal(before, cars.Select(c => (c.Position, c.Rotation)).ToArray());

        // A car's collider entering a ramp volume tells that car alone.
        var collider = cars[2].Find("CarCollider")!.GetBehaviour<Collider>()!;
        foreach (var t in venue.Find("PodaoTrigger")!.GetChild(0)!.GetBehaviours<PodaoTrigger>()) t.OnTriggerEnter(collider);
        Assert.Equal([false, false, true], controllers.Select(c => c.isEnterPodao));

        // A fourth car after the venue, of a model already there, is placed and registered at once, on its own
        // pass, under a name of its own; the first car of the model keeps its name and its place in the table.
        f.Log.Clear();
        Assert.True(m.LoadCar(f.CarsPath, "carA"));
        var fourth = m.carTransforms["carA#2"];
        Assert.Same(cars[0], m.carTransforms["carA"]);
        Assert.Equal("carA#2", fourth.Name);
        Assert.Contains("已加载同名车模carA，本车命名为:carA#2", f.Log.Messages);
        AssertOnBorn(venue, fourth);
        Assert.Contains("本地已加载车模资源包:cars", f.Log.Messages);
        Assert.Contains("BindVenueAndCar Failed: 车模列表为空", f.Log.Messages);
        Assert.Same(cars[0], f.Parts.Rig.Root.Parent);
    }

    [Fact]
    public void Several_cars_of_one_model_before_the_venue_are_each_named_placed_registered_and_shown()
    {
        using var f = new MonitorFixture();
        f.Command("DefaultScene", "SetMode", "2");
        for (int i = 0; i < 3; i++) f.Command(Target, "LoadCar", f.CarsPath + ",carA");
        f.Command(Target, "LoadCar", f.CarsPath + ",carB");
        f.Command(Target, "LoadVenue", f.VenueCommand(f.VenuePath));

        var m = f.Monitor;
        string[] names = ["carA", "carA#2", "carA#3", "carB"];
        Assert.Equal(names, m.carTransforms.Keys);
        var cars = names.Select(n => m.carTransforms[n]).ToArray();
        Assert.Equal(names, cars.Select(c => c.Name));
        Assert.Equal(4, cars.Distinct().Count());
        Assert.All(cars, c => Assert.True(c.ActiveInHierarchy));
        foreach (var car in cars) AssertOnBorn(m.venueObj!, car);
        AssertRegistered(m.venueObj!, cars.Select(c => c.GetBehaviour<CarController>()!).ToArray());
        Assert.Equal(["已加载同名车模carA，本车命名为:carA#2", "已加载同名车模carA，本车命名为:carA#3"],
            f.Log.Messages.Where(l => l.StartsWith("已加载同名车模")));
        // The camera rides on the first car, which is in the table and on the start marker with the others.
        Assert.Same(cars[0], f.Parts.Rig.Root.Parent);
    }

    [Fact]
    public void The_same_archive_twice_is_opened_once()
    {
        using var f = new MonitorFixture();
        Assert.True(f.Monitor.LoadCar(f.CarsPath, "carA"));
        var archive = f.Monitor.carAbs["cars"];
        // Were the second load to reopen the file, it would fail on this.
        File.WriteAllBytes(f.CarsPath, [1, 2, 3]);
        Assert.True(f.Monitor.LoadCar(f.CarsPath, "carB"));

        Assert.Same(archive, Assert.Single(f.Monitor.carAbs).Value);
        Assert.Equal(["本地已加载车模资源包:cars"], f.Log.Messages.Where(l => l.StartsWith("本地已加载车模资源包:")));
        Assert.Equal(["carA", "carB"], f.Monitor.carTransforms.Keys);
        Assert.All(f.Monitor.carTransforms.Values, c => Assert.True(SceneObject.Exists(c)));
    }

    [Theory]
    [InlineData(30, "venue")]
    [InlineData(0, "venue")]
    [InlineData(30, "bare")]
    public void A_subject_other_than_20_places_and_registers_nothing(int subject, string venueFile)
    {
        using var f = new MonitorFixture();
        f.Monitor.subject = subject;
        var path = venueFile == "venue" ? f.VenuePath : f.BareVenuePath;
        f.Monitor.LoadCar(f.CarsPath, "carA");
        f.Monitor.LoadVenue(f.VenueCommand(path));
        f.Monitor.LoadCar(f.CarsPath, "carB");

        Assert.True(SceneObject.Exists(f.Monitor.venueObj));
        Assert.All(f.Monitor.carTransforms.Values, c => Assert.Equal(Vector3.Zero, c.Position));
        Assert.Empty(f.Monitor.venueObj!.Subtree().SelectMany(o => o.GetBehaviours<SlopeTrigger>()));
        Assert.DoesNotContain(f.Log.Messages, l => l.StartsWith("3D场地") || l.StartsWith("解析场地数据出错"));
    }

    [Fact]
    public void Subject_defaults_to_20()
    {
        using var f = new MonitorFixture();
        Assert.Equal(20, f.Monitor.subject);
    }

    [Theory]
    [InlineData("{venue},1,2,3", null)]
    [InlineData("{venue},1,x,3,4", null)]
    [InlineData("{bare},1,2,3,4", "3D场地”bare“有问题，未找到PT，请联系管理员重新上传3D场地")]
    public void A_venue_text_or_venue_that_cannot_be_loaded_is_reported(string text, string? shown)
    {
        using var f = new MonitorFixture();
        f.Monitor.LoadVenue(text.Replace("{venue}", f.VenuePath).Replace("{bare}", f.BareVenuePath));

        if (text.StartsWith("{bare}"))
        {
            // The venue loads, its binding fails and says why; the bounds are stored.
            Assert.Contains(shown!, f.Log.Messages);
            Assert.Equal(4, f.Monitor.venueMaxY);
            return;
        }
        var error = Assert.Single(f.Log.Lines(LogLevel.Error));
        Assert.StartsWith("解析场地数据出错：", error);
        Assert.True(error.Length > "解析场地数据出错：".Length, "the failure is described");
        Assert.Equal(2, f.Log.Messages.Count(l => l == error));   // error log and ShowError
        Assert.Equal((0, 0, 0, 0), (f.Monitor.venueMinX, f.Monitor.venueMaxX, f.Monitor.venueMinY, f.Monitor.venueMaxY));
        Assert.Null(f.Monitor.venueObj);
        Assert.Empty(f.Host.Named("ShowError"));
    }

    [Fact]
    public void InitDatas_changes_nothing()
    {
        using var f = new MonitorFixture();
        f.Monitor.LoadCar(f.CarsPath, "carA");
        f.Monitor.LoadVenue(f.VenueCommand(f.VenuePath));
        // The camera rig eases toward its view every frame by itself: it is left out.
        var rig = f.Parts.Rig.Root.Subtree().ToHashSet();
        string Snapshot() => string.Join("|", f.Scene.AllObjects().Where(o => !rig.Contains(o)).Select(o =>
            $"{o.Path}:{o.ActiveSelf}:{o.Position}:{o.Rotation}:{o.Behaviours.Count}"))
            + $"#{f.Monitor.subject},{f.Monitor.venueMinX},{f.Monitor.venueMaxX},{f.Monitor.venueMinY},{f.Monitor.venueMaxY}"
            + $"#{string.Join(",", f.Monitor.carTransforms.Keys)}#{string.Join(",", f.Monitor.carAbs.Keys)}";
        var before = Snapshot();
        int calls = f.Host.Calls.Count;
        f.Log.Clear();

        foreach (var arg in new[] { "", "20,12345,abc", "garbage" }) f.Command(Target, "InitDatas", arg);

        Assert.Equal(before, Snapshot());
        Assert.Empty(f.Log.Messages);
        Assert.Equal(calls, f.Host.Calls.Count);
    }

    [Fact]
    public void Car_loads_that_cannot_go_on_are_reported()
    {
        using var f = new MonitorFixture();
        var missing = Path.Combine(f.Dir, "none.cm");
        Assert.False(f.Monitor.LoadCar(missing, "carA"));
        Assert.Contains("文件不存在" + missing, f.Log.Messages);

        // An archive that does not open: nothing is made and the next load tries again.
        var damaged = Path.Combine(f.Dir, "damaged.cm");
        File.WriteAllBytes(damaged, [1, 2, 3]);
        Assert.True(f.Monitor.LoadCar(damaged, "carA"));
        Assert.Equal(2, f.Log.Messages.Count(l => l == "未加载车模:damaged"));
        Assert.Empty(f.Monitor.carAbs);

        // Fewer than two fields: the command fails into the error log and loads nothing.
        f.Log.Clear();
        f.Command(Target, "LoadCar", f.CarsPath);
        Assert.Single(f.Log.Lines(LogLevel.Error));
        Assert.Empty(f.Monitor.carTransforms);
        Assert.Empty(f.Host.Named("ShowError"));
    }
}
