namespace Exam3D.Viewer.Replay;

/// <summary>Message codes; the comment on each says what its <see cref="Message.Obj"/> carries.</summary>
public static class MessageType
{
    /// <summary>Text: the venue model file path.</summary>
    public const int LoadVenue = 1;
    /// <summary>None.</summary>
    public const int UnzipVenueFailed = 2;
    /// <summary>Text: the car model file path.</summary>
    public const int LoadCar = 10;
    /// <summary>None.</summary>
    public const int UnzipCarFailed = 11;
    /// <summary><see cref="Bound"/>: "traceData" → the replay's trace record; "progress" → float; "passTime" → long, ms.</summary>
    public const int UpdateUI = 21;
    /// <summary>None.</summary>
    public const int ExamPlayEnd = 22;
    /// <summary>Text.</summary>
    public const int OnStartAudio = 101;
    /// <summary>Text.</summary>
    public const int OnKoufen = 102;
    /// <summary>Boxed int.</summary>
    public const int OnHuicheDistance = 103;
    /// <summary><see cref="Bound"/>: "frontDistance", "backDistance" → int.</summary>
    public const int OnParkCarDistance = 104;
    /// <summary><see cref="Bound"/>: "distance" → int; "pyDistance" → double.</summary>
    public const int OnKeepLineDistance = 105;
    /// <summary><see cref="Bound"/>: "actionId" → int; "actionName" → text.</summary>
    public const int OnAction = 106;
    /// <summary>Boxed int.</summary>
    public const int OnZhongfen = 107;
}
