using Exam3D.Engine.Audio;
using Exam3D.Engine.Loop;
using Exam3D.Engine.Rendering;
using Exam3D.Viewer.Net;
using Exam3D.Viewer.Vehicle;

namespace Exam3D.Viewer.Replay;

/// <summary>The exam's events: posted from the parsing thread, presented on the main thread.</summary>
public sealed partial class ExamReplay
{
    /// <summary>Seconds each deduction stays on screen.</summary>
    public const float KoufenSeconds = 3f;

    // ---- the parsing thread: post only ----

    public void onStartAudio(string content) => handler.SendMessage(MessageType.OnStartAudio, content);

    public void onKoufen(string koufen) => handler.SendMessage(MessageType.OnKoufen, koufen);

    public void onHuicheDistance(int dis) => handler.SendMessage(MessageType.OnHuicheDistance, (object)dis);

    public void onParkCarDistance(int frontDistance, int backDistance)
    {
        var b = new Bound();
        b.putObj("frontDistance", frontDistance);
        b.putObj("backDistance", backDistance);
        handler.SendMessage(MessageType.OnParkCarDistance, b);
    }

    public void onKeepLineDistance(int distance, double pyDistance)
    {
        var b = new Bound();
        b.putObj("distance", distance);
        b.putObj("pyDistance", pyDistance);
        handler.SendMessage(MessageType.OnKeepLineDistance, b);
    }

    public void onAction(int actionId, string actionName)
    {
        var b = new Bound();
        b.putObj("actionId", actionId);
        b.putObj("actionName", actionName);
        handler.SendMessage(MessageType.OnAction, b);
    }

    public void onZhongfen(int zhongfen) => handler.SendMessage(MessageType.OnZhongfen, (object)zhongfen);

    // ---- the main thread ----

    public void playStartAudio(string content)
    {
        if (SpeaksAnnouncements) StartTask(DownloadAudio(content, DownloadActionAudioSuccess));
        Invoke(showKoufen, KoufenSeconds);
    }

    public void DownloadActionAudioSuccess(AudioClip audioClip) => PlayOn(actionAudioSource, audioClip);

    public void DownloadAudioSuccess(AudioClip audioClip)
    {
        PlayOn(audioSource, audioClip);
        if (holdKoufenWhileSpoken) HoldKoufen(audioClip.LengthSeconds);
    }

    /// <summary>Keeps each deduction on screen until its announcement has been spoken (a video sets it: there
    /// the banner must not leave before its words end). The window keeps its fixed time.</summary>
    public bool holdKoufenWhileSpoken;
    DelayedCall? koufenCall;
    double koufenShownAt;

    void HoldKoufen(double spokenSeconds)
    {
        if (koufenCall == null) return;
        double shownFor = Clock.Time - koufenShownAt;
        CancelInvoke(koufenCall);
        koufenCall = Invoke(showKoufen, (float)Math.Max(KoufenSeconds - shownFor, spokenSeconds));
    }

    static void PlayOn(IAudioPlayer? player, AudioClip clip)
    {
        if (player == null) return;
        player.Clip = clip;
        player.Play();
    }

    public void showKoufen()
    {
        var text = PanelOrK3?.textKoufen;
        if (koufenQueue.Count == 0)
        {
            text?.Owner.SetActive(false);
            koufenCall = null;
            return;
        }
        string koufen = koufenQueue.Dequeue();
        if (text != null) text.Text = koufen;
        // Above twice the exam's pace the texts are shown but not spoken.
        if (SpeaksAnnouncements) StartTask(DownloadAudio(koufen, DownloadAudioSuccess));
        koufenShownAt = Clock.Time;
        koufenCall = Invoke(showKoufen, KoufenSeconds);
    }

    public void updateUI(Bound bound)
    {
        if (!(curExamReplayUI?.proHandlerBarStatus?.isPressed ?? false) && bound.getObj("progress") is float progress)
            curExamReplayUI?.updateProgress(progress);
        var panel = k3ExamReplayUI;
        if (panel == null) return;
        // The panel reads the record the worker may be parsing into: hold its lock for the read.
        if (bound.getObj("traceData") is TraceData record)
        {
            lock (record) panel.updateUI(bound);
        }
        else panel.updateUI(bound);
    }

    public void downloadUserPicFinish(Texture2D texture)
    {
        if (k3ExamReplayUI?.userPic != null) k3ExamReplayUI.userPic.Texture = texture;
        CachePicture(texture);
    }
}
