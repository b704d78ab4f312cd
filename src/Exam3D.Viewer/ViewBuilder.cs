using Exam3D.Engine.Audio;
using Exam3D.Engine.Host;
using Exam3D.Engine.Input;
using Exam3D.Engine.Loop;
using Exam3D.Engine.Physics;
using Exam3D.Engine.Rendering;
using Exam3D.Engine.Storage;
using Exam3D.Viewer.Host;

namespace Exam3D.Viewer;

/// <summary>
/// Makes a view on a main loop from its options: the services put on the scene, the scene built
/// (<see cref="ViewerScene"/>), then the choices applied — the first view, the frame-rate text, the recorder of
/// live sessions. The one place the command line, the export, the benchmarks and the tests make a view.
/// </summary>
public static class ViewBuilder
{
    /// <exception cref="InvalidOperationException">when a service the view needs is missing; the message names it.</exception>
    public static ViewerSceneParts Build(MainLoop loop, ViewerOptions options)
    {
        ArgumentNullException.ThrowIfNull(loop);
        ArgumentNullException.ThrowIfNull(options);
        Require(options.Host, "a host", nameof(IHostActivity));
        Require(options.Screen, "a screen", nameof(IScreen));
        Require(options.Clock, "a wall clock", nameof(IWallClock));
        Require(options.Audio, "a sound output", nameof(AudioOutput));
        Require(options.Settings, "platform settings", nameof(AppSettings));
        Require(options.Exam, "exam settings", nameof(ExamSettings));
        if (string.IsNullOrWhiteSpace(options.DataDir))
            throw new InvalidOperationException("the view needs an app-data folder (" + nameof(AppDataDirectory) + "); none was given");

        var scene = loop.Scene;
        Directory.CreateDirectory(options.DataDir);
        loop.Clock.FixedStep = options.Settings.FixedStep;
        scene.SetService(options.Settings);
        scene.SetService(options.Exam);
        scene.SetService(new AppDataDirectory(options.DataDir));
        scene.SetService(options.Host);
        scene.SetService(options.Screen);
        if (options.WindowMode != null) scene.SetService(options.WindowMode);
        scene.SetService(options.Clock);
        scene.SetService(options.Audio);
        InputState.Of(scene);
        if (options.Physics && scene.GetService<PhysicsWorld>() == null) PhysicsWorld.Attach(loop);

        var parts = ViewerScene.Compose(scene);
        parts.Rig.Manage.firstView = options.FirstView;
        if (!options.ShowsFrameRate) parts.Root.TextFps?.Owner.SetActive(false);
        if (options.RecordDir != null)
        {
            var recorder = parts.Live.Owner.AddBehaviour<LiveRecorder>();
            recorder.directory = options.RecordDir;
            recorder.live = parts.Live;
            recorder.speakOffline = options.SpeakOffline;
            parts.Live.recorder = recorder;
        }
        return parts;
    }

    static void Require(object? service, string what, string type)
    {
        if (service == null) throw new InvalidOperationException("the view needs " + what + " (" + type + "); none was given");
    }
}
