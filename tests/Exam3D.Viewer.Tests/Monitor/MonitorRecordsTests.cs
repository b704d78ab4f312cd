using System.Numerics;
using Exam3D.Engine;
using Exam3D.Engine.Logging;
using Exam3D.Viewer.Monitor;
using Exam3D.Viewer.Ui;
using Exam3D.Viewer.Vehicle;

namespace Exam3D.Viewer.Tests.Monitor;

/// <summary>Monitor cars fed their own records by name, as a host streams them.</summary>
public sealed class MonitorRecordsTests
{
    const string Target = "MonitorComunicator";
    const byte AreaLight = 0x10, FootBrake = 0x04;

    /// <summary>Monitor mode with the venue and cars carA, a second carA ("carA#2"), carB and carC, in that order.</summary>
    static MonitorFixture Loaded(bool withPhysics = false)
    {
        var f = new MonitorFixture(withPhysics);
        f.Command("DefaultScene", "SetMode", "2");
        f.Command(Target, "LoadVenue", f.VenueCommand(f.VenuePath));
        foreach (var model in new[] { "carA", "carA", "carB", "carC" }) f.Command(Target, "LoadCar", f.CarsPath + "," + model);
        return f;
    }

    static void Feed(MonitorFixture f, string car, string record) => f.Command(Target, "UpdateCarStatus", car + "|" + record);

    static void Frames(MonitorFixture f, int n)
    {
        for (int i = 0; i < n; i++) f.Loop.RunFrame(0.02);
    }

    static SceneObject Car(MonitorFixture f, string name) => f.Monitor.FindCar(name)!.Car;

    [Fact]
    public void Two_cars_of_one_model_and_one_of_another_each_end_at_their_own_last_record_with_their_own_lamps()
    {
        using var f = Loaded();
        Assert.Equal(["carA", "carA#2", "carB", "carC"], f.Monitor.Cars.Select(c => c.Name));
        var standing = (Car(f, "carC").Position, Car(f, "carC").Rotation);
        foreach (var name in new[] { "carA", "carA#2", "carB" }) f.Command(Target, "OnStartUpdate", name);
        Assert.Contains("OnStartUpdate carA#2: isUpdate True", f.Log.Messages);

        for (int i = 1; i <= 5; i++)
        {
            // Sent interleaved, as a host of several cars sends them; a record every 150 ms per car.
            Feed(f, "carA", LiveFixture.Record(100 * i, 500, 0, speed: 20, signalA: AreaLight));
            Feed(f, "carA#2", LiveFixture.Record(-100 * i, 600, 90, speed: 30, signalB: FootBrake));
            Feed(f, "carB", LiveFixture.Record(200, -100 * i, 180, speed: 10, signalA: AreaLight));
            Frames(f, 4);
        }
        Frames(f, 60);

        void AssertAt(string name, float x, float z, float heading)
        {
            var car = Car(f, name);
            Assert.Equal(x, car.Position.X, 3);
            Assert.Equal(z, car.Position.Z, 3);
            Assert.Equal(heading, car.EulerAngles.Y, 1);
        }
        AssertAt("carA", 5, 5, 0);
        AssertAt("carA#2", -5, 6, 90);
        AssertAt("carB", 2, -5, 180);
        // Same model, own lamps: position lamps only hide carA's brake lamp; carA#2's foot brake shows its own.
        Assert.False(Car(f, "carA").Find("Brake")!.ActiveSelf);
        Assert.True(Car(f, "carA#2").Find("Brake")!.ActiveSelf);
        Assert.True(f.Monitor.FindCar("carA#2")!.Controller.lightControl!.openBrakeLightMax);
        Assert.True(f.Monitor.FindCar("carB")!.Controller.lightControl!.openBrakeLightMin);
        // Each car has its own current record.
        Assert.Equal(30, f.Monitor.FindCar("carA#2")!.traceData!.carSpeed);
        Assert.Equal(10, f.Monitor.FindCar("carB")!.traceData!.carSpeed);
        // carC got no records: it stands where it was placed.
        Assert.Equal(standing, (Car(f, "carC").Position, Car(f, "carC").Rotation));
        Assert.Null(f.Monitor.FindCar("carC")!.traceData);
        Assert.DoesNotContain(f.Log.Lines(LogLevel.Error), _ => true);
        Assert.DoesNotContain(f.Log.Messages, l => l.StartsWith("updateTraceData"));
    }

