using Exam3D.Viewer.Replay.Playback;

namespace Exam3D.Viewer.Replay.Review;

/// <summary>
/// A seek of the reviewer's own (the host's Seek, the keys, a mark, a list row) lands quietly: what waited to
/// be announced lies before the new place and goes unsaid and unshown, the item read-out says the item at the new
/// place without its banner, and the subject-two item there counts as announced. Events from the new place on are
/// presented as in play. The progress bar's own seek does not come here: it announces as it always has.
/// </summary>
public sealed class QuietSeek(ExamReplay replay, ReplayPlayback playback)
{
    /// <summary>Called before record <paramref name="index"/> is shown for a seek.</summary>
    public void Before(int index)
    {
        var list = replay.tracks;
        if (list == null || list.Count == 0) return;
        index = Math.Clamp(index, 0, list.Count - 1);
        DropWaitingAnnouncements();
        replay.presenter.Silence();
        var k3 = replay.k3ExamReplayUI;
        k3?.actionObj?.SetActive(false);
        if (replay.timeline?.ItemAt(index) is { } item && k3?.textAction != null) k3.textAction.Text = "项目:" + item.Name;
        if (replay.subject == 20)
            foreach (var range in replay.k2ActionTrackRanges)
                if (range.Contains(index)) { playback.LastItemKind = range.actType; break; }
    }

    /// <summary>Announcements posted by records already played and not yet presented; every other message stays, in order.</summary>
    void DropWaitingAnnouncements()
    {
        var handler = replay.handler;
        int n = handler.MsgQueue.Count;
        for (int i = 0; i < n && handler.ConsumeMessge() is { } m; i++)
            if (m.What is not (MessageType.OnKoufen or MessageType.OnStartAudio or MessageType.OnAction)) handler.SendMessage(m);
    }
}
