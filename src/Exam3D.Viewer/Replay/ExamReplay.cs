using System.Collections;
using Exam3D.Engine;
using Exam3D.Engine.Assets;
using Exam3D.Engine.Audio;
using Exam3D.Engine.Logging;
using Exam3D.Engine.Storage;
using Exam3D.Viewer.Camera;
using Exam3D.Viewer.Host;
using Exam3D.Viewer.Net;
using Exam3D.Viewer.Replay.Fetch;
using Exam3D.Viewer.Replay.Playback;
using Exam3D.Viewer.Replay.Presenting;
using Exam3D.Viewer.Replay.Review;
using Exam3D.Viewer.Ui;
using Exam3D.Viewer.Vehicle;

namespace Exam3D.Viewer.Replay;

/// <summary>The replay communicator: fetches an exam's map, models and tracks and plays them back. The scene
/// object and host target, with the replay's fields and lifecycle here; the playing is <see cref="ReplayPlayback"/>,
/// the review's commands and state <see cref="ReplayReview"/>, the panels and hints <see cref="ReplayPresenter"/>;
/// the chain, the caches and the tracks are in the partial files beside this one.</summary>
public sealed partial class ExamReplay : BaseComunicator
{
    internal readonly ReplayPlayback playback;
    internal readonly ReplayReview review;
    internal readonly ReplayPresenter presenter;
    internal readonly ReplayFetch fetch;

    public ExamReplay()
    {
        playback = new ReplayPlayback(this);
        review = new ReplayReview(this, playback);
        presenter = new ReplayPresenter(this);
        fetch = new ReplayFetch(this);
    }

    public const string WebK2TrackTag = "k2EM";
    public const string WebK2TracksTimeTag = "k2tmptime";
    public const string WebK3TrackKey = "k3EM";

    public K2ExamReplayUI? k2ExamReplayUI;
    public K3ExamReplayUI? k3ExamReplayUI;
    public IAudioPlayer? audioSource;
    public IAudioPlayer? actionAudioSource;
    public SwitchCamView? switchCamView;

    /// <summary>A replay starts at the back view, or at the view the view was built to start in (an export's
    /// chosen view), through its toggle.</summary>
    internal void ShowFirstView()
    {
        var first = cameraManage?.firstView ?? PresetView.Back;
        if (first == PresetView.Back) switchCamView?.onSwitchToBackView();
        else switchCamView?.SwitchOn(first);
    }

    /// <summary>The one record the playback keeps re-parsing; the car controller glides to it.</summary>
    public TraceData? traceData;

    public ExamReplayUI? curExamReplayUI;
    public MessageHandler handler = new();
    public MapBean? mapBean;
    public ExamReaultBean? examResult;
    /// <summary>The flat record list played.</summary>
    public List<string>? tracks
    {
        get => tracksField;
        set
        {
            tracksField = value;
            playback.Resize(value?.Count ?? 0);
        }
    }
    List<string>? tracksField;
    public List<K2ActionTrackRange> k2ActionTrackRanges = new();
    public string scoreId = "";
    public string userCode = "";
    public Queue<string> koufenQueue = new();
    public string? venueName;
    public int curVenueVersion;
    public int server3DCarVersion;
    public Dictionary<string, long>? k2WebTrackList;
    public Car? car;
    public float carPitchAng;

    /// <summary>The service addresses; made from the scene's settings on first use unless set.</summary>
    public UrlConfig? urlConfig;

    internal ExamSettings Settings => Scene.GetService<ExamSettings>() ?? ExamSettings.Default;
    internal UrlConfig Urls => urlConfig ??= UrlConfig.From(Settings);
    internal PlatformProfile Platform => (Scene.GetService<AppSettings>() ?? AppSettings.Default).Platform;
    internal bool IsWeb => Platform == PlatformProfile.Web;

    /// <summary>The persistent settings (model versions, web track cache).</summary>
    internal KeyValueStore Store => ViewContext.Of(Scene).DataDirectory.Store;

    public static string getCarVersionKey(string carName) => carName + "_v";

    // Taken from the view's context at creation: the unzip workers read it too.
    PathHelper? paths;

    /// <summary>The view's cache tree.</summary>
    internal PathHelper Paths => paths ??= ViewContext.Of(Scene).Paths;

    // ---------------- what the replay hands to the HTTP tasks it starts ----------------

    /// <summary>Opens a downloaded model archive with its key.</summary>
    internal object? OpenDownloadedArchive(byte[] bytes, string key) => ViewContext.Of(Scene).OpenDownloaded(bytes, key);

    /// <summary>Told of every announcement that could not be had, with its text and why. When set, its owner says
    /// so its own way (a video export in its summary: its sound is silent there) and no toast is raised.</summary>
    public Action<string, string>? announcementMissing;

    /// <summary>The announcements kept beside the recorded session being replayed; null for an exam.</summary>
    public RecordedAnnouncements? recordedAnnouncements;
    bool announcementWarned;

