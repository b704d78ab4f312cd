using Exam3D.Engine;
using Exam3D.Engine.Audio;
using Exam3D.Engine.Host;
using Exam3D.Engine.Input;
using Exam3D.Engine.Logging;
using Exam3D.Engine.Loop;
using Exam3D.Engine.Physics;
using Exam3D.Engine.Rendering;
using Exam3D.Engine.Storage;
using Exam3D.Raylib;
using Exam3D.Raylib.Ui;
using Exam3D.Viewer;

namespace Exam3D.Cli.View;

/// <summary>
/// One running view: settings, the main loop with its window (or none), the services behaviours reach through
/// the scene, the host hub, and the scene itself.
/// </summary>
public sealed class ViewerApp : IDisposable
{
    readonly RaylibBackend? window;
    readonly RaylibUiPainter? painter;
    readonly List<IDisposable> owned = new();
    readonly ViewOptions options;

    ViewerApp(ViewOptions options, AppSettings settings)
    {
        this.options = options;
        Settings = settings;
        if (options.LogFile != null) Log.OpenFile(options.LogFile);
        DataDir = AppPaths.DataDir(options.DataDir);
        Directory.CreateDirectory(DataDir);

        Loop = new MainLoop();
        Loop.Clock.FixedStep = settings.FixedStep;
        var scene = Loop.Scene;
        scene.SetService(settings);
        scene.SetService(new AppDataDirectory(DataDir));
        scene.SetService<IHostActivity>(Hub);
        scene.SetService(InputState.Of(scene));
        PhysicsWorld.Attach(Loop);

        if (options.Headless)
        {
            Loop.Backend = new HeadlessBackend();
            scene.SetService<IScreen>(new HeadlessScreen(settings.WindowWidth, settings.WindowHeight));
        }
        else
        {
            window = new RaylibBackend(settings.WindowWidth, settings.WindowHeight, "Exam3D");
            owned.Add(window);
            window.Renderer.Textures.Filter = settings.TextureFilter;
            Log.Info("texture filter: " + window.Renderer.Textures.Filter.ToString().ToLowerInvariant());
            Loop.Backend = window;
            scene.SetService<IScreen>(window.Screen);
            painter = new RaylibUiPainter(string.IsNullOrEmpty(settings.Font) ? null : settings.Font, window.Renderer.Textures);
            owned.Add(painter);
            painter.UseMetricsIn(scene);
            var input = new RaylibInput();
            window.PollInput = () => input.Poll(InputState.Of(scene));
            window.OverlayPainters.Add(painter.Paint);
            scene.SetService(new AudioOutput(() => new RaylibAudioPlayer()));
        }
        Parts = ViewerScene.Build(scene);
    }

    public static ViewerApp Create(ViewOptions options, AppSettings settings) => new(options, settings);

    public AppSettings Settings { get; }
    public string DataDir { get; }
    public MainLoop Loop { get; }
    public HostHub Hub { get; } = new();
    public ViewerSceneParts Parts { get; }
    IHostTransport? transport;

    /// <summary>The host transport in use, if any.</summary>
    public IHostTransport? Transport => transport;

    /// <summary>Starts the host transport; a view on standard input ends when the host closes it.</summary>
    public void StartTransport(Func<HostHub, IHostTransport?> start)
    {
        transport = start(Hub);
        if (transport is StdioHostTransport stdio) stdio.Closed += Loop.Quit;
    }

    public void Run()
    {
        using var stop = options.ExitAfterSeconds > 0
            ? new CancellationTokenSource(TimeSpan.FromSeconds(options.ExitAfterSeconds))
            : new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; Loop.Quit(); };
        Loop.Run(stop.Token);
    }

    public void Dispose()
    {
        transport?.Dispose();
        for (int i = owned.Count - 1; i >= 0; i--) owned[i].Dispose();
    }
}
