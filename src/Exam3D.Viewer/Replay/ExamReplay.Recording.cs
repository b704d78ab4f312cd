using Exam3D.Engine.Logging;
using Exam3D.Viewer.Host;

namespace Exam3D.Viewer.Replay;

/// <summary>Replaying a recorded live session: its venue and car from files, its records as the one track,
/// with the full panel and controls and no service at all.</summary>
public sealed partial class ExamReplay
{
    /// <summary>Where a recording's venue and car archives are: the paths given, else the paths it names when
    /// those files still exist, else the models of the same names in the cache tree. Null with the reason when
    /// one cannot be found.</summary>
    public (string Venue, string Car)? FindRecordingArchives(LiveRecording recording, string? venue, string? car, out string? missing)
    {
        missing = null;
        venue ??= Existing(recording.VenueArchive) ?? CachedVenue(recording.VenueName);
        car ??= Existing(recording.CarArchive) ?? (recording.CarName is { } c && File.Exists(Paths.getCarModelPath(c)) ? Paths.getCarModelPath(c) : null);
        if (venue == null) missing = $"the venue archive {recording.VenueArchive ?? "(none recorded)"} is not there nor in the cache: give --venue";
        else if (car == null) missing = $"the car archive {recording.CarArchive ?? "(none recorded)"} is not there nor in the cache: give --car";
        return missing == null ? (venue!, car!) : null;
    }

    static string? Existing(string? path) => path != null && File.Exists(path) ? path : null;

    string? CachedVenue(string? name)
    {
        if (name == null) return null;
        foreach (var path in new[] { Paths.getK3VenueModelPath(name), Paths.getK2VenueModelPath(name) })
            if (File.Exists(path)) return path;
        return null;
    }

    /// <summary>Shows the panel, loads the two archives and plays the recorded records (main thread).</summary>
    /// <summary>The recorded session on screen, when the replay plays one: a shared moment names it.</summary>
    public string? RecordingPath { get; private set; }

    /// <summary>An exam from the services is on screen now, not a recording.</summary>
    internal void ForgetRecording() => RecordingPath = null;

    public bool PlayRecording(LiveRecording recording, string venuePath, string carPath)
    {
        ShowFirstView();
        examReplayUI?.SetActive(true);
        subject = recording.Subject;
        scoreId = userCode = "";
        curExamReplayUI = k3ExamReplayUI;
        k2ExamReplayUI?.Owner.SetActive(false);
        k3ExamReplayUI?.Owner.SetActive(true);
        curExamReplayUI?.onInit(onProgressChanged);
        // What the session had: its exam ground and route, its candidate; it has no picture.
        if (PanelOrK3?.textKaochangLine is { } line) line.Text = recording.Session?.Title ?? "实况录像";
        if (k3ExamReplayUI?.picHint is { } picHint) picHint.Text = recording.Session?.Candidate ?? "";
        StopCause = null;
        recordedAnnouncements = recording.Path != null ? RecordedAnnouncements.Beside(recording.Path) : null;
        RecordingPath = recording.Path;
        announcementWarned = false;

        venueName = recording.VenueName;
        showHintMsg("正在加载场地（" + venueName + "）。。。");
        if (!LoadVenue(venuePath, int.MinValue, int.MaxValue, int.MinValue, int.MaxValue)) return false;
        examResult = recording.ToResult();
        showHintMsg("正在加载车模（" + examResult.car3DName + "）。。。");
        if (!LoadCar(carPath, defaultScene?.mode ?? Mode.ExamReplay)) return false;
        Log.Info($"replaying the recorded session: {recording.Records.Count} records");
        if (subject == 20) parseK2Tracks();
        else parseK3Tracks();
        if (recording.FinalScore == null && k3ExamReplayUI?.textScore is { } score) score.Text = "--";
        return true;
    }
}
