/*
 * Opens the viewer on a finished drive, taken either from a recording file or from the report
 * service. Build declares the options and their validators, and its action branches: an exam goes
 * to ReplayExam, which posts the commands a host would send, while a recording is read first and
 * then played directly on the replay part. Both create the app, start the transport, attach the
 * optional ghost and start time, and then hand control to the app's loop. A recording that cannot
 * be read, found or loaded returns 2.
 */
using System.CommandLine;
using Exam3D.Cli.Host;
using Exam3D.Cli.View;
using Exam3D.Engine.Host;
using Exam3D.Engine.Logging;
using Exam3D.Raylib;
using Exam3D.Viewer.Replay;
using Exam3D.Viewer.Replay.Review;

namespace Exam3D.Cli.Commands;

/// <summary><c>exam3d replay --recording FILE</c>: a recorded live session replayed offline, with the full
/// replay panel and its controls, and no service at all; <c>--exam</c> replays an exam from the report service as
/// a host's InitDatas would. <c>--ghost-exam</c> or <c>--ghost-recording</c> shows a second drive beside it.</summary>
public static class ReplayCommand
{
    public static Command Build()
    {
        var replay = new Command("replay", "Replay an exam, or a recorded live session (finished or .partial) offline, with the replay panel");
        var recording = new Option<string?>("--recording") { Description = "the recorded session (exam3d view --record)" };
        var exam = new Option<string?>("--exam") { Description = "an exam from the report service: the six InitDatas fields subject,scoreId,userCode,a,b,c" };
        var ghostExam = new Option<string?>("--ghost-exam") { Description = "a second exam on the same venue, shown beside it as a ghost car" };
        var ghostRecording = new Option<string?>("--ghost-recording") { Description = "a recorded session or reference drive shown as the ghost" };
        var at = new Option<long?>("--at") { Description = "open paused at this exam time, in milliseconds" };
        var venue = new Option<string?>("--venue") { Description = "the venue archive, if the recorded one is gone and not in the cache" };
        var car = new Option<string?>("--car") { Description = "the car archive, if the recorded one is gone and not in the cache" };
        var transport = new HostTransportOptions();
        // The shared options are the view command's own instances, because ViewCommand.OptionsFrom
        // later reads them out of this command's parse result.
        foreach (var o in new Option[] { recording, exam, ghostExam, ghostRecording, at, venue, car, ViewCommand.Headless, ViewCommand.DataDir,
                     ViewCommand.LogFile, ViewCommand.ExitAfter })
            replay.Options.Add(o);
        transport.AddTo(replay);
        replay.Validators.Add(v =>
        {
            // Equal null tests mean both or neither was given, and either is refused; the action
            // can therefore take the recording as present once it has no exam.
            if ((v.GetValue(recording) == null) == (v.GetValue(exam) == null)) v.AddError("give either --exam or --recording");
            foreach (var o in new[] { exam, ghostExam })
                if (v.GetValue(o) is { } fields && !ExportCommand.ExamFieldsValid(fields))
                    v.AddError(o.Name + " must be the six InitDatas fields: subject (20 or 30), score id, user code and three more, comma-separated");
            if (v.GetValue(ghostExam) != null && v.GetValue(ghostRecording) != null) v.AddError("give --ghost-exam or --ghost-recording, not both");
            // A missing value compares as false here, so leaving the option out passes, as does 0.
            if (v.GetValue(at) < 0) v.AddError("--at must not be negative");
        });
        replay.SetAction(r =>
        {
            // The ghost becomes one string with a prefix for its kind, such as
            // "exam:20,S1,U1,0,0,0". A recording's path is made absolute against this process's
            // working directory before it is handed on.
            string? ghost = r.GetValue(ghostExam) is { } g ? "exam:" + g
                : r.GetValue(ghostRecording) is { } gr ? "recording:" + Path.GetFullPath(gr) : null;
            long? openAt = r.GetValue(at);
            if (r.GetValue(exam) is { } fields) return ReplayExam(r, transport, fields, ghost, openAt);
            LiveRecording session;
            string file = r.GetValue(recording)!;
            // The recording is read before any viewer is created, so a bad file fails without
            // opening one. The limit is widened to long before the shift from megabytes to bytes:
            // 4096 gives 4294967296, which an int could not hold.
            try { session = LiveRecording.Read(file, w => Console.Error.WriteLine("exam3d: " + w), (long)CliSettings.Current.MaxRecordingMB << 20); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or System.Text.Json.JsonException)
            {
                Console.Error.WriteLine($"exam3d: {file} cannot be replayed: {e.Message}");
                return 2;
            }
            var options = ViewCommand.OptionsFrom(r);
            // Taken before the app is created and handed to the transport when it starts; null
            // unless the stdio transport was asked for.
            var protocolOutput = r.GetValue(transport.Stdio) ? ProtocolStdout.Take() : null;
            return ViewCommand.RunGuarded("replay", () =>
            {
                // The using disposes the app on the early returns below as well as after a full
                // run.
                using var app = ViewerApp.Create(options, CliSettings.Current, CliSettings.Exam);
                app.StartTransport(hub => transport.Start(r, hub, app.Loop.Commands, CliSettings.Current.HostToken, protocolOutput));
                // Creation and the first-frame callbacks first: the replay then starts as a host's InitDatas would.
                app.Loop.RunFrame(0);
                var replayer = app.Parts.Replay;
                // The venue and car options may be null here; when no usable pair of archives is
                // found, the result is null and missing holds the reason to print.
                if (replayer.FindRecordingArchives(session, r.GetValue(venue), r.GetValue(car), out var missing) is not { } archives)
                {
                    Console.Error.WriteLine("exam3d: " + missing);
                    return 2;
                }
                // Called directly rather than posted, so the mode is set before PlayRecording runs
                // on the next line and its result can be tested at once.
                app.Parts.Root.SetMode("1");
                if (!replayer.PlayRecording(session, archives.Venue, archives.Car))
                {
                    Console.Error.WriteLine("exam3d: the recorded venue or car could not be loaded (see the log)");
                    return 2;
                }
                // Posted only once the recording has been accepted, so a ghost is never requested
                // for a drive that failed to load.
                if (ghost != null) app.Loop.Commands.Post("ExamReplay", "SetGhost", ghost);
                // The pattern tests for presence, not for a non-zero value: a time of 0 still
                // opens the replay paused at its start.
                if (openAt is { } ms) OpenPausedAt.Attach(replayer, ms);
                app.Run();
                return 0;
            });
        });
        return replay;
    }

