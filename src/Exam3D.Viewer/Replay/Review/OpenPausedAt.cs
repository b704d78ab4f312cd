using Exam3D.Engine;

namespace Exam3D.Viewer.Replay.Review;

/// <summary>
/// Opens the replay paused at one moment, as a shared link to that moment asks: once the exam has started playing,
/// it is paused and put at <see cref="AtMs"/> (the record there shown at once), and this leaves.
/// </summary>
public sealed class OpenPausedAt : Behaviour
{
    public long AtMs { get; set; }

    public static OpenPausedAt Attach(ExamReplay replay, long atMs)
    {
        ArgumentNullException.ThrowIfNull(replay);
        var o = replay.Owner.AddBehaviour<OpenPausedAt>();
        o.AtMs = atMs;
        return o;
    }

    protected override void OnAfterUpdate()
    {
        if (Owner.GetBehaviour<ExamReplay>() is not { isPlay: true } replay) return;
        replay.Pause();
        replay.SeekTo(AtMs);
        Destroy();
    }
}
