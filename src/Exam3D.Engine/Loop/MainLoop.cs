using System.Diagnostics;
using Exam3D.Engine.Host;
using Exam3D.Engine.Logging;
using Exam3D.Engine;

namespace Exam3D.Engine.Loop;

/// <summary>
/// Runs frames in the fixed order: host commands that arrived → the fixed steps due → per-frame callbacks →
/// main-loop tasks and due delayed calls → after-update callbacks → draw → end-of-frame work → show.
/// </summary>
public sealed class MainLoop
{
    long fixedAccumulatorTicks;
    volatile bool quitting;

    public MainLoop(Scene? scene = null, IFrameBackend? backend = null)
    {
        Scene = scene ?? new Scene();
        Backend = backend ?? new HeadlessBackend { Paced = false };
        Scene.SetService(Commands);
        Scene.SetService(Stats);
    }

    public Scene Scene { get; }
    public FrameClock Clock => Scene.Clock;
    public HostCommandQueue Commands { get; } = new();
    public FrameStats Stats { get; } = new();
    public IFrameBackend Backend { get; set; }

    /// <summary>Caps the fixed steps of one long frame, so that a stall is not followed by a burst.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 10;

    /// <summary>Runs after each fixed step's callbacks: physics steps and reports its triggers here.</summary>
    public event Action? AfterFixedStep;

    /// <summary>Runs one frame that lasted <paramref name="seconds"/> of unscaled time.</summary>
    public void RunFrame(double seconds)
    {
        if (seconds < 0) seconds = 0;
        long start = Stopwatch.GetTimestamp();
        var clock = Clock;
        clock.FrameCount++;
        clock.UnscaledDeltaTime = (float)seconds;
        clock.UnscaledTime += seconds;
        double scaled = seconds * clock.TimeScale;
        clock.FrameDelta = (float)scaled;

        DeliverHostCommands();
        Scene.StartPending();

        // Fixed steps in whole ticks, so that a whole-millisecond step paces exactly.
        fixedAccumulatorTicks += (long)Math.Round(scaled * TimeSpan.TicksPerSecond);
        int steps = 0;
        double frameStart = clock.Time;
        while (fixedAccumulatorTicks >= clock.FixedStepTicks && steps < MaxFixedStepsPerFrame)
        {
            fixedAccumulatorTicks -= clock.FixedStepTicks;
            steps++;
            RunOneFixedStep();
        }
        if (steps == MaxFixedStepsPerFrame && fixedAccumulatorTicks >= clock.FixedStepTicks)
            fixedAccumulatorTicks %= clock.FixedStepTicks;
        clock.Time = frameStart + scaled;

        Scene.Run(Scene.Phase.Frame);
        Scene.Tasks.RunFrame();
        Scene.Run(Scene.Phase.AfterUpdate);
        Scene.FlushDestroyed();

        long drawStart = Stopwatch.GetTimestamp();
        Stats.BeginDrawing();
        try { Backend.Draw(Scene); }
        catch (Exception e) { ReportBackendFailure("draw", e); }
        Scene.Tasks.RunEndOfFrame();
        Scene.Run(Scene.Phase.EndOfFrame);
        Scene.FlushDestroyed();
        long presentStart = Stopwatch.GetTimestamp();
        try { Backend.Present(clock); }
        catch (Exception e) { ReportBackendFailure("present", e); }
        Stats.EndFrame(start, drawStart, presentStart, Stopwatch.GetTimestamp());
    }

    readonly HashSet<string> reportedBackendFailures = new();

    /// <summary>A window failure ends the frame's drawing, not the view; each kind is logged once, not every frame.</summary>
    void ReportBackendFailure(string what, Exception e)
    {
        var key = what + ": " + e.GetType().Name + ": " + e.Message;
        if (reportedBackendFailures.Count < 100 && reportedBackendFailures.Add(key)) Log.Error($"{key} (further alike failures are not logged)");
    }

    /// <summary>Runs exactly <paramref name="count"/> fixed steps and nothing else (tests).</summary>
    public void RunFixedSteps(int count)
    {
        DeliverHostCommands();
        Scene.StartPending();
        for (int i = 0; i < count; i++) RunOneFixedStep();
    }

    void RunOneFixedStep()
    {
        var clock = Clock;
        clock.InFixedStep = true;
        clock.FixedTime += clock.FixedStep;
        clock.Time = clock.FixedTime;
        try
        {
            Scene.Run(Scene.Phase.FixedStep);
            AfterFixedStep?.Invoke();
        }
        catch (Exception e) { Log.Error($"fixed step failed: {e}"); }
        finally { clock.InFixedStep = false; }
        Scene.FlushDestroyed();
    }

    void DeliverHostCommands()
    {
        // Only what had arrived when the frame began, so a busy host cannot starve the frame.
        int n = Commands.Count;
        for (int i = 0; i < n && Commands.TryTake(out var cmd); i++)
        {
            try { HostCommandDispatcher.Dispatch(Scene, cmd); }
            catch (Exception e) { Log.Error($"host command {cmd.Target}.{cmd.Method} failed: {e.Message}"); }
            Scene.FlushDestroyed();
        }
    }

    /// <summary>Runs frames in real time until the window closes, <paramref name="stop"/> fires or <see cref="Quit"/>.</summary>
    public void Run(CancellationToken stop = default)
    {
        var watch = Stopwatch.StartNew();
        double last = 0;
        // A quit waits for the commands that had already arrived: a host that sends and then goes away is served.
        while (!stop.IsCancellationRequested && !Backend.ShouldClose && !(quitting && Commands.Count == 0))
        {
            try { Backend.BeginFrame(Clock); }
            catch (Exception e) { ReportBackendFailure("frame start", e); }
            double now = watch.Elapsed.TotalSeconds;
            RunFrame(now - last);
            last = now;
        }
        Shutdown();
    }

    /// <summary>Ends <see cref="Run"/> once the host commands that have arrived are delivered.</summary>
    public void Quit() => quitting = true;

    /// <summary>Tells every behaviour that the application quits, then destroys the scene.</summary>
    public void Shutdown()
    {
        Scene.Broadcast(b => b.OnQuit());
        Scene.Clear();
    }

    public void Pause(bool paused) => Scene.Broadcast(b => b.OnPause(paused));
}
