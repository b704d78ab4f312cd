using System.CommandLine;
using Exam3D.Cli.Host;
using Exam3D.Cli.View;
using Exam3D.Engine.Host;
using Exam3D.Engine.Logging;
using Exam3D.Raylib;

namespace Exam3D.Cli.Commands;

/// <summary>
/// <c>exam3d demo live|replay|monitor</c>: the viewer in a window on the sample content, driven by a host
/// client over the same protocol a host application speaks.
/// </summary>
public static class DemoCommand
{
    public static Command Build()
    {
        var demo = new Command("demo", "Run a demo in a window on the built-in sample content");
        var live = new Command("live", "Stream a sample drive to the viewer, as a host application would");
        AddViewOptions(live);
        live.SetAction(r => Run(r, LiveDemo.DriveAsync));
        demo.Subcommands.Add(live);
        return demo;
    }

    static void AddViewOptions(Command c)
    {
        c.Options.Add(ViewCommand.Headless);
        c.Options.Add(ViewCommand.DataDir);
        c.Options.Add(ViewCommand.LogFile);
        c.Options.Add(ViewCommand.ExitAfter);
    }

    /// <summary>Runs the view on this thread (the window's) and the demo host beside it on loopback TCP.</summary>
    static int Run(ParseResult r, Func<DemoContext, CancellationToken, Task> drive)
    {
        var options = new ViewOptions
        {
            Headless = r.GetValue(ViewCommand.Headless),
            DataDir = r.GetValue(ViewCommand.DataDir),
            LogFile = r.GetValue(ViewCommand.LogFile),
            ExitAfterSeconds = r.GetValue(ViewCommand.ExitAfter),
        };
        try
        {
            using var app = ViewerApp.Create(options, CliSettings.Current);
            var content = Path.Combine(app.DataDir, "sample");
            ContentCommand.Generate(content);
            var token = Guid.NewGuid().ToString("N");
            var tcp = new TcpHostTransport(app.Hub, app.Loop.Commands, new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0), token, allowRemote: false);
            app.StartTransport(_ => { tcp.Start(); return tcp; });
            using var stop = new CancellationTokenSource();
            var context = new DemoContext($"127.0.0.1:{tcp.Port}", token, content);
            var host = Task.Run(async () =>
            {
                try { await drive(context, stop.Token); }
                catch (OperationCanceledException) { }
                catch (Exception e) { Log.Error("demo host stopped: " + e.Message); }
            });
            app.Run();
            stop.Cancel();
            host.Wait(TimeSpan.FromSeconds(2));
            return 0;
        }
        catch (NoDisplayException e)
        {
            Console.Error.WriteLine("exam3d: " + e.Message);
            return 3;
        }
    }
}

/// <summary>Where the demo host finds the view and the sample content.</summary>
public sealed record DemoContext(string Address, string Token, string ContentDir)
{
    public Task<HostClient> ConnectAsync(CancellationToken cancel) => HostClient.ConnectAsync(Address, Token, cancel);
}