    void AnnouncementMissing(string koufen, string toast)
    {
        string cause = toast.EndsWith(HttpExchange.NotFound, StringComparison.Ordinal)
            ? "not found on the audio server"
            : "not had from the audio server (" + toast + ")";
        if (announcementMissing != null) announcementMissing(koufen, cause);
        else if (recordedAnnouncements != null)
        {
            // A recording plays without any server: a missing announcement is one warning, never a toast.
            if (!announcementWarned) Log.Warn($"the announcement \"{koufen}\" is not kept beside the recording and {cause}; the replay is silent there");
            announcementWarned = true;
        }
        else ShowToast(toast);
    }

    /// <summary>A toast of this view, or a log line while it has no toast widget.</summary>
    internal void ShowToast(string text, float seconds = Tip.DURATION_2_SECENDS)
    {
        var toasts = TipUtilty.Of(Scene);
        if (toasts.tipGo != null) toasts.ShowToast(text, seconds);
        else Log.Info("toast: " + text);
    }

    /// <summary>Why the chain of the last start stopped; null while it runs or once it has played.</summary>
    public ChainFailure? StopCause { get; internal set; }

    /// <summary>Seconds the toast of a stopped replay stays: long enough to read a step and its cause.</summary>
    public const float StopToastSeconds = 5f;

    /// <summary>The chain has stopped at <paramref name="step"/>: the hint bar keeps its last hint, and a toast
    /// says that the replay stopped, at which step and why.</summary>
    internal void StopChain(ChainStep step, string? model, string? address, string cause)
    {
        var failure = new ChainFailure(step, model, address, cause);
        StopCause = failure;
        ShowToast(failure.Toast, StopToastSeconds);
    }

    internal IEnumerator DownloadAudio(string koufen, OnDownloadAudioSuccess onSuccess) =>
        recordedAnnouncements?.Find(koufen) is { } kept
            ? Play(kept, onSuccess)
            : HTTPUtil.DownloadAudio(koufen, onSuccess, Urls.Get_Koufen, toast => AnnouncementMissing(koufen, toast));

    static IEnumerator Play(AudioClip clip, OnDownloadAudioSuccess onSuccess)
    {
        onSuccess(clip);
        yield break;
    }

    // ---------------- lifecycle ----------------

    protected override void OnCreate()
    {
        Log.Info("ExamReplay OnCreate");
        paths = ViewContext.Of(Scene).Paths;
        paths.createDirectory();

        var audio = AudioOutput.Of(Scene);
        audioSource ??= audio.CreatePlayer();
        actionAudioSource ??= audio.CreatePlayer();
    }

    protected override void OnBeforeFirstFrame() => Log.Info("ExamReplay Start");

    protected override void OnFrame()
    {
        var carObj = carTransform;
        // Kept as it is on purpose: the heading is reported in [0, 360), so this is always 0 and the parser's
        // slope correction runs on the car geometry's own pitch. Replays are drawn exactly as they always were.
        if (SceneObject.Exists(carObj)) carPitchAng = Math.Clamp(-carObj!.EulerAngles.Y, 0, 10);
        review.ReportPlaybackState();
    }

    protected override void OnFixedStep()
    {
        if (IsWeb) onTrackPlayWeb();
        else if (advancesOnFixedStep) AdvancePlayback(Clock.FixedStepTicks / (double)TimeSpan.TicksPerMillisecond);
        DispatchMessages();
    }

    void DispatchMessages()
    {
        try
        {
            Message? msg;
            while ((msg = handler.ConsumeMessge()) != null) HandleMessage(msg);
        }
        catch (Exception e)
        {
            // The messages still queued wait for the next fixed step.
            Log.Error("ExamReplay message dispatch failed: " + e);
        }
    }

    protected override void OnPause(bool paused)
    {
        if (paused) stopTrackPlay();
        Log.Info("ExamReplay OnApplicationPause: " + paused);
    }

    protected override void OnQuit() => Log.Info("ExamReplay OnApplicationQuit");

    protected override void OnDisabled() => Log.Info("ExamReplay OnDisable");

    protected override void OnDestroyed()
    {
        stopTrackPlay();
        Log.Info("ExamReplay OnDestroy");
    }

    // ---------------- dispatch ----------------

    void HandleMessage(Message msg)
    {
        // The chain's own messages, then the panels'; 103, 104, 105, 107 and unknown codes are not presented.
        if (!fetch.Handle(msg)) presenter.Present(msg);
    }

    // ---------------- hint bar ----------------

    /// <summary>The active panel, or the subject-three panel before a replay has started.</summary>
    internal ExamReplayUI? PanelOrK3 => presenter.PanelOrK3;

    public void showHintMsg(string content) => presenter.ShowHint(content);

    public void hideHintMsg() => presenter.HideHint();

    /// <summary>Logged; on the web build also a toast.</summary>
    public override void ShowError(string message)
    {
        base.ShowError(message);
        if (IsWeb && TipUtilty.Of(Scene).tipGo != null) TipUtilty.Of(Scene).ShowToast(message);
    }
}
