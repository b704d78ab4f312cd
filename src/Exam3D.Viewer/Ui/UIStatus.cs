using Exam3D.Engine;
using Exam3D.Engine.Logging;
using Exam3D.Engine.Ui;

namespace Exam3D.Viewer.Ui;

/// <summary>Tells whether the user holds its element down (the progress bar, so that playback and dragging
/// do not fight over the bar).</summary>
public sealed class UIStatus : Behaviour, IUiPointerDownHandler, IUiPointerUpHandler
{
    public bool isPressed { get; set; }

    public void OnPointerDown(UiPointerEvent e)
    {
        isPressed = true;
        Log.Info("按下");
    }

    public void OnPointerUp(UiPointerEvent e)
    {
        isPressed = false;
        Log.Info("未按下");
    }
}
