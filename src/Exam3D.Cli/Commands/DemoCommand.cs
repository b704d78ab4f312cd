/*
 * Builds the demo command and runs its live, replay, export and monitor subcommands. The three
 * that show the viewer share Run and differ in the drive delegate they pass it. Run creates the
 * viewer, starts a loopback TCP transport on it, runs the delegate on a pool task as the host
 * client, and keeps the calling thread for the view's loop. Export has no host client:
 * ExportSample starts the sample services and hands a VideoJob to ExportCommand.Execute. A
 * DemoContext can be made only after the transport has started, because it carries the port that
 * was bound.
 */
using System.CommandLine;
using Exam3D.Cli.Host;
using Exam3D.Cli.View;
using Exam3D.Engine.Host;
using Exam3D.Engine.Logging;
using Exam3D.Engine.Storage;
using Exam3D.Raylib;
using Exam3D.Services;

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

        var replay = new Command("replay", "Replay a sample exam from the local services, with its panel, deductions and score");
        var subject = IntChoice.Option("--subject", "20 (field manoeuvres) or 30 (road driving)", 20, 20, 30);
        replay.Options.Add(subject);
        var ghost = new Option<bool>("--ghost") { Description = "show the candidate's second subject-two attempt beside the first, as a ghost car" };
        replay.Options.Add(ghost);
        replay.Validators.Add(v =>
        {
            // The Implicit test lets --ghost alone pass, since the omitted subject then takes its
            // default of 20; only a typed value such as --subject 30 is refused.
            if (v.GetValue(ghost) && v.GetResult(subject) is { Implicit: false } && v.GetValue(subject) != 20) v.AddError("--ghost compares the two subject-two attempts: it takes --subject 20");
        });
        AddViewOptions(replay);
        // Of the drives, only this one asks for the local services, so Run starts them before it
        // creates the viewer. The option values are read when the drive is invoked, not here.
        replay.SetAction(r => Run(r, (c, t) => ReplayDemo.DriveAsync(c, r.GetValue(subject), r.GetValue(ghost), t), withServices: true));
        demo.Subcommands.Add(replay);

        var export = new Command("export", "Export the sample subject-three exam to a video in the app-data folder; prints its path and duration");
        var exportSize = new Option<string>("--size") { Description = "frame size WxH", DefaultValueFactory = _ => "1280x720" };
        var exportFps = new Option<int>("--fps") { Description = "frames per second", DefaultValueFactory = _ => 30 };
        export.Options.Add(exportSize);
        export.Options.Add(exportFps);
        // Added singly rather than through AddViewOptions, because an export reads neither
        // Headless nor ExitAfter.
        export.Options.Add(ViewCommand.DataDir);
        export.Options.Add(ViewCommand.LogFile);
        export.SetAction(r => ExportSample(r, r.GetValue(exportSize)!, r.GetValue(exportFps)));
        demo.Subcommands.Add(export);

        var monitor = new Command("monitor", "One venue with several cars, each driving the sample drive from its own start");
        var cars = new Option<int>("--cars") { Description = "how many cars drive", DefaultValueFactory = _ => MonitorDemo.DefaultCars };
        cars.Validators.Add(v => { if (v.GetValue(cars) is < 1 or > 1000) v.AddError("--cars must be 1 to 1000"); });
        monitor.Options.Add(cars);
        AddViewOptions(monitor);
        monitor.SetAction(r => Run(r, (c, t) => MonitorDemo.DriveAsync(c, r.GetValue(cars), t)));
        demo.Subcommands.Add(monitor);
        return demo;
    }

    /// <summary>
    /// The same static Option objects go into each viewing command, so Run can read them by
    /// instance without knowing which subcommand was parsed.
    /// </summary>
    static void AddViewOptions(Command c)
    {
        c.Options.Add(ViewCommand.Headless);
        c.Options.Add(ViewCommand.DataDir);
        c.Options.Add(ViewCommand.LogFile);
        c.Options.Add(ViewCommand.ExitAfter);
    }

    /// <summary>The sample subject-three exam from the local services, exported as a replay would be fetched.</summary>
    static int ExportSample(ParseResult r, string sizeText, int fps)
    {
        if (!ExportCommand.TryParseSize(sizeText, out var size))
        {
            Console.Error.WriteLine("exam3d: --size must be WxH, such as 1280x720");
            return 2;
        }
        // Before anything is started or logged, so that only the run under the virtual display does either.
        if (!NoDisplayException.DisplayAvailable) return VirtualDisplay.RunUnder(size, Environment.GetCommandLineArgs());
        var dataDir = AppPaths.DataDir(r.GetValue(ViewCommand.DataDir));
        var content = SampleFiles.Ensure(Path.Combine(dataDir, "sample"));
        // The services must outlive the export: Execute runs to its end inside the return
        // expression below, and only then does this using dispose them. The settings returned
        // through exam are what lead the export to them.
        using var services = SampleServices.Start(content, CliSettings.Exam, out var exam);
        var exports = Path.Combine(dataDir, "exports");
        // Execute refuses an output whose folder does not exist, so the folder is made first.
        Directory.CreateDirectory(exports);
        return ExportCommand.Execute(new VideoJob
        {
            Exam = $"30,{Services.DataSet.ReplayDataSet.K3ScoreId},{Services.DataSet.ReplayDataSet.UserCode},0,0,0",
            Out = Path.Combine(exports, $"sample-subject3-{size.Width}x{size.Height}.mp4"),
            Size = size,
            Fps = fps,
            DataDir = r.GetValue(ViewCommand.DataDir),
            Verbose = r.GetValue(CliLog.VerboseOption),
        }, CliSettings.Current, exam);
    }

    /// <summary>Runs the view on this thread (the window's) and the demo host beside it on loopback TCP.</summary>
    static int Run(ParseResult r, Func<DemoContext, CancellationToken, Task> drive, bool withServices = false)
    {
        var options = new ViewOptions
        {
            Headless = r.GetValue(ViewCommand.Headless),
            DataDir = r.GetValue(ViewCommand.DataDir),
            ExitAfterSeconds = r.GetValue(ViewCommand.ExitAfter),
        };
        // A headless view needs no display. Otherwise the whole command line is run again under a
        // virtual one and its exit code becomes this one's, so nothing may be started before this
        // test.
        if (!options.Headless && !NoDisplayException.DisplayAvailable)
        {
            var window = CliSettings.Current;
            return VirtualDisplay.RunUnder((window.WindowWidth, window.WindowHeight), Environment.GetCommandLineArgs(),
                "demo: no display found; running under a virtual display (nothing will be visible)");
        }
        // Declared outside the try so that the finally can reach it; it stays null for drives
        // without services. The viewer's using sits inside the try, so the viewer is disposed
        // before the services it fetches from.
        LocalServicesHandle? services = null;
        try
        {
            var content = SampleFiles.Ensure(Path.Combine(AppPaths.DataDir(options.DataDir), "sample"));
            var exam = CliSettings.Exam;
            // The viewer is pointed at the services, with the same signing constants.
            if (withServices) services = SampleServices.Start(content, exam, out exam);
            using var app = ViewerApp.Create(options, CliSettings.Current, exam);
            var token = Guid.NewGuid().ToString("N");
            // Port 0 lets the system pick a free port, so several demos can run side by side. The
            // token is new for each run and reaches the client through the context.
            var tcp = new TcpHostTransport(app.Hub, app.Loop.Commands, new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0), token, allowRemote: false);
            app.StartTransport(_ => { tcp.Start(); return tcp; });
            using var stop = new CancellationTokenSource();
            // tcp.Port is read here, after StartTransport has run the callback that starts the
            // listener; before that, no port has been chosen.
            var context = new DemoContext($"127.0.0.1:{tcp.Port}", token, content);
            var host = Task.Run(async () =>
            {
                // Failures end inside the task: a cancelled drive is silent, another error is
                // logged and the window stays open. The Wait below therefore does not rethrow
                // them.
                try { await drive(context, stop.Token); }
                catch (OperationCanceledException) { }
                catch (Exception e) { Log.Error("demo host stopped: " + e.Message); }
            });
            // Blocks until the view ends. Only then is the drive cancelled, and a drive that
            // overruns the wait does not change the exit code of 0.
            app.Run();
            stop.Cancel();
#pragma warning disable RS0030 // the view has ended: the demo host gets half a second to finish before the process exits
            host.Wait(TimeSpan.FromSeconds(0.5));
#pragma warning restore RS0030
            return 0;
        }
        catch (NoDisplayException e)
        {
            Console.Error.WriteLine("exam3d: " + e.Message);
            return 3;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"exam3d: the app-data folder {AppPaths.DataDir(options.DataDir)} cannot be used: {e.Message}");
            return 1;
        }
        finally
        {
            services?.Dispose();
        }
    }
}

/// <summary>Where the demo host finds the view and the sample content.</summary>
public sealed record DemoContext(string Address, string Token, string ContentDir)
{
    public Task<HostClient> ConnectAsync(CancellationToken cancel) => HostClient.ConnectAsync(Address, Token, cancel);
}
