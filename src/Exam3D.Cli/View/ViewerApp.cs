using Exam3D.Engine;
using Exam3D.Engine.Audio;
using Exam3D.Engine.Host;
using Exam3D.Engine.Input;
using Exam3D.Engine.Logging;
using Exam3D.Engine.Loop;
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

    ViewerApp(ViewOptions options, AppSettings settings, ExamSettings exam)
    {
        this.options = options;
        Settings = settings;
        Exam = exam;
        DataDir = AppPaths.DataDir(options.DataDir);
        // The font found at the first start is remembered here while the window opens.
        Directory.CreateDirectory(DataDir);
        string record = options.RecordDir ?? settings.RecordDir;
        // Refused before the view is built: a device or a pipe in place of the folder.
        string? recordDir = record.Length > 0 ? OutputTarget.Folder(record) : null;

        Loop = new MainLoop();
        var scene = Loop.Scene;
        IScreen screen;
        IWindowMode? windowMode = null;
        AudioOutput audio;
        if (options.Offscreen is { } size)
        {
            Offscreen = new Exam3D.Raylib.Video.OffscreenBackend(size.Width, size.Height);
            owned.Add(Offscreen);
            Loop.Backend = Offscreen;
            screen = Offscreen;
            painter = new RaylibUiPainter(string.IsNullOrEmpty(settings.Font) ? null : settings.Font, Offscreen.Renderer.Textures);
            owned.Add(painter);
            painter.UseMetricsIn(scene);
            Offscreen.OverlayPainters.Add(painter.Paint);
            audio = options.Audio ?? AudioOutput.Silent;
        }
        else if (options.Headless)
        {
            Loop.Backend = new HeadlessBackend();
            screen = new HeadlessScreen(settings.WindowWidth, settings.WindowHeight);
            windowMode = new HeadlessWindowMode();
            audio = options.Audio ?? AudioOutput.Silent;
        }
        else
        {
            // Finding and reading the font needs no window: it is done while the window opens.
            var font = GlyphAtlas.ReadFontAsync(string.IsNullOrEmpty(settings.Font) ? null : settings.Font,
                rememberFontIn: Path.Combine(DataDir, FontMemoryFile));
            window = new RaylibBackend(settings.WindowWidth, settings.WindowHeight, "Exam3D");
            owned.Add(window);
            window.Renderer.Textures.Filter = settings.TextureFilter;
            Log.Info("texture filter: " + window.Renderer.Textures.Filter.ToString().ToLowerInvariant());
            Loop.Backend = window;
            screen = window.Screen;
            windowMode = window.Screen;
#pragma warning disable RS0030 // start-up, before the loop runs: the font was read while the window opened
            painter = new RaylibUiPainter(font.Result, window.Renderer.Textures);
#pragma warning restore RS0030
            owned.Add(painter);
            painter.UseMetricsIn(scene);
            var input = new RaylibInput();
            window.PollInput = () => input.Poll(InputState.Of(scene));
            window.OverlayPainters.Add(painter.Paint);
            audio = options.Audio ?? new AudioOutput(() => new RaylibAudioPlayer());
        }
        Parts = ViewBuilder.Build(Loop, new ViewerOptions
        {
            Host = Hub,
            Screen = screen,
            WindowMode = windowMode,
            Clock = options.FixedClock ?? (IWallClock)SystemWallClock.Instance,
            DataDir = DataDir,
            Audio = audio,
            Settings = settings,
            Exam = exam,
            RecordDir = recordDir,
            SpeakOffline = SpeakOffline,
            FirstView = options.FirstView,
            ShowsFrameRate = options.ShowsFrameRate,
        });
    }

    /// <summary>An announcement the audio server cannot give, spoken (or chimed) into a WAV file here.</summary>
    static bool SpeakOffline(string text, string path)
    {
        string part = path + ".partial";
        Exam3D.Services.DataSet.AnnouncementAudio.Write(text, part);
        File.Move(part, path, overwrite: true);
        return true;
    }

    /// <summary>Keeps the path of the font with Chinese glyphs found at the first start.</summary>
    public const string FontMemoryFile = "cjk-font.txt";

    public static ViewerApp Create(ViewOptions options, AppSettings settings, ExamSettings exam) => new(options, settings, exam);

    public AppSettings Settings { get; }
    public ExamSettings Exam { get; }
    public string DataDir { get; }
    public MainLoop Loop { get; }
    public HostHub Hub { get; } = new();
    public ViewerSceneParts Parts { get; }
    /// <summary>The off-screen frames of an export, or null.</summary>
    public Exam3D.Raylib.Video.OffscreenBackend? Offscreen { get; }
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
        // SIGINT and SIGTERM end the loop; the caller then stops what it started beside the view.
        using var onSignal = TerminationSignals.Token.Register(Loop.Quit);
        Loop.Run(stop.Token);
    }

    public void Dispose()
    {
        transport?.Dispose();
        for (int i = owned.Count - 1; i >= 0; i--) owned[i].Dispose();
    }
}
