using Exam3D.Engine;
using Exam3D.Engine.Logging;
using Exam3D.Engine.Loop;
using Exam3D.Raylib.Rendering;
using Raylib_cs;

namespace Exam3D.Raylib;

using Raylib = Raylib_cs.Raylib;

/// <summary>
/// A real window: raylib polls input, the scene renderer draws the cameras, overlay painters draw the 2D UI
/// on top, and the frame is shown at the clock's target frame rate. Main thread only.
/// </summary>
public sealed class RaylibBackend : IFrameBackend, IDisposable
{
    bool drawing;
    bool polledOnce;
    int appliedFrameRate = int.MinValue;

    /// <summary>4x multisampling is off by default: it cost 40% of the frame rate under the software GL of our test machines.</summary>
    /// <exception cref="NoDisplayException">when there is no display to open the window on.</exception>
    public RaylibBackend(int width = 1280, int height = 720, string title = "Exam3D", bool msaa = false)
    {
        NoDisplayException.ThrowIfNoDisplay();
        RaylibLog.Route();
        var flags = ConfigFlags.ResizableWindow;
        if (msaa) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened");
        LostDisplay.Install();
        // Escape belongs to the UI, not to closing the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        Ui.MouseButtonQueue.Install();
        IsOpen = true;
        Renderer = new SceneRenderer();
        Screen = new RaylibScreen(this);
    }

    public bool IsOpen { get; private set; }
    public RaylibScreen Screen { get; }
    public SceneRenderer Renderer { get; }

    /// <summary>Reads this frame's input into the UI and input layers, after raylib has polled the events.</summary>
    public Action? PollInput { get; set; }

    /// <summary>2D painters run in order after the 3D, in screen pixels.</summary>
    public List<Action<Scene>> OverlayPainters { get; } = new();

    public bool ShouldClose => !IsOpen || Raylib.WindowShouldClose();

    public void BeginFrame(FrameClock clock)
    {
        if (!IsOpen) return;
        ApplyFrameRate(clock);
        // raylib polls events at the end of each shown frame; polling again would lose key presses.
        if (!polledOnce) { Raylib.PollInputEvents(); polledOnce = true; }
        PollInput?.Invoke();
    }

    public void Draw(Scene scene)
    {
        if (!IsOpen) return;
        // Targets first: raylib switches framebuffers for them, which must not happen mid-screen.
        Renderer.DrawTargets(scene);
        if (!drawing) { Raylib.BeginDrawing(); drawing = true; }
        // In pixels: the lamps' rectangles on screen are clipped in them (a window's framebuffer may be larger
        // than its size in screen units).
        Renderer.DrawMain(scene, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        foreach (var paint in OverlayPainters)
        {
            try { paint(scene); }
            catch (Exception e)
            {
                // Once per kind of failure: a broken painter fails every frame.
                if (reportedPainterFailures.Add(e.GetType().Name + e.Message)) Log.Error($"overlay painter failed: {e.Message}");
            }
        }
    }

    readonly HashSet<string> reportedPainterFailures = new();

    public void Present(FrameClock clock)
    {
        if (!IsOpen) return;
        ApplyFrameRate(clock);
        if (!drawing) Raylib.BeginDrawing();
        Raylib.EndDrawing();
        drawing = false;
        polledOnce = true;
        if (!shownOnce) LogFirstFrame();
    }

    bool shownOnce;

    /// <summary>How long the start took, as a user sees it: from the process's start to the first frame shown.</summary>
    void LogFirstFrame()
    {
        shownOnce = true;
        var since = DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime;
        Log.Info($"{FirstFrameLog} {since.TotalMilliseconds:F0} ms after the start");
    }

    public const string FirstFrameLog = "first frame shown";

    void ApplyFrameRate(FrameClock clock)
    {
        int fps = Math.Max(0, clock.TargetFrameRate);
        if (fps == appliedFrameRate) return;
        appliedFrameRate = fps;
        Raylib.SetTargetFPS(fps);
    }

    public void CloseWindow()
    {
        if (!IsOpen) return;
        if (drawing) { Raylib.EndDrawing(); drawing = false; }
        Renderer.Dispose();
        Raylib.CloseWindow();
        IsOpen = false;
    }

    public void Dispose() => CloseWindow();
}
