using System.CommandLine;
using Exam3D.Cli.Host;
using Exam3D.Cli.View;
using Exam3D.Engine.Host;
using Exam3D.Engine.Logging;
using Exam3D.Raylib;
using Exam3D.Viewer.Replay;

namespace Exam3D.Cli.Commands;

/// <summary><c>exam3d replay --recording FILE</c>: a recorded live session replayed offline, with the full
/// replay panel and its controls, and no service at all.</summary>
public static class ReplayCommand
{
    public static Command Build()
    {
        var replay = new Command("replay", "Replay a recorded live session (finished or .partial) with the replay panel, offline");
        var recording = new Option<string>("--recording") { Description = "the recorded session (exam3d view --record)", Required = true };
        var venue = new Option<string?>("--venue") { Description = "the venue archive, if the recorded one is gone and not in the cache" };
        var car = new Option<string?>("--car") { Description = "the car archive, if the recorded one is gone and not in the cache" };
        var transport = new HostTransportOptions();
        foreach (var o in new Option[] { recording, venue, car, ViewCommand.Headless, ViewCommand.DataDir, ViewCommand.LogFile, ViewCommand.ExitAfter })
            replay.Options.Add(o);
        transport.AddTo(replay);
        replay.SetAction(r =>
        {
            LiveRecording session;
            string file = r.GetValue(recording)!;
            try { session = LiveRecording.Read(file, w => Console.Error.WriteLine("exam3d: " + w), (long)CliSettings.Current.MaxRecordingMB << 20); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or System.Text.Json.JsonException)
            {
                Console.Error.WriteLine($"exam3d: {file} cannot be replayed: {e.Message}");
                return 2;
            }
            var options = ViewCommand.OptionsFrom(r);
            var protocolOutput = r.GetValue(transport.Stdio) ? ProtocolStdout.Take() : null;
            return ViewCommand.RunGuarded("replay", () =>
            {
                using var app = ViewerApp.Create(options, CliSettings.Current, CliSettings.Exam);
                app.StartTransport(hub => transport.Start(r, hub, app.Loop.Commands, CliSettings.Current.HostToken, protocolOutput));
                // Creation and the first-frame callbacks first: the replay then starts as a host's InitDatas would.
                app.Loop.RunFrame(0);
                var replayer = app.Parts.Replay;
                if (replayer.FindRecordingArchives(session, r.GetValue(venue), r.GetValue(car), out var missing) is not { } archives)
                {
                    Console.Error.WriteLine("exam3d: " + missing);
                    return 2;
                }
                app.Parts.Root.SetMode("1");
                if (!replayer.PlayRecording(session, archives.Venue, archives.Car))
                {
                    Console.Error.WriteLine("exam3d: the recorded venue or car could not be loaded (see the log)");
                    return 2;
                }
                app.Run();
                return 0;
            });
        });
        return replay;
    }
}
