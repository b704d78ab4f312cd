using Exam3D.Engine;
using Exam3D.Engine.Ui;
using Exam3D.Viewer.Replay;

namespace Exam3D.Viewer.Ui;

/// <summary>A mark on the timeline. It takes the press itself, so the progress bar under it does not seek to the
/// pointer as well, and its drag, so the bar's handle stays put.</summary>
public sealed class TimelineMarkButton : Behaviour, IUiPointerDownHandler, IUiDragHandler
{
    public TimelineMark? mark;
    public Action<TimelineMark>? onPressed;

    public void OnPointerDown(UiPointerEvent e)
    {
        if (mark != null) onPressed?.Invoke(mark);
    }

    public void OnDrag(UiPointerEvent e) { }
}
