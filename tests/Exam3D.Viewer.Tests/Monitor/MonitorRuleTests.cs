/*
 * Sends the monitor the host's own commands and checks the outcome against small tables: how a car
 * name is cut from its record, how toasts queue, and when a car's Rigidbody stops being kinematic.
 * Each test calls Loaded, which sets the mode, then loads the venue and three cars, and then sends
 * UpdateCarStatus or OnStartUpdate and reads the cars, the log or the toast behaviour.
 */
using Exam3D.Engine.Logging;
using Exam3D.Engine.Physics;
using Exam3D.Viewer.Ui;

namespace Exam3D.Viewer.Tests.Monitor;

/// <summary>The monitor's rules as the host protocol page words them, one table each.</summary>
public sealed class MonitorRuleTests
{
    const string Target = "MonitorComunicator";
    const string Record = "00000064000000C8005A000000000500";

    /// <summary>Monitor mode in <paramref name="subject"/> with the venue and cars carA, carB and "car|A", in that order.</summary>
    static MonitorFixture Loaded(int subject = 20)
    {
        var f = new MonitorFixture();
        f.Monitor.subject = subject;
        f.Command("DefaultScene", "SetMode", "2");
        f.Command(Target, "LoadVenue", f.VenueCommand(f.VenuePath));
        f.Command(Target, "LoadCar", f.CarsPath + ",carA");
        f.Command(Target, "LoadCar", f.CarsPath + ",carB");
        // This name holds the same bar that parts name from record, so cutting "car|A|..." at the
        // first bar would look for a car called "car".
        f.Command(Target, "LoadCar", f.LiveCarArchive("car|A") + ",car|A");
        return f;
    }

    [Theory]
    [InlineData("car|A|" + Record, "car|A")]
    [InlineData("carA|" + Record, "carA")]
    [InlineData("carA|car|A|" + Record, null)]   // no car is named "carA|car|A"
    public void The_car_name_ends_at_the_last_bar(string arg, string? fed)
    {
        using var f = Loaded();
        f.Command(Target, "UpdateCarStatus", arg);

        // A matched name leaves trace data on that car alone and logs no warning; an unmatched one
        // feeds no car and logs exactly one warning.
        Assert.Equal(fed == null ? [] : [fed], f.Monitor.Cars.Where(c => c.traceDatas.Count > 0).Select(c => c.Name));
        Assert.Equal(fed == null ? 1 : 0, f.Log.Lines(LogLevel.Warning).Count());
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(4, 3)]
    [InlineData(5, 4)]
    [InlineData(6, 4)]
    [InlineData(9, 4)]
    public void Toasts_wait_behind_at_most_four_others_and_later_ones_are_dropped(int events, int waiting)
    {
        using var f = Loaded();
        var tip = TipUtilty.Of(f.Scene).tipGo!.GetBehaviour<Tip>()!;
        // The first toast is on show and not counted as waiting: 5 events give one shown and 4
        // queued, and a sixth is dropped. Scores rise from 60, so the text below proves the first
        // toast is still the one shown.
        for (int i = 0; i < events; i++) f.Command(Target, "UpdateCarStatus", "carA|" + Record + "@5 " + (60 + i));

        Assert.Equal("carA：考试成绩60分", tip.ShownText);
        Assert.Equal(waiting, tip.QueuedCount);
    }

    public enum Start { ThisCar, EveryCar, AnotherCar, None }

    [Theory]
    [InlineData(Start.ThisCar, true)]
    [InlineData(Start.EveryCar, true)]
    [InlineData(Start.AnotherCar, false)]
    [InlineData(Start.None, false)]      // its records wait in the queue
    public void A_car_whose_stream_has_started_becomes_physical(Start start, bool physical)
    {
        using var f = Loaded();
        f.Command(Target, "UpdateCarStatus", "carA|" + Record);
        // EveryCar falls to the last arm and sends an empty argument, which starts all cars; None
        // sends no command.
        if (start != Start.None)
            f.Command(Target, "OnStartUpdate", start switch { Start.ThisCar => "carA", Start.AnotherCar => "carB", _ => "" });
        f.Command(Target, "UpdateCarStatus", "carA|" + Record);

        Assert.Equal(!physical, f.Monitor.FindCar("carA")!.Car.GetBehaviour<Rigidbody>()!.IsKinematic);
    }

    [Theory]
    [InlineData(20, true)]
    [InlineData(30, false)]
    [InlineData(0, false)]
    public void Only_a_subject_two_monitor_makes_a_started_car_physical(int subject, bool physical)
    {
        using var f = Loaded(subject);
        f.Command(Target, "OnStartUpdate", "");
        // Only carB gets a record, yet all three cars are checked, so the empty start command
        // alone has to decide the result.
        f.Command(Target, "UpdateCarStatus", "carB|" + Record);

        Assert.All(f.Monitor.Cars, c => Assert.Equal(!physical, c.Car.GetBehaviour<Rigidbody>()!.IsKinematic));
    }
}
