namespace Exam3D.Engine.Rendering;

/// <summary>Whether the view fills the whole display. A scene service; absent when there is no window.</summary>
public interface IWindowMode
{
    bool FullScreen { get; set; }
}

/// <summary>A window mode with no window behind it: it only remembers what it was asked (headless runs, tests).</summary>
public sealed class HeadlessWindowMode : IWindowMode
{
    public bool FullScreen { get; set; }
}
