namespace Exam3D.Engine.Ui;

/// <summary>Space kept free inside a layout container's edges, in pixels.</summary>
public readonly record struct UiPadding(int Left, int Right, int Top, int Bottom)
{
    public int Horizontal => Left + Right;
    public int Vertical => Top + Bottom;
}