    /// <summary>An exam fetched from the report service, started as a host would start it.</summary>
    static int ReplayExam(ParseResult r, HostTransportOptions transport, string fields, string? ghost, long? openAt)
    {
        var options = ViewCommand.OptionsFrom(r);
        var protocolOutput = r.GetValue(transport.Stdio) ? ProtocolStdout.Take() : null;
        return ViewCommand.RunGuarded("replay", () =>
        {
            using var app = ViewerApp.Create(options, CliSettings.Current, CliSettings.Exam);
            app.StartTransport(hub => transport.Start(r, hub, app.Loop.Commands, CliSettings.Current.HostToken, protocolOutput));
            // Mode, exam and ghost are posted in the order a host would send them. Unlike the
            // recording's branch, no load result is tested here; the method returns 0 when Run
            // comes back.
            app.Loop.Commands.Post("DefaultScene", "SetMode", "1");
            app.Loop.Commands.Post("ExamReplay", "InitDatas", fields);
            // Kept until the exam is on screen, then checked against it and shown beside it.
            if (ghost != null) app.Loop.Commands.Post("ExamReplay", "SetGhost", ghost);
            if (openAt is { } ms) OpenPausedAt.Attach(app.Parts.Replay, ms);
            app.Run();
            return 0;
        });
    }
}
