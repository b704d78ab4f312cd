using Exam3D.Engine;

namespace Exam3D.Engine.Loop;

/// <summary>What the main loop needs of a window: events and input before the frame, drawing, showing it.</summary>
public interface IFrameBackend
{
    /// <summary>The user asked to close the window.</summary>
    bool ShouldClose { get; }

    /// <summary>Polls window events and input for the coming frame.</summary>
    void BeginFrame(FrameClock clock);

    /// <summary>Draws the scene and the UI into the frame, not yet shown (end-of-frame work may read it back).</summary>
    void Draw(Scene scene);

    /// <summary>Shows the frame and waits as the target frame rate asks.</summary>
    void Present(FrameClock clock);
}

/// <summary>No window: nothing is drawn; the loop is paced by the target frame rate alone.</summary>
public sealed class HeadlessBackend : IFrameBackend
{
    readonly System.Diagnostics.Stopwatch since = System.Diagnostics.Stopwatch.StartNew();
    double nextFrameAt;

    public bool ShouldClose { get; set; }
    public bool Paced { get; init; } = true;

    public void BeginFrame(FrameClock clock) { }
    public void Draw(Scene scene) { }

    public void Present(FrameClock clock)
    {
        if (!Paced || clock.TargetFrameRate <= 0) return;
        double period = 1.0 / clock.TargetFrameRate;
        nextFrameAt = Math.Max(nextFrameAt + period, since.Elapsed.TotalSeconds - period);
        double wait = nextFrameAt - since.Elapsed.TotalSeconds;
        if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
    }
}
