using Exam3D.Engine;

namespace Exam3D.Viewer.Ui;

/// <summary>The replay panel the replay controller talks to.</summary>
public abstract partial class ExamReplayUI : Behaviour
{
    public abstract void onInit(Action<float> onProgressChanged);
    public abstract void updateProgress(float progress);
    public abstract void onPlay();
    public abstract void onPause();
    public abstract void onFinish();
}
