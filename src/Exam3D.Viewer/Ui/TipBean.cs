namespace Exam3D.Viewer.Ui;

/// <summary>One queued toast message and how long it shows, seconds.</summary>
public sealed class TipBean(string str, float duration)
{
    public string content = str;
    public float durationTime = duration;
}
