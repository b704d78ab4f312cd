/*
 * Splits the exam's events into a posting half and a presenting half. The posting methods pack
 * their arguments into one payload, a string, a boxed int or a Bound, send it through the handler
 * and do nothing else. The presenting methods pass their argument on to the presenter, so no
 * display state is kept here. Message type and payload shape tie the halves together: a change to
 * either must be matched where that message is handled.
 */
using Exam3D.Engine.Audio;
using Exam3D.Engine.Rendering;
using Exam3D.Viewer.Replay.Presenting;
using Exam3D.Viewer.Vehicle;

namespace Exam3D.Viewer.Replay;

/// <summary>The exam's events: posted while a record is parsed, presented when the messages are handled.</summary>
public sealed partial class ExamReplay
{
    /// <summary>Seconds each deduction stays on screen.</summary>
    public const float KoufenSeconds = ReplayPresenter.KoufenSeconds;

    /// <summary>Each deduction stays on screen until its announcement has been spoken (a video export sets it).</summary>
    public bool HoldsDeductionWhileSpoken
    {
        get => presenter.HoldDeductionWhileSpoken;
        set => presenter.HoldDeductionWhileSpoken = value;
    }

    // ---- while parsing: post only ----

    public void onStartAudio(string content) => handler.SendMessage(MessageType.OnStartAudio, content);

    public void onKoufen(string koufen) => handler.SendMessage(MessageType.OnKoufen, koufen);

    /// <summary>
    /// The distance travels as a boxed int, so it must be unboxed as int: a direct cast to long or
    /// double would throw.
    /// </summary>
    public void onHuicheDistance(int dis) => handler.SendMessage(MessageType.OnHuicheDistance, (object)dis);

    public void onParkCarDistance(int frontDistance, int backDistance)
    {
        var b = new Bound();
        b.putObj("frontDistance", frontDistance);
        b.putObj("backDistance", backDistance);
        handler.SendMessage(MessageType.OnParkCarDistance, b);
    }

    /// <summary>
    /// A message carries one payload, so the two values share a Bound. Its keys are strings the
    /// compiler does not check against the reader, and the first value is an int, the second a
    /// double.
    /// </summary>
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

    public void playStartAudio(string content) => presenter.StartAnnouncement(content);

    public void DownloadActionAudioSuccess(AudioClip audioClip) => presenter.ActionAudioArrived(audioClip);

    public void DownloadAudioSuccess(AudioClip audioClip) => presenter.AudioArrived(audioClip);

    public void showKoufen() => presenter.ShowNextDeduction();

    public void updateUI(Bound bound) => presenter.Update(bound);

    public void downloadUserPicFinish(Texture2D texture)
    {
        // Shown before it is cached, so the picture has already been handed to the presenter if
        // caching throws.
        presenter.ShowPicture(texture);
        fetch.CachePicture(texture);
    }
}
