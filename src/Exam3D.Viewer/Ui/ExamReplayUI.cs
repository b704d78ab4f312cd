using Exam3D.Engine;
using Exam3D.Engine.Ui;

namespace Exam3D.Viewer.Ui;

/// <summary>
/// The replay panel the replay controller talks to: progress bar, play button, end overlay, hint bar, venue
/// line and deduction text. The controller also writes the hint, venue and deduction widgets directly.
/// </summary>
public abstract class ExamReplayUI : Behaviour
{
    public UiSlider? progressSlider;
    public UIStatus? proHandlerBarStatus;
    public SceneObject? playObj;
    public SceneObject? repalyTextObj;
    public SceneObject? playEndBgObj;
    public SceneObject? hintUI;
    public UiText? hintContent;
    public UiText? textKaochangLine;
    public UiText? textKoufen;

    /// <summary>Every play/pause control of the panel (the big centre button and the bar's button);
    /// the scene binds them to the replay's play/pause.</summary>
    public readonly List<PanelButton> playPauseButtons = new();

    public abstract void onInit(Action<float> onProgressChanged);
    public abstract void updateProgress(float progress);
    public abstract void onPlay();
    public abstract void onPause();
    public abstract void onFinish();

    /// <summary>The bar button's two faces: "pause" while playing, else "play".</summary>
    public SceneObject? barPlayFace, barPauseFace;
    /// <summary>The exam's length beside the elapsed time, and the review controls: timeline, list, signals.</summary>
    public UiText? textTotalTime;
    public ReviewControls? review;

    /// <summary>The box behind the deduction text, drawn only while the text's object is shown.</summary>
    public UiImage? koufenBackdrop;
    /// <summary>The small "paused" badge beside the play button: shown while the play button is and the end text is not.</summary>
    public SceneObject? pausedBadge;

    /// <summary>The deduction text's size where it fits on one line; a longer text wraps onto two at the smaller size.</summary>
    public const int KoufenFont = 26, KoufenWrappedFont = 19;
    int fittedKoufen = -1;

    /// <summary>Runs <paramref name="onPlayPause"/> whenever one of the panel's play/pause controls is clicked.</summary>
    public void BindPlayPause(Action onPlayPause)
    {
        foreach (var b in playPauseButtons) b.OnClick.AddListener(_ => onPlayPause());
    }

    protected override void OnAfterUpdate()
    {
        // The controller shows and hides only the play button and the deduction text; the rest follows them.
        if (playObj != null)
        {
            // Playing is when neither the play button nor a hint (loading, failure) is up.
            bool paused = playObj.ActiveSelf || (hintUI != null && hintUI.ActiveSelf);
            if (barPlayFace != null && barPlayFace.ActiveSelf != paused) barPlayFace.SetActive(paused);
            if (barPauseFace != null && barPauseFace.ActiveSelf == paused) barPauseFace.SetActive(!paused);
        }
        if (koufenBackdrop != null && textKoufen != null) koufenBackdrop.Enabled = textKoufen.Owner.ActiveSelf;
        if (pausedBadge != null && playObj != null)
        {
            bool badge = playObj.ActiveSelf && !(repalyTextObj?.ActiveSelf ?? false);
            if (pausedBadge.ActiveSelf != badge) pausedBadge.SetActive(badge);
        }
        FitKoufen();
    }

    /// <summary>Once per new deduction text: one line if it fits the box, else two lines in a smaller size.</summary>
    void FitKoufen()
    {
        var t = textKoufen;
        if (t == null || !t.Owner.ActiveSelf || t.Version == fittedKoufen) return;
        t.FontSize = KoufenFont;
        t.Wrap = false;
        bool fits = t.PreferredWidth <= t.Rect.Size.X;
        t.FontSize = fits ? KoufenFont : KoufenWrappedFont;
        t.Wrap = !fits;
        fittedKoufen = t.Version;
    }

    protected static void Show(SceneObject? o, bool on) => o?.SetActive(on);
}
