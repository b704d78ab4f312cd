namespace Exam3D.Viewer.Host;

/// <summary>The view's mode; chooses which communicator is on.</summary>
public enum Mode
{
    Normal = 0,
    ExamReplay = 1,
    Monitor = 2,
}
