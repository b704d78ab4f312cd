/*
 * Plays the sample monitor drive with physics on and checks that each car comes to rest where its
 * own last record puts it. The venue and cars are loaded by command, all streams are started, and
 * then each round of records is followed by eight frames, with 40 more at the end to let the cars
 * arrive.
 */
using Exam3D.Content;
using Exam3D.Engine.Logging;
using Exam3D.Viewer.Tests.Host;
using Exam3D.Viewer.Vehicle;

namespace Exam3D.Viewer.Tests.Monitor;

/// <summary>The monitor demo's feed on the sample content: the names it addresses are the names the view gives.</summary>
public sealed class MonitorSampleDriveTests(SampleContentDir content) : IClassFixture<SampleContentDir>
{
    [Fact]
    public void Every_car_of_the_sample_monitor_drive_ends_at_its_own_last_record()
    {
        const int count = 5, rounds = 12;
        using var f = new MonitorFixture(withPhysics: true);
        var (minX, maxX, minY, maxY) = K2Venue.BoundsCm;
        f.Command("DefaultScene", "SetMode", "2");
        f.Command("MonitorComunicator", "LoadVenue", $"{content.Venue},{minX},{maxX},{minY},{maxY}");
        var archive = Path.Combine(content.Dir, "cars", SampleContent.MonitorArchive + ".cm");
        var cars = MonitorTraces.Cars(count);
        foreach (var (model, _) in cars) f.Command("MonitorComunicator", "LoadCar", archive + "," + model);
        Assert.Equal(cars.Select(c => c.Name), f.Monitor.Cars.Select(c => c.Name));
        f.Command("MonitorComunicator", "OnStartUpdate", "");

        var lines = MonitorTraces.Lines(count, rounds).ToArray();
        for (int round = 0; round < rounds; round++)
        {
            // Lines come round by round with one per car, so with 5 cars the line for round 2, car
            // 3 is number 13, counted from zero.
            for (int i = 0; i < count; i++) f.Monitor.UpdateCarStatus(lines[round * count + i]);
            for (int s = 0; s < 8; s++) f.Loop.RunFrame(0.02);
        }
        for (int s = 0; s < 40; s++) f.Loop.RunFrame(0.02);

        for (int i = 0; i < count; i++)
        {
            var last = new TraceData();
            last.parseTraceData(lines[(rounds - 1) * count + i].Split('|')[1], 0, null, 0);
            var car = f.Monitor.FindCar(cars[i].Name)!.Car;
            // Record units are hundredths of a scene unit, and the record's y lies along scene Z:
            // x = 250 means X = 2.5.
            Assert.Equal(last.x / 100f, car.Position.X, 2);
            Assert.Equal(last.y / 100f, car.Position.Z, 2);
        }
        Assert.DoesNotContain(f.Log.Lines(LogLevel.Error), _ => true);
    }
}
