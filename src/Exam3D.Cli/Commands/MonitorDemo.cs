using Exam3D.Content;

namespace Exam3D.Cli.Commands;

/// <summary>The monitor demo's host: one venue, then three cars from one archive.</summary>
public static class MonitorDemo
{
    public static async Task DriveAsync(DemoContext demo, CancellationToken cancel)
    {
        await using var host = await demo.ConnectAsync(cancel);
        _ = Task.Run(async () => { await foreach (var _ in host.ReadLinesAsync(cancel)) { } }, cancel);
        string venue = Path.Combine(demo.ContentDir, "venues", K2Venue.ModelName + ".cd");
        string cars = Path.Combine(demo.ContentDir, "cars", SampleContent.MonitorArchive + ".cm");
        var (minX, maxX, minY, maxY) = K2Venue.BoundsCm;
        await host.SendAsync("DefaultScene", "SetMode", "2", cancel);
        foreach (var (name, _) in SampleContent.MonitorCars)
            await host.SendAsync("MonitorComunicator", "LoadCar", $"{cars},{name}", cancel);
        await host.SendAsync("MonitorComunicator", "LoadVenue", $"{venue},{minX},{maxX},{minY},{maxY}", cancel);
        // Every car stands on the venue's start point: set the others abreast of the first so all three show.
        float[] lanes = [0, 3.2f, -3.2f];
        for (int i = 1; i < SampleContent.MonitorCars.Length; i++)
            await host.SendAsync("Diagnostics", "Place", FormattableString.Invariant($"{SampleContent.MonitorCars[i].Name},{-60 + lanes[i]},0.5,2,0"), cancel);
        await host.SendAsync("AndroidInterface", "SwitchToFrontView", null, cancel);
        // Once the rig has settled into that view, a mouse drag turns the camera around the first car.
        await Task.Delay(TimeSpan.FromSeconds(3), cancel);
        await host.SendAsync("AndroidInterface", "SetFreeLook", "1", cancel);
        await Task.Delay(Timeout.Infinite, cancel);
    }
}
