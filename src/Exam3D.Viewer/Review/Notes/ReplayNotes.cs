using System.Globalization;
using System.Text.Json;
using Exam3D.Engine;
using Exam3D.Engine.Host;
using Exam3D.Engine.Logging;
using Exam3D.Viewer.Replay;

namespace Exam3D.Viewer.Review.Notes;

/// <summary>
/// The reviewer's notes of the exam being replayed, on the replay's own scene object: read from the exam's notes
/// file when its timeline is ready, written back after every change, and told to the host as <c>OnNotes</c> (the
/// whole list) each time, so that a host can keep its own copy. The host adds and deletes with the
/// <c>ExamReplay</c> commands <c>AddNote</c> and <c>DeleteNote</c>.
/// </summary>
public sealed class ReplayNotes : Behaviour
{
    public const string Callback = "OnNotes";
    public const string RefusedToast = "备注无法保存到本地";

    ExamReplay? replay;
    string? path;
    List<Note> notes = [];
    bool refusalWarned;

    /// <summary>The notes of the exam on screen, in time order; empty before an exam is parsed.</summary>
    public IReadOnlyList<Note> Notes => notes;

    /// <summary>Raised after the notes changed or a new exam's notes were read.</summary>
    public event Action? Changed;

    public static ReplayNotes Attach(ExamReplay replay)
    {
        ArgumentNullException.ThrowIfNull(replay);
        var n = replay.Owner.AddBehaviour<ReplayNotes>();
        n.replay = replay;
        replay.TimelineReady += _ => n.Load();
        return n;
    }

    /// <summary>The notes of <paramref name="replay"/>'s exam; empty when it keeps none.</summary>
    public static IReadOnlyList<Note> Of(ExamReplay? replay) => replay?.Owner.GetBehaviour<ReplayNotes>()?.Notes ?? [];

    /// <summary>The notes file of the exam or recording the replay has started.</summary>
    string FileOfReplay() => replay!.RecordingPath is { } recording
        ? NotesFile.ForRecording(recording)
        : NotesFile.ForExam(replay.Paths, replay.subject, replay.scoreId);

    void Load()
    {
        path = FileOfReplay();
        refusalWarned = false;
        notes = NotesFile.Load(path);
        Announce();
    }

    /// <summary>Adds a note at <paramref name="timeMs"/> (to <paramref name="toMs"/> for a range); null, with a
    /// warning, when no exam is on screen or the times are outside it.</summary>
    public Note? Add(long timeMs, long? toMs, string text, NoteStatus status = NoteStatus.Remark)
    {
        if (path == null || replay?.timeline is not { } timeline)
        {
            Log.Warn("a note needs an exam on screen: none is");
            return null;
        }
        long end = timeline.DurationMs;
        if (timeMs > end || toMs > end)
        {
            Log.Warn($"a note at {toMs ?? timeMs} ms is past the exam's end ({end} ms): not added");
            return null;
        }
        var note = new Note(NextId(), timeMs, toMs, text.Trim(), status);
        notes = NotesJson.Ordered(notes.Append(note));
        Keep();
        return note;
    }

    /// <summary>Changes the text and status of note <paramref name="id"/>; false when there is none.</summary>
    public bool Update(string id, string text, NoteStatus status)
    {
        int i = notes.FindIndex(n => n.Id == id);
        if (i < 0) return false;
        notes[i] = notes[i] with { Text = text.Trim(), Status = status };
        Keep();
        return true;
    }

    public bool Delete(string id)
    {
        if (notes.RemoveAll(n => n.Id == id) == 0) return false;
        Keep();
        return true;
    }

    /// <summary>"n" and one more than the highest such number in use: ids stay unique after deletes and imports.</summary>
    string NextId()
    {
        int max = 0;
        foreach (var n in notes)
            if (n.Id.StartsWith('n') && int.TryParse(n.Id.AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out int k)) max = Math.Max(max, k);
        return "n" + (max + 1).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Writes the notes; a disk that refuses is one warning and toast, the notes stay in memory and the
    /// next change tries again.</summary>
    void Keep()
    {
        try { NotesFile.Save(path!, notes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!refusalWarned) Log.Warn($"the notes cannot be written to {path} ({e.Message}); they are kept until the view closes");
            if (!refusalWarned) replay!.ShowToast(RefusedToast);
            refusalWarned = true;
        }
        Announce();
    }

    void Announce()
    {
        Scene.GetService<IHostActivity>()?.Call(Callback, NotesJson.Write(notes));
        Changed?.Invoke();
    }

    /// <summary><c>{"timeMs":…,"toMs"?:…,"text":…,"status"?:…}</c>; a malformed note is one warning and nothing
    /// changes.</summary>
    [HostCommand]
    public void AddNote(string arg)
    {
        try
        {
            var (timeMs, toMs, text, status) = NotesJson.ReadNew(arg);
            Add(timeMs, toMs, text, status ?? NoteStatus.Remark);
        }
        catch (JsonException e)
        {
            Log.Warn("AddNote: " + e.Message + "; no note added");
        }
    }

    /// <summary>The note's id; an unknown id is one warning.</summary>
    [HostCommand]
    public void DeleteNote(string arg)
    {
        if (!Delete(arg.Trim())) Log.Warn($"DeleteNote: no note \"{arg}\"");
    }
}