    [Fact]
    public void Records_wait_until_their_car_starts_and_ending_one_car_freezes_only_that_car()
    {
        using var f = Loaded();
        Feed(f, "carA", LiveFixture.Record(300, 300, 0));
        Feed(f, "carA", LiveFixture.Record(400, 300, 0));
        Frames(f, 20);
        Assert.Equal(new Vector3(3, 0.5f, 2), Car(f, "carA").Position);
        Assert.Equal(2, f.Monitor.FindCar("carA")!.traceDatas.Count);

        f.Command(Target, "OnStartUpdate", "");   // every car
        Frames(f, 40);
        Assert.Equal(4f, Car(f, "carA").Position.X, 3);

        f.Command(Target, "OnEndUpdate", "carA");
        Assert.Null(f.Monitor.FindCar("carA")!.traceData);
        Feed(f, "carA", LiveFixture.Record(900, 300, 0));
        Feed(f, "carA", LiveFixture.Record(900, 300, 0));
        Feed(f, "carB", LiveFixture.Record(900, 300, 0));
        Feed(f, "carB", LiveFixture.Record(900, 300, 0));
        Frames(f, 40);
        Assert.Equal(4f, Car(f, "carA").Position.X, 3);
        Assert.Equal(9f, Car(f, "carB").Position.X, 3);
    }

    [Fact]
    public void A_streaming_car_parses_each_record_once_into_the_few_records_it_has_played_and_allocates_nothing()
    {
        using var f = Loaded();
        f.Command(Target, "OnStartUpdate", "carA#2");
        var car = f.Monitor.FindCar("carA#2")!;
        // A hundred records as a host streams them, a record every 150 ms; each an event-free record 5 cm on.
        var lines = Enumerable.Range(1, 100).Select(i => "carA#2|" + LiveFixture.Record(5 * i, 500, 90, speed: 20, signalB: FootBrake)).ToArray();
        var seen = new HashSet<TraceData>(ReferenceEqualityComparer.Instance);
        long allocated = 0;
        for (int i = 0; i < lines.Length; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            f.Monitor.UpdateCarStatus(lines[i]);
            // The first records make the few the car plays in turn; from then on nothing is made.
            if (i >= 20) allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            seen.Add(car.LatestRecord!);
            Assert.Same(car.LatestRecord, car.traceData);
            Assert.Equal(5 * (i + 1), car.traceData!.x);
            for (int k = 0; k < 6; k++) f.Loop.RunFrame(0.025);
        }
        Frames(f, 60);

        Assert.Equal(0, allocated);
        Assert.InRange(seen.Count, 2, 4);
        Assert.Equal(5f, car.Car.Position.X, 3);
        Assert.Equal(90f, car.Car.EulerAngles.Y, 1);
        // The lamps followed the records: the foot brake lit the brake lamp.
        Assert.True(car.Car.Find("Brake")!.ActiveSelf);
    }

    [Theory]
    [InlineData("nobody|00000064000000C8005A000000000500", "no car of that name")]
    [InlineData("00000064000000C8005A000000000500", "CAR_NAME|RECORD")]
    [InlineData("carA#9|00000064000000C8005A000000000500", "no car of that name")]
    public void A_record_for_no_loaded_car_gets_one_warning_and_changes_nothing(string arg, string fragment)
    {
        using var f = Loaded();
        f.Command(Target, "OnStartUpdate", "");
        var before = f.Monitor.Cars.Select(c => (c.Car.Position, c.traceDatas.Count)).ToArray();
        f.Log.Clear();
        f.Command(Target, "UpdateCarStatus", arg);
        var warning = Assert.Single(f.Log.Lines(LogLevel.Warning));
        Assert.Contains(fragment, warning);
        Assert.Equal(before, f.Monitor.Cars.Select(c => (c.Car.Position, c.traceDatas.Count)).ToArray());
    }

