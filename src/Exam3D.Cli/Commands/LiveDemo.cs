using System.Text.Json;
using Exam3D.Engine.Logging;

namespace Exam3D.Cli.Commands;

/// <summary>The live demo's host: loads the sample venue and car, then streams the sample drive, over and over.</summary>
public static class LiveDemo
{
    /// <summary>Wide bounds: the sample drive stays on the venue, so no record is held back.</summary>
    const string Bounds = "-100000,100000,-100000,100000";
    static readonly TimeSpan Gap = TimeSpan.FromMilliseconds(150);
    const int FreeLookAfterRecords = 20;

    public static async Task DriveAsync(DemoContext demo, CancellationToken cancel)
    {
        await using var host = await demo.ConnectAsync(cancel);
        _ = Task.Run(async () =>
        {
            await foreach (var line in host.ReadLinesAsync(cancel))
                if (line.Contains("ShowError", StringComparison.Ordinal)) Log.Warn("demo: the view reported " + line);
        }, cancel);

        string venue = Path.Combine(demo.ContentDir, "venues", "K2Venue.cd");
        string car = Path.Combine(demo.ContentDir, "cars", "桑塔纳.cm");
        var records = File.ReadAllLines(Path.Combine(demo.ContentDir, "traces", "k2.txt"))
            .Where(l => l.Length > 0).ToArray();

        await host.SendAsync("DefaultScene", "SetMode", "0", cancel);
        await host.SendAsync("AndroidInterface", "LoadVenue", $"{venue},{Bounds}", cancel);
        var data = JsonSerializer.Serialize(new { subject = 20, carPath = car });
        await host.SendAsync("AndroidInterface", "InitDatas", "$H" + data, cancel);
        await host.SendAsync("AndroidInterface", "OnStartUpdate", null, cancel);

        using var timer = new PeriodicTimer(Gap);
        int sent = 0;
        while (!cancel.IsCancellationRequested)
        {
            foreach (var record in records)
            {
                await host.SendAsync("AndroidInterface", "UpdateCarStatus", record, cancel);
                // Once the rig has settled into its first view, a mouse drag turns the camera around the car.
                if (++sent == FreeLookAfterRecords) await host.SendAsync("AndroidInterface", "SetFreeLook", "1", cancel);
                await timer.WaitForNextTickAsync(cancel);
            }
        }
    }
}
