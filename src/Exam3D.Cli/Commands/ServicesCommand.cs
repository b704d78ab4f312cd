/*
 * Serves a replay data folder from a local address until cancelled and, through a subcommand,
 * writes such a folder from the sample traces and the given model archives. `Build` makes the
 * command tree, whose actions read the parsed options and pass them on. `Run` takes its settings,
 * folder and writer as arguments, so it can be called without the parser. Serving and generating
 * both use `CliSettings.Exam`, so the data is written with the settings it is later served with.
 */
using System.CommandLine;
using Exam3D.Content;
using Exam3D.Engine.Storage;
using Exam3D.Services;
using Exam3D.Services.DataSet;

namespace Exam3D.Cli.Commands;

/// <summary><c>exam3d services --settings F --listen 127.0.0.1:PORT --data DIR/replay</c>: the local report
/// service, model server and audio server, until Ctrl+C. The settings file is the viewer's own, so the signing
/// constants and base addresses agree on both sides; <c>exam3d services dataset</c> writes the sample data.</summary>
public static class ServicesCommand
{
    public static Command Build()
    {
        var listen = new Option<string?>("--listen")
        {
            Description = "Address to listen on, 127.0.0.1:PORT (default: loopback on the port of the settings' reportBaseUrl; 0 picks a free port)",
        };
        var data = new Option<DirectoryInfo>("--data")
        {
            Description = "Replay data folder (DIR/replay, as written by `exam3d services dataset`)",
            Required = true,
        };
        var cmd = new Command("services", "Run the local report service, model server and audio server") { listen, data };
        // `CliSettings.Exam` is read when the command runs, not while the tree is built. `--data`
        // is required, so a call without it is refused before this action and the `!` holds.
        cmd.SetAction((r, cancel) => Run(CliSettings.Exam, r.GetValue(data)!.FullName, r.GetValue(listen), Console.Out, cancel));
        cmd.Subcommands.Add(BuildDataSet());
        return cmd;
    }

    /// <summary>
    /// Gives 1 when the services cannot start and 0 after a stop. Only the address line goes to
    /// `output`; the error goes to standard error.
    /// </summary>
    public static async Task<int> Run(ExamSettings settings, string dataDir, string? listen, TextWriter output, CancellationToken cancel)
    {
        LocalServicesHandle handle;
        try
        {
            // `DefaultListen` is asked only without `--listen`, and inside the try, so a
            // FormatException from it also ends as one line. The try covers starting alone: a
            // failure while serving is not caught there.
            handle = await LocalServices.StartAsync(settings, dataDir, listen ?? LocalServices.DefaultListen(settings), cancel);
        }
        catch (Exception e) when (e is FormatException or IOException or ArgumentException)
        {
            Console.Error.WriteLine("services: " + e.Message);
            return 1;
        }
        await using (handle)
        {
            output.WriteLine($"services at {handle.BaseAddress} (Ctrl+C to stop)");
            // Flushed before the long wait, so that whoever reads a buffered `output` learns the
            // address now.
            output.Flush();
            // A cancel is the ordinary end, so its exception is dropped; the handle is then
            // disposed and the exit code is 0.
            try { await handle.WaitForShutdownAsync(cancel); }
            catch (OperationCanceledException) { }
        }
        return 0;
    }

    static Command BuildDataSet()
    {
        var outDir = new Option<DirectoryInfo>("--out") { Description = "Folder to write (DIR/replay)", Required = true };
        var k2 = new Option<FileInfo>("--k2-venue") { Description = "Subject-two venue model archive (.cd)", Required = true };
        var k3 = new Option<FileInfo?>("--k3-venue") { Description = "Subject-three venue model archive (default: the subject-two one)" };
        var car = new Option<FileInfo>("--car") { Description = "Car model archive (.cm); its name becomes the results' car model", Required = true };
        var noSpeech = new Option<bool>("--no-speech") { Description = "Chimes instead of espeak-ng speech for the announcements" };
        var cmd = new Command("dataset", "Write the sample replay data (two exams driving the sample venues, archives, announcements) the services serve")
            { outDir, k2, k3, car, noSpeech };
        cmd.SetAction(r =>
        {
            try
            {
                var k2Path = r.GetValue(k2)!.FullName;
                var traces = SampleContent.BuildTraces();
                // Without `--k3-venue` the subject-two archive stands for both venues.
                var info = ReplayDataSet.Generate(OutputTarget.Folder(r.GetValue(outDir)!.FullName), k2Path, r.GetValue(k3)?.FullName ?? k2Path,
                    r.GetValue(car)!.FullName, traces["k2"], traces["k3"], CliSettings.Exam, !r.GetValue(noSpeech), traces["k2-second"]);
                // These are the first three fields of an `--exam` argument.
                foreach (var e in info.Exams)
                    Console.Out.WriteLine($"subject {e.subject}: scoreId {e.scoreId}, userCode {e.userCode}");
                return 0;
            }
            catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine("dataset: " + e.Message);
                return 1;
            }
        });
        return cmd;
    }
}
