using Exam3D.Engine.Audio;
using Exam3D.Engine.Host;
using Exam3D.Engine.Loop;
using Exam3D.Engine.Rendering;
using Exam3D.Engine.Storage;
using Exam3D.Viewer.Camera;

namespace Exam3D.Viewer;

/// <summary>
/// What one view is made from (<see cref="ViewBuilder"/>): the services the program around it provides — the
/// host it answers, the screen it draws to, its wall clock, its app-data folder, its sound — and the choices it
/// starts with. A service left out stops the build with its name; the view never falls back to the home folder,
/// the system clock or a screen of its own.
/// </summary>
public sealed record ViewerOptions
{
    /// <summary>The host the view's callbacks go to.</summary>
    public required IHostActivity Host { get; init; }
    /// <summary>The screen the view draws to (its size lays out the panels).</summary>
    public required IScreen Screen { get; init; }
    /// <summary>Full screen on and off (F11, Esc); none when the view has no window.</summary>
    public IWindowMode? WindowMode { get; init; }
    /// <summary>The view's wall clock: the system's for a window, a <see cref="ManualWallClock"/> the export
    /// advances frame by frame, or the one a test drives.</summary>
    public required IWallClock Clock { get; init; }
    /// <summary>The app-data folder: the cache, the settings the replay keeps, the shared moments.</summary>
    public required string DataDir { get; init; }
    /// <summary>Where announcements and sounds play: the sound device, an export's track, or silence.</summary>
    public required AudioOutput Audio { get; init; }
    public AppSettings Settings { get; init; } = AppSettings.Default;
    public ExamSettings Exam { get; init; } = ExamSettings.Default;
    /// <summary>Colliders and ray casts for the car and the camera; a test that drives the car by records
    /// alone may leave it out.</summary>
    public bool Physics { get; init; } = true;

    /// <summary>Records each live session into this folder; null records nothing.</summary>
    public string? RecordDir { get; init; }
    /// <summary>Speaks a text into a WAV file offline (text, path) for a recorded session's announcements the
    /// audio server cannot give; true when it wrote one.</summary>
    public Func<string, string, bool>? SpeakOffline { get; init; }
    /// <summary>The preset view the view starts in, and every replay with it.</summary>
    public PresetView FirstView { get; init; } = PresetView.Back;
    /// <summary>Whether the frame-rate text shows (an export measures no machine: it leaves it out).</summary>
    public bool ShowsFrameRate { get; init; } = true;
}
