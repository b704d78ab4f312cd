/*
 * Plays a host driving the monitor view: it connects, sets the mode, loads the venue and then each
 * car, and starts the updates. From then on it sends one trace record per car each round until
 * cancelled. The setup messages are awaited one by one, so they go out in that order before the
 * first status.
 */
using Exam3D.Content;
using Exam3D.Engine.Logging;

namespace Exam3D.Cli.Commands;

/// <summary>
/// The monitor demo's host: one venue, then the cars (three by default), each fed the sample drive from its own
/// start, a record every 150 ms, round and round. The view starts on the whole venue from above.
/// </summary>
public static class MonitorDemo
{
    const string Target = "MonitorComunicator";
    public const int DefaultCars = 3;
    static readonly TimeSpan Gap = TimeSpan.FromMilliseconds(150);

    public static async Task DriveAsync(DemoContext demo, int carCount, CancellationToken cancel)
    {
        await using var host = await demo.ConnectAsync(cancel);
        // Reads and drops what comes back, beside the sends; it is not awaited and ends with the
        // same token.
        _ = Task.Run(async () => { await foreach (var _ in host.ReadLinesAsync(cancel)) { } }, cancel);
        string venue = Path.Combine(demo.ContentDir, "venues", K2Venue.ModelName + ".cd");
        string archive = Path.Combine(demo.ContentDir, "cars", SampleContent.MonitorArchive + ".cm");
        // Blank lines go first, so drive.Length counts records only when the starts are worked
        // out.
        var drive = File.ReadAllLines(Path.Combine(demo.ContentDir, "traces", "k2.txt")).Where(l => l.Length > 0).ToArray();
        var (minX, maxX, minY, maxY) = K2Venue.BoundsCm;

        await host.SendAsync("DefaultScene", "SetMode", "2", cancel);
        await host.SendAsync(Target, "LoadVenue", $"{venue},{minX},{maxX},{minY},{maxY}", cancel);
        var cars = MonitorTraces.Cars(carCount);
        foreach (var (model, _) in cars) await host.SendAsync(Target, "LoadCar", $"{archive},{model}", cancel);
        await host.SendAsync(Target, "FollowCar", "", cancel);
        await host.SendAsync(Target, "OnStartUpdate", "", cancel);
        Log.Info("monitor demo: Tab / Shift+Tab or a click on a car follows it, N shows or hides the labels");

        var starts = cars.Select((_, i) => MonitorTraces.StartOf(i, cars.Length, drive.Length)).ToArray();
        using var timer = new PeriodicTimer(Gap);
        // The first round goes out at once; cancelling during the wait leaves by an
        // OperationCanceledException, not by the loop's condition.
        for (int round = 0; !cancel.IsCancellationRequested; round++)
        {
            for (int i = 0; i < cars.Length; i++)
                await host.SendAsync(Target, "UpdateCarStatus", MonitorTraces.Line(cars[i].Name, drive, starts[i], round), cancel);
            await timer.WaitForNextTickAsync(cancel);
        }
    }
}