    [Theory]
    [InlineData("@4 2 {上坡起步}", "carA#2：上坡起步")]
    [InlineData("@2{倒车入库压线，扣100分}", "carA#2：倒车入库压线，扣100分")]
    [InlineData("@5 90", "carA#2：考试成绩90分")]
    [InlineData("@1{科目二考试开始}", "carA#2：科目二考试开始")]
    public void An_event_of_a_monitor_car_raises_a_toast_naming_the_car(string segment, string toast)
    {
        using var f = Loaded();
        var tip = TipUtilty.Of(f.Loop.Scene).tipGo!.GetBehaviour<Tip>()!;
        string escaped = System.Text.RegularExpressions.Regex.Replace(segment, "{(.*)}", m => UnicodeUtil.str2Unicode(m.Groups[1].Value));
        Feed(f, "carA#2", LiveFixture.Record(0, 0, 0) + escaped);
        Assert.Equal(toast, tip.ShownText);
        Assert.Equal(segment.StartsWith("@4") ? "上坡起步" : null, f.Monitor.FindCar("carA#2")!.ItemName);
        Assert.Null(f.Monitor.FindCar("carA")!.ItemName);
    }

    static float InspectedHeight(MonitorFixture f, string name)
    {
        f.Host.Clear();
        f.Command("Diagnostics", "Inspect", name);
        using var doc = System.Text.Json.JsonDocument.Parse(f.Host.Named("OnInspect").Single().Arg!);
        return doc.RootElement.GetProperty("position")[1].GetSingle();
    }

    [Fact]
    public void A_car_entering_a_slope_volume_raises_the_lines_of_its_triggers_and_sets_its_own_flags_alone()
    {
        using var f = Loaded(withPhysics: true);
        const string Driver = "carA#2";
        string[] parked = ["carA", "carB", "carC"];
        var driver = f.Monitor.FindCar(Driver)!.Controller;
        var others = parked.Select(n => f.Monitor.FindCar(n)!.Controller).ToArray();
        // Each car loaded after the venue put one trigger of its own on every volume: each raises its line.
        var venue = f.Monitor.venueObj!;
        int podaoTriggers = venue.FindInSubtree("Podao1")!.GetBehaviours<PodaoTrigger>().Count();
        int pomianTriggers = venue.FindInSubtree("Pomian1")!.GetBehaviours<PomianTrigger>().Count();
        Assert.Equal(4, podaoTriggers);
        f.Command(Target, "OnStartUpdate", Driver);
        Frames(f, 10);
        var parkedHeights = parked.Select(n => InspectedHeight(f, n)).ToArray();
        int Lines(string line) => f.Log.Messages.Count(l => l == line);
        Assert.Equal(0, Lines("CarEnterPodao"));

        // Only carA#2 drives: onto the first ramp volume, off it, then onto the surface volume and off again.
        void DriveTo(Vector3 at)
        {
            Feed(f, Driver, LiveFixture.Record((int)(at.X * 100), (int)(at.Z * 100), 0));
            Feed(f, Driver, LiveFixture.Record((int)(at.X * 100), (int)(at.Z * 100), 0));
            Frames(f, 30);
        }
        DriveTo(MonitorFixture.Podao1);
        Assert.Equal(podaoTriggers, Lines("CarEnterPodao"));
        Assert.True(driver.isEnterPodao);
        Assert.All(others, c => Assert.False(c.isEnterPodao));

        DriveTo(new Vector3(0, 0, 5));
        Assert.Equal(podaoTriggers, Lines("CarExitPodao"));
        Assert.False(driver.isEnterPodao);

        DriveTo(new Vector3(0, 0, 15));   // round the ramp volume, not through it
        DriveTo(MonitorFixture.Pomian1);
        Assert.Equal(pomianTriggers, Lines("CarEnterPoMian"));
        Assert.True(driver.isEnterPomian);
        Assert.All(others, c => Assert.False(c.isEnterPomian));
        // Held up at the surface's height each step (physics lets it sink a little between steps), not on the ground;
        // the parked cars stay on theirs.
        Assert.InRange(InspectedHeight(f, Driver), 1.2f, 1.4f);
        Assert.Equal(MonitorFixture.Pomian1.X, Car(f, Driver).Position.X, 3);
        Assert.Equal(parkedHeights, parked.Select(n => InspectedHeight(f, n)));
        // The other ramp volume never saw a car.
        Assert.Equal(podaoTriggers, Lines("CarEnterPodao"));
    }
}
