/*
 * Builds the two subcommands that move a reviewer's notes between the viewer's own notes file and
 * a JSON file. Both get their source options and validators from Source, and their actions turn
 * the parsed choice into a path with NotesPath. Export loads that file and writes it out; import
 * reads the JSON, merges it into the loaded notes and saves the result. An action returns 0 on
 * success and 1 after printing a one-line reason to standard error.
 */
using System.CommandLine;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Exam3D.Cli.View;
using Exam3D.Engine.Storage;
using Exam3D.Viewer.Replay;
using Exam3D.Viewer.Review.Notes;

namespace Exam3D.Cli.Commands;

/// <summary><c>exam3d notes export|import</c>: a reviewer's notes of one exam or recording, out of the view's cache
/// into a file to send, and back in on another machine. Only the notes file is touched: no window, no service.</summary>
public static class NotesCommand
{
    public static Command Build()
    {
        var notes = new Command("notes", "Export or import the reviewer's notes of an exam or recording");
        notes.Subcommands.Add(Export());
        notes.Subcommands.Add(Import());
        return notes;
    }

    /// <summary>
    /// Each call makes its own exam and recording options, so the caller must keep the returned
    /// pair to read the values; the data directory option is one instance shared with the view
    /// command.
    /// </summary>
    static (Option<string?> Exam, Option<string?> Recording) Source(Command command)
    {
        var exam = new Option<string?>("--exam") { Description = "the six InitDatas fields: subject,scoreId,userCode,a,b,c" };
        var recording = new Option<string?>("--recording") { Description = "a recorded live session instead of --exam" };
        command.Options.Add(exam);
        command.Options.Add(recording);
        command.Options.Add(ViewCommand.DataDir);
        command.Validators.Add(v =>
        {
            // The two null tests are equal when both options are given or both are missing, so
            // this one comparison refuses either case.
            if ((v.GetValue(exam) == null) == (v.GetValue(recording) == null)) v.AddError("give either --exam or --recording");
            // NotesPath splits and parses these fields without checks of its own; it relies on
            // this validator having stopped a malformed value before the action runs.
            if (v.GetValue(exam) is { } fields && !ExportCommand.ExamFieldsValid(fields))
                v.AddError("--exam must be the six InitDatas fields: subject (20 or 30), score id, user code and three more, comma-separated");
        });
        return (exam, recording);
    }

    /// <summary>The notes file of the exam or recording the command names; null, having said why, when a named
    /// recording is not there.</summary>
    static string? NotesPath(ParseResult r, Option<string?> exam, Option<string?> recording)
    {
        if (r.GetValue(recording) is { } file)
        {
            if (File.Exists(file)) return NotesFile.ForRecording(file);
            Console.Error.WriteLine($"exam3d: the recording {file} is not there");
            return null;
        }
        // The validator guarantees an exam when there is no recording. From "20,S1,U1,0,0,0" only
        // subject 20 and score id S1 go into the path; the other four fields do not affect which
        // notes file is used.
        var fields = r.GetValue(exam)!.Split(',');
        var paths = new PathHelper(AppPaths.DataDir(r.GetValue(ViewCommand.DataDir)));
        return NotesFile.ForExam(paths, int.Parse(fields[0], CultureInfo.InvariantCulture), fields[1]);
    }

    static Command Export()
    {
        var export = new Command("export", "Write the notes of an exam or recording to a JSON file");
        var (exam, recording) = Source(export);
        var output = new Option<string>("--out") { Description = "the JSON file to write", Required = true };
        export.Options.Add(output);
        export.SetAction(r =>
        {
            // NotesPath has already printed the reason when it gives null, so nothing more is said
            // here.
            if (NotesPath(r, exam, recording) is not { } path) return 1;
            if (!File.Exists(path))
            {
                Console.Error.WriteLine($"exam3d: no notes are kept for it ({path} is not there)");
                return 1;
            }
            var notes = NotesFile.Load(path);
            string outPath = r.GetValue(output)!;
            // Only file and access errors become a one-line failure; another exception passes
            // through to the caller.
            try { OutputTarget.WriteAllBytes(outPath, Encoding.UTF8.GetBytes(NotesJson.Write(notes) + "\n")); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine("exam3d: notes export failed: " + CommandFailure.OneLine(e.Message));
                return 1;
            }
            Console.Out.WriteLine($"{notes.Count} notes written to {outPath}");
            return 0;
        });
        return export;
    }

    static Command Import()
    {
        var import = new Command("import", "Add the notes of a JSON file to those of an exam or recording");
        var (exam, recording) = Source(import);
        var input = new Argument<string>("FILE") { Description = "a file written by exam3d notes export" };
        import.Arguments.Add(input);
        import.SetAction(r =>
        {
            // The incoming file is read and parsed in full before the notes path is worked out, so
            // a missing or malformed file ends the command with the kept notes untouched.
            string file = r.GetValue(input)!;
            List<Note> incoming;
            try { incoming = NotesJson.Read(File.ReadAllText(file, Encoding.UTF8)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
            {
                Console.Error.WriteLine($"exam3d: {file} cannot be read: {CommandFailure.OneLine(e.Message)}");
                return 1;
            }
            if (NotesPath(r, exam, recording) is not { } path) return 1;
            // The merge starts from the notes already kept, and the whole merged list is what gets
            // saved, not just the additions.
            var (notes, added) = NotesImport.Merge(NotesFile.Load(path), incoming);
            try { NotesFile.Save(path, notes); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine("exam3d: notes import failed: " + CommandFailure.OneLine(e.Message));
                return 1;
            }
            // With 5 notes in the file and 3 of them added, this reports 3 added and 2 already
            // there; the last count is the merged total.
            Console.Out.WriteLine($"{added} notes added, {incoming.Count - added} already there; {notes.Count} in {path}");
            return 0;
        });
        return import;
    }
}
