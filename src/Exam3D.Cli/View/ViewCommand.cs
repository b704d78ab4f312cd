using System.CommandLine;
using Exam3D.Cli.Host;
using Exam3D.Engine.Host;
using Exam3D.Engine.Logging;
using Exam3D.Raylib;

namespace Exam3D.Cli.View;

/// <summary><c>exam3d view</c>: the viewer, driven by a host over standard input/output or loopback TCP.</summary>
public static class ViewCommand
{
    public static readonly Option<bool> Headless = new("--headless") { Description = "run the same loop with no window (no GPU needed)" };
    public static readonly Option<string?> DataDir = new("--data-dir") { Description = "app-data directory (caches, stored settings)" };
    public static readonly Option<string?> LogFile = new("--log-file") { Description = "also write log lines to this file" };
    public static readonly Option<string?> Record = new("--record") { Description = "record each live session into this folder (replay it with exam3d replay --recording)" };
    public static readonly Option<double> ExitAfter = new("--exit-after") { Description = "stop after this many seconds" };

    /// <summary>The view options every command that opens a view takes.</summary>
    public static ViewOptions OptionsFrom(ParseResult r) => new()
    {
        Headless = r.GetValue(Headless),
        DataDir = r.GetValue(DataDir),
        ExitAfterSeconds = r.GetValue(ExitAfter),
    };

    /// <summary>Runs a view to its end; a view that cannot start is one line and a non-zero exit.</summary>
    public static int RunGuarded(string what, Func<int> run)
    {
        try { return run(); }
        catch (NoDisplayException e)
        {
            Console.Error.WriteLine("exam3d: " + e.Message);
            return 3;
        }
        catch (Exception e) when (e is FormatException or ArgumentException or System.Net.Sockets.SocketException or IOException)
        {
            Log.Error(what + " could not start: " + e.Message);
            return 2;
        }
    }

    public static Command Build()
    {
        var transport = new HostTransportOptions();
        var view = new Command("view", "Open the viewer and take host commands");
        view.Options.Add(Headless);
        view.Options.Add(DataDir);
        view.Options.Add(LogFile);
        view.Options.Add(ExitAfter);
        view.Options.Add(Record);
        transport.AddTo(view);
        view.SetAction(r =>
        {
            var options = OptionsFrom(r) with { RecordDir = r.GetValue(Record) };
            // Before the window and audio layers start: they print to standard output, which belongs to the host.
            var protocolOutput = r.GetValue(transport.Stdio) ? ProtocolStdout.Take() : null;
            return RunGuarded("view", () =>
            {
                using var app = ViewerApp.Create(options, CliSettings.Current, CliSettings.Exam);
                app.StartTransport(hub => transport.Start(r, hub, app.Loop.Commands,
                    // The settings already hold EXAM3D_TOKEN when it is set; empty means no token.
                    CliSettings.Current.HostToken, protocolOutput));
                if (app.Transport == null)
                    Log.Warn("no host transport: pass --stdio or --listen 127.0.0.1:PORT to take host commands");
                app.Run();
                return 0;
            });
        });
        return view;
    }
}
