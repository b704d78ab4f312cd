using System.Globalization;
using System.Text;
using Exam3D.Engine;
using Exam3D.Engine.Host;
using Exam3D.Engine.Logging;
using Exam3D.Engine.Loop;
using Exam3D.Engine.Storage;
using Exam3D.Viewer.Replay;

namespace Exam3D.Viewer.Host;

/// <summary>
/// Records each live session into a folder: from the first record after a car is loaded to <c>OnEndUpdate</c>,
/// the next car load, the host's going away or the end of the view. While it runs, every record is appended to
/// NAME.partial and flushed at once, so a crash keeps everything that arrived; when it ends, the session is
/// written as a replay track file beside it and renamed into place (<see cref="LiveRecording"/>).
/// </summary>
public sealed class LiveRecorder : Behaviour, IDisposable
{
    public string? directory;
    /// <summary>The live communicator whose subject and models a session records.</summary>
    public AndroidInterface? live;
    /// <summary>Speaks a text into a WAV file offline (text, path); true when it wrote one. Set by the program
    /// when it has a speech engine; used for announcements the audio server cannot give.</summary>
    public Func<string, string, bool>? speakOffline;

    string? venueArchive, carArchive;
    StreamWriter? partial;
    string? sessionPath;
    long startedAt;
    bool wasConnected;
    /// <summary>The disk refused this session: nothing more is written until the next one.</summary>
    bool refused;
    RecordedSession? session;
    AnnouncementKeeper? announcements;

    public bool Recording => partial != null;

    public void OnVenueLoaded(string path) => venueArchive = Path.GetFullPath(path);

    /// <summary>Before a car load: a new car ends the session; the archive is kept once it loaded.</summary>
    public void OnCarLoading() => End();

    public void OnCarLoaded(string path) => carArchive = Path.GetFullPath(path);

    /// <summary>The host's start text: the exam ground, route and candidate the session is shown with.</summary>
    public void OnSession(DataBean bean) => session = new RecordedSession(bean.kaochangName, bean.routeName, bean.studentName);

    public void OnRecord(string record)
    {
        if (refused) return;
        try
        {
            if (partial == null)
            {
                if (directory == null || live == null || !SceneObject.Exists(live.carTransform)) return;
                Begin();
            }
            partial!.WriteLine(LiveRecording.RecordLine(WallClock.Of(Scene).NowMs - startedAt, record));
            partial.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            StopRefused(e);
            return;
        }
        announcements?.OnRecord(record);
    }

    /// <summary>A disk that refuses the session (full, read-only) stops it with one warning; what was written
    /// whole stays and replays as it is (a line cut short is skipped then). The next session tries again.</summary>
    void StopRefused(Exception e)
    {
        refused = true;
        var writer = partial;
        partial = null;
        announcements = null;
        try { writer?.Dispose(); }
        catch (IOException) { }
        string where = writer == null ? directory! : sessionPath + LiveRecording.PartialSuffix;
        Log.Warn($"the live session cannot be written to {where} ({e.Message}): recording stopped, what was written whole is kept; the next session records again");
    }

    void Begin()
    {
        OutputTarget.Folder(directory!);
        startedAt = WallClock.Of(Scene).NowMs;
        string stamp = DateTimeOffset.FromUnixTimeMilliseconds(startedAt).ToLocalTime().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string name = $"live-{stamp}-{live!.subject}";
        string path = Path.Combine(directory!, name + ".json");
        for (int n = 2; File.Exists(path) || File.Exists(path + LiveRecording.PartialSuffix); n++)
            path = Path.Combine(directory!, $"{name}-{n}.json");
        sessionPath = path;
        partial = new StreamWriter(new FileStream(path + LiveRecording.PartialSuffix, FileMode.CreateNew, FileAccess.Write, FileShare.Read), new UTF8Encoding(false));
        partial.WriteLine(LiveRecording.HeaderLine(live.subject, venueArchive, carArchive, startedAt, session));
        partial.Flush();
        var urls = UrlConfig.From(Scene.GetService<ExamSettings>() ?? ExamSettings.Default);
        announcements = new AnnouncementKeeper(RecordedAnnouncements.Beside(path), urls.Get_Koufen, speakOffline);
        Log.Info("recording the live session to " + path + LiveRecording.PartialSuffix);
    }

    /// <summary>Ends the session, if one runs: the track file is written and renamed into place.</summary>
    public void End()
    {
        refused = false;
        var writer = partial;
        if (writer == null) return;
        partial = null;
        writer.Dispose();
        announcements?.Finish(TimeSpan.FromSeconds(1.5));
        announcements = null;
        string part = sessionPath + LiveRecording.PartialSuffix;
        try
        {
            var session = LiveRecording.Read(part, Log.Warn, (long)(Scene.GetService<AppSettings>() ?? AppSettings.Default).MaxRecordingMB << 20);
            FileUtil.WriteAllTextAtomic(sessionPath!, session.ToTrackFile());
            File.Delete(part);
            Log.Info($"recorded the live session: {sessionPath} ({session.Records.Count} records)");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            // The partial file stays: it replays as it is.
            Log.Error("the live session could not be finished, " + part + " stays: " + e.Message);
        }
    }

    protected override void OnFrame()
    {
        // The host going away ends the session.
        bool connected = Scene.GetService<IHostActivity>() is HostHub { IsConnected: true };
        if (wasConnected && !connected) End();
        wasConnected = connected;
    }

    protected override void OnQuit() => End();

    protected override void OnDestroyed() => End();

    /// <summary>Ends the session, as the end of the view does.</summary>
    public void Dispose() => End();
}
