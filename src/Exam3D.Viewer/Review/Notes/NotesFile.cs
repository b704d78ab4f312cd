using System.Globalization;
using System.Text.Json;
using Exam3D.Engine.Logging;
using Exam3D.Viewer.Replay;

namespace Exam3D.Viewer.Review.Notes;

/// <summary>
/// Where an exam's notes are kept and how they are read and written: beside the exam's track in the cache as
/// <c>&lt;scoreId&gt;.notes.json</c>, or beside a recording as <c>&lt;recording file&gt;.notes.json</c>. Written through
/// a file beside it and renamed, so a crash leaves the old notes or the new. A file that cannot be read is set
/// aside under a new name, never deleted: the reviewer's words in it can still be recovered by hand.
/// </summary>
public static class NotesFile
{
    public const string Suffix = ".notes.json";

    /// <summary>The notes file of exam <paramref name="scoreId"/> of <paramref name="subject"/> (20 or 30).</summary>
    public static string ForExam(PathHelper paths, int subject, string scoreId)
    {
        ArgumentNullException.ThrowIfNull(paths);
        string file = CacheNames.FileName(scoreId) + Suffix;
        return subject == 20 ? paths.getK2TrackPath(file) : paths.getK3TrackPath(file);
    }

    public static string ForRecording(string recordingPath) => Path.GetFullPath(recordingPath) + Suffix;

    /// <summary>The notes in <paramref name="path"/>; none when there is no file. A damaged file is renamed aside
    /// with one warning and reads as none.</summary>
    public static List<Note> Load(string path)
    {
        if (!File.Exists(path)) return [];
        try { return NotesJson.Read(File.ReadAllText(path, System.Text.Encoding.UTF8)); }
        catch (Exception e) when (e is JsonException)
        {
            SetAside(path, e.Message);
            return [];
        }
    }

    /// <summary>Replaces the notes in <paramref name="path"/>.</summary>
    /// <exception cref="IOException">The disk refused the write; the old file is as it was.</exception>
    public static void Save(string path, IEnumerable<Note> notes) => FileUtil.WriteAllTextAtomic(path, NotesJson.Write(notes) + "\n");

    static void SetAside(string path, string reason)
    {
        string aside = path + ".damaged-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        try
        {
            File.Move(path, aside, overwrite: true);
            Log.Warn($"the notes file {path} cannot be read ({reason}): set aside as {aside}, the exam has no notes");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"the notes file {path} cannot be read ({reason}) nor set aside ({e.Message}): the exam has no notes");
        }
    }
}
