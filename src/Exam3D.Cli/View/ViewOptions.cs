namespace Exam3D.Cli.View;

/// <summary>How a view runs: with or without a window, its data directory, and when to stop.</summary>
public sealed record ViewOptions
{
    public bool Headless { get; init; }
    public string? DataDir { get; init; }
    /// <summary>Stop after this many seconds (0 = run until the window closes or the host goes away).</summary>
    public double ExitAfterSeconds { get; init; }
    /// <summary>Record each live session into this folder (over the setting <c>recordDir</c>); null for the setting.</summary>
    public string? RecordDir { get; init; }
    /// <summary>Draw frames of this size off the screen, in a hidden window (a video export); null for a window.</summary>
    public (int Width, int Height)? Offscreen { get; init; }
    /// <summary>The scene's audio output in place of the sound device; null for the device.</summary>
    public Exam3D.Engine.Audio.AudioOutput? Audio { get; init; }
    /// <summary>The view's wall clock: an export's fixed one; null for the system's.</summary>
    public Exam3D.Engine.Loop.ManualWallClock? FixedClock { get; init; }
    /// <summary>The preset view the view and its replays start in.</summary>
    public Exam3D.Viewer.Camera.PresetView FirstView { get; init; } = Exam3D.Viewer.Camera.PresetView.Back;
    /// <summary>Whether the frame-rate text shows.</summary>
    public bool ShowsFrameRate { get; init; } = true;
}
