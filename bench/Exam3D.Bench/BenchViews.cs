using Exam3D.Engine.Audio;
using Exam3D.Engine.Host;
using Exam3D.Engine.Loop;
using Exam3D.Engine.Rendering;
using Exam3D.Viewer;

namespace Exam3D.Bench;

/// <summary>
/// The views the benchmarks measure, made through the view's one builder: a host that keeps no callback, silence,
/// the system clock, and an app-data folder under the run's scratch folder unless the run brings its own.
/// </summary>
static class BenchViews
{
    /// <summary>Takes every callback and keeps none: a run measures the view, not a list of callbacks growing.</summary>
    sealed class NoHost : IHostActivity
    {
        public void Call(string method) { }
        public void Call(string method, string? arg) { }
        public void Call(string method, byte[]? bytes) { }
    }

    /// <summary>The app-data folder of the runs that bring none: one per process under the temp folder.</summary>
    static readonly string Scratch = Path.Combine(Path.GetTempPath(), "exam3d-bench-views-" + System.Environment.ProcessId);

    public static ViewerOptions Options(IScreen screen, string? dataDir = null, bool physics = false) => new()
    {
        Host = new NoHost(),
        Screen = screen,
        Clock = SystemWallClock.Instance,
        DataDir = dataDir ?? Scratch,
        Audio = AudioOutput.Silent,
        Physics = physics,
    };

    public static ViewerSceneParts Build(MainLoop loop, IScreen screen, string? dataDir = null, bool physics = false) =>
        ViewBuilder.Build(loop, Options(screen, dataDir, physics));
}
