namespace Exam3D.Viewer.Review.Notes;

/// <summary>What a reviewer says of a note: a plain remark, the deduction confirmed, or disputed.</summary>
public enum NoteStatus { Remark, Confirmed, Disputed }

/// <summary>A reviewer's note on a moment of the exam (<see cref="ToMs"/> null) or on a range of it, in exam
/// milliseconds.</summary>
public sealed record Note(string Id, long TimeMs, long? ToMs, string Text, NoteStatus Status)
{
    /// <summary>A note is short: one line of the list.</summary>
    public const int MaxTextLength = 200;

    public static string Label(NoteStatus status) => status switch
    {
        NoteStatus.Confirmed => "确认",
        NoteStatus.Disputed => "异议",
        _ => "备注",
    };

    /// <summary>The status a label names; null for any other text.</summary>
    public static NoteStatus? StatusOf(string label) => label switch
    {
        "备注" => NoteStatus.Remark,
        "确认" => NoteStatus.Confirmed,
        "异议" => NoteStatus.Disputed,
        _ => null,
    };
}
