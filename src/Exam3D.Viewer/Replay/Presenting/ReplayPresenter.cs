using Exam3D.Engine.Audio;
using Exam3D.Engine.Logging;
using Exam3D.Engine.Loop;
using Exam3D.Engine.Rendering;
using Exam3D.Viewer.Ui;

namespace Exam3D.Viewer.Replay.Presenting;

/// <summary>
/// What the replay shows of itself: the hint bar, the panels' play/pause/end look and read-outs, the deductions
/// one after the other with their announcements, the item banner and the candidate's picture.
/// </summary>
public sealed class ReplayPresenter(ExamReplay replay)
{
    /// <summary>Seconds each deduction stays on screen.</summary>
    public const float KoufenSeconds = 3f;

    /// <summary>The active panel, or the subject-three panel before a replay has started.</summary>
    public ExamReplayUI? PanelOrK3 => replay.curExamReplayUI ?? replay.k3ExamReplayUI;

    /// <summary>Told every hint as it is shown: an export without a panel on screen says its loading steps.</summary>
    public Action<string>? HintShown { get; set; }

    public void ShowHint(string content)
    {
        Log.Info(content);
        HintShown?.Invoke(content);
        var panel = PanelOrK3;
        if (panel == null) return;
        panel.hintUI?.SetActive(true);
        if (panel.hintContent != null) panel.hintContent.Text = content;
    }

    public void HideHint() => PanelOrK3?.hintUI?.SetActive(false);

    public void Playing() => replay.curExamReplayUI?.onPlay();

    public void Paused() => replay.curExamReplayUI?.onPause();

    /// <summary>The messages the panels show; other codes are left alone.</summary>
    public void Present(Message msg)
    {
        switch (msg.What)
        {
            case MessageType.UpdateUI:
                Update((Bound)msg.Obj!);
                return;
            case MessageType.ExamPlayEnd:
                replay.curExamReplayUI?.onFinish();
                return;
            case MessageType.OnStartAudio:
                StartAnnouncement((string)msg.Obj!);
                return;
            case MessageType.OnKoufen:
                replay.koufenQueue.Enqueue((string)msg.Obj!);
                var koufenText = PanelOrK3?.textKoufen;
                if (koufenText != null && !koufenText.Owner.ActiveSelf)
                {
                    koufenText.Owner.SetActive(true);
                    ShowNextDeduction();
                }
                return;
            case MessageType.OnAction:
                replay.k3ExamReplayUI?.onAction((string)((Bound)msg.Obj!).getObj("actionName")!);
                return;
            default:
                return;
        }
    }

    /// <summary>The progress bar (unless the user holds it) and the read-outs of one played record.</summary>
    public void Update(Bound bound)
    {
        if (!(replay.curExamReplayUI?.proHandlerBarStatus?.isPressed ?? false) && bound.getObj("progress") is float progress)
            replay.curExamReplayUI?.updateProgress(progress);
        replay.k3ExamReplayUI?.updateUI(bound);
    }

    public void StartAnnouncement(string content)
    {
        if (replay.SpeaksAnnouncements) replay.StartTask(replay.DownloadAudio(content, ActionAudioArrived));
        nextDeduction = replay.Invoke(ShowNextDeduction, KoufenSeconds);
    }

    /// <summary>The next deduction's turn, as last set.</summary>
    Engine.Loop.DelayedCall? nextDeduction;

    /// <summary>Nothing more of what was announced: the deductions waiting and the one shown go, and so does what
    /// is being said (a seek of the reviewer's own has left them behind).</summary>
    public void Silence()
    {
        replay.CancelInvoke(nextDeduction);
        nextDeduction = null;
        replay.koufenQueue.Clear();
        PanelOrK3?.textKoufen?.Owner.SetActive(false);
        if (replay.audioSource is { IsPlaying: true }) replay.audioSource.Stop();
        if (replay.actionAudioSource is { IsPlaying: true }) replay.actionAudioSource.Stop();
    }

    /// <summary>The next queued deduction for <see cref="KoufenSeconds"/>, or the banner hidden when none waits.</summary>
    public void ShowNextDeduction()
    {
        var text = PanelOrK3?.textKoufen;
        if (replay.koufenQueue.Count == 0)
        {
            text?.Owner.SetActive(false);
            nextDeduction = null;
            return;
        }
        string koufen = replay.koufenQueue.Dequeue();
        if (text != null) text.Text = koufen;
        // Its turn is set before its words are asked for: words kept beside a recording arrive at once, and
        // are held all the same.
        deductionShownAt = replay.Clock.Time;
        nextDeduction = replay.Invoke(ShowNextDeduction, KoufenSeconds);
        // Above twice the exam's pace the texts are shown but not spoken.
        if (replay.SpeaksAnnouncements) replay.StartTask(replay.DownloadAudio(koufen, AudioArrived));
    }

    /// <summary>Keeps each deduction on screen until its announcement has been spoken (a video sets it: there
    /// the banner must not leave before its words end). The window keeps the fixed time.</summary>
    public bool HoldDeductionWhileSpoken { get; set; }
    const double HoldMarginSeconds = 0.25;
    double deductionShownAt;

    void HoldDeduction(double spokenSeconds)
    {
        if (!HoldDeductionWhileSpoken || nextDeduction == null) return;
        // Counted from when the banner came up, not from when the sound arrived: how soon an answer comes may
        // not change the picture. The margin covers the frame or two the sound takes to come.
        double shownFor = replay.Clock.Time - deductionShownAt;
        replay.CancelInvoke(nextDeduction);
        nextDeduction = replay.Invoke(ShowNextDeduction, (float)(Math.Max(KoufenSeconds, spokenSeconds + HoldMarginSeconds) - shownFor));
    }

    public void ActionAudioArrived(AudioClip audioClip) => PlayOn(replay.actionAudioSource, audioClip);

    public void AudioArrived(AudioClip audioClip)
    {
        PlayOn(replay.audioSource, audioClip);
        HoldDeduction(audioClip.LengthSeconds);
    }

    static void PlayOn(IAudioPlayer? player, AudioClip clip)
    {
        if (player == null) return;
        player.Clip = clip;
        player.Play();
    }

    public void ShowPicture(Texture2D texture)
    {
        if (replay.k3ExamReplayUI?.userPic != null) replay.k3ExamReplayUI.userPic.Texture = texture;
    }
}
