using Exam3D.Engine.Audio;
using Exam3D.Engine.Rendering;
using Exam3D.Viewer.Net;
using Exam3D.Viewer.Vehicle;

namespace Exam3D.Viewer.Replay;

/// <summary>The exam's events: posted while a record is parsed, presented when the messages are handled.</summary>
public sealed partial class ExamReplay
{
    /// <summary>Seconds each deduction stays on screen.</summary>
    public const float KoufenSeconds = 3f;

    // ---- while parsing: post only ----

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

    // ---- presenting ----

    public void playStartAudio(string content)
    {
        if (SpeaksAnnouncements) StartTask(DownloadAudio(content, DownloadActionAudioSuccess));
        Invoke(showKoufen, KoufenSeconds);
    }

    public void DownloadActionAudioSuccess(AudioClip audioClip) => PlayOn(actionAudioSource, audioClip);

    public void DownloadAudioSuccess(AudioClip audioClip) => PlayOn(audioSource, audioClip);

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
            return;
        }
        string koufen = koufenQueue.Dequeue();
        if (text != null) text.Text = koufen;
        // Above twice the exam's pace the texts are shown but not spoken.
        if (SpeaksAnnouncements) StartTask(DownloadAudio(koufen, DownloadAudioSuccess));
        Invoke(showKoufen, KoufenSeconds);
    }

    public void updateUI(Bound bound)
    {
        if (!(curExamReplayUI?.proHandlerBarStatus?.isPressed ?? false) && bound.getObj("progress") is float progress)
            curExamReplayUI?.updateProgress(progress);
        k3ExamReplayUI?.updateUI(bound);
    }

    public void downloadUserPicFinish(Texture2D texture)
    {
        if (k3ExamReplayUI?.userPic != null) k3ExamReplayUI.userPic.Texture = texture;
        CachePicture(texture);
    }
}
