using Exam3D.Engine.Audio;
using Exam3D.Engine.Host;
using Exam3D.Engine.Loop;
using Exam3D.Engine.Rendering;
using Exam3D.Viewer;

namespace Exam3D.Testing;

/// <summary>
/// Views made for tests through the one builder: a recording host, a headless screen, silence, the system clock
/// unless the test drives one, no physics unless asked, and an app-data folder of the view's own under the test
/// run's scratch folder (removed when the run ends), so no test ever writes into the user's home folder.
/// </summary>
static class TestViews
{
    static readonly Lazy<string> Root = new(() =>
    {
        var root = Path.Combine(Path.GetTempPath(), "exam3d-test-views-" + System.Environment.ProcessId);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        };
        return root;
    });

    /// <summary>A new empty app-data folder for one view.</summary>
    public static string DataFolder() => Path.Combine(Root.Value, Guid.NewGuid().ToString("N"));

    /// <summary>The options of a headless test view; <c>with</c> expressions change what a test needs.</summary>
    public static ViewerOptions Options(IHostActivity? host = null, IScreen? screen = null) => new()
    {
        Host = host ?? new RecordingHostActivity(),
        Screen = screen ?? new HeadlessScreen(),
        Clock = SystemWallClock.Instance,
        DataDir = DataFolder(),
        Audio = AudioOutput.Silent,
        Physics = false,
    };

    /// <summary>Builds a test view on <paramref name="loop"/>.</summary>
    public static ViewerSceneParts Build(MainLoop loop, IHostActivity? host = null, IScreen? screen = null) =>
        ViewBuilder.Build(loop, Options(host, screen));
}
