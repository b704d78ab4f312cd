using Exam3D.Engine;
using Exam3D.Engine.Ui;

namespace Exam3D.Viewer.Ui;

/// <summary>A clickable element of the replay panels: a press and release on it runs its listeners.</summary>
public sealed class PanelButton : Behaviour, IUiPointerClickHandler
{
    public UiEvent<PanelButton> OnClick { get; } = new();

    public void OnPointerClick(UiPointerEvent e) => OnClick.Invoke(this);
}
