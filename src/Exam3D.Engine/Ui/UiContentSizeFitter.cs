namespace Exam3D.Engine.Ui;

public enum UiFitMode { Unconstrained, PreferredSize }

/// <summary>Sizes its element to the preferred size of its text or layout container in each layout pass, while enabled.</summary>
public sealed class UiContentSizeFitter : UiElement
{
    public UiFitMode HorizontalFit { get; set; } = UiFitMode.PreferredSize;
    public UiFitMode VerticalFit { get; set; } = UiFitMode.PreferredSize;

    /// <summary>Applies the preferred size now.</summary>
    public void Fit()
    {
        var r = Rect;
        var text = Owner.GetBehaviour<UiText>();
        var group = Owner.GetBehaviour<UiLayoutGroup>();
        if (HorizontalFit == UiFitMode.PreferredSize)
        {
            if (text != null) r.Width = text.PreferredWidth;
            else if (group != null) r.Width = group.PreferredSize.X;
        }
        if (VerticalFit == UiFitMode.PreferredSize)
        {
            if (text != null) r.Height = text.PreferredHeightAt(r.Width);
            else if (group != null) r.Height = group.PreferredSize.Y;
        }
    }
}
