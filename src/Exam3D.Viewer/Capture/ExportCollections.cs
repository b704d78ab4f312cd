namespace Exam3D.Viewer.Capture;

/// <summary>
/// Keeps an export's memory flat over an hour of video. Each frame allocates a little (its texts, its layout);
/// left to itself the collector, seeing almost nothing survive, keeps raising the young generations' budget and
/// collects seldom, so the view's resident memory climbed for half an hour of exam time (+21 MB over a one-hour
/// export) before it settled. A collection of the young generations at each second of video keeps them at what
/// one second allocates, and a full one at each minute, which also gives back the memory the young ones emptied,
/// keeps the rest from piling up; together they take well under a millisecond a second of video.
/// </summary>
public sealed class ExportCollections(int fps)
{
    long frames;

    public int Young { get; private set; }
    public int Full { get; private set; }

    /// <summary>Called after each frame the export runs.</summary>
    public void AfterFrame()
    {
        if (++frames % fps != 0) return;
        bool full = frames % (60L * fps) == 0;
        // The young collections leave the regions they emptied committed; the minute's one gives them back.
        if (full) GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        else GC.Collect(1, GCCollectionMode.Forced, blocking: true, compacting: false);
        if (full) Full++;
        else Young++;
    }
}
