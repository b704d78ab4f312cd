using System.Diagnostics;

namespace Exam3D.Engine.Loop;

/// <summary>
/// Where the last frame's time went and what it drew, for a host or a person to read: the main loop times its
/// phases, the renderer counts its draw calls and triangles. Wall-clock figures; nothing here allocates per frame.
/// </summary>
public sealed class FrameStats
{
    const int Kept = 2048;
    readonly long[] frameEnds = new long[Kept];
    int next, count;
    int drawCalls, triangles;

    /// <summary>The last whole frame, in milliseconds: start to start of the next one.</summary>
    public double FrameMs { get; private set; }
    /// <summary>Host commands, fixed steps, per-frame and after-update work, tasks.</summary>
    public double UpdateMs { get; private set; }
    /// <summary>Drawing the scene and the UI, and the end-of-frame work (screenshot capture).</summary>
    public double DrawMs { get; private set; }
    /// <summary>Showing the frame, including any wait for the target frame rate.</summary>
    public double PresentMs { get; private set; }
    public int DrawCalls { get; private set; }
    public int Triangles { get; private set; }

    /// <summary>Called by the renderer for each draw call it makes.</summary>
    public void CountDraw(int triangleCount)
    {
        drawCalls++;
        triangles += triangleCount;
    }

    /// <summary>Frames shown in the second before now.</summary>
    public int FramesLastSecond()
    {
        long now = Stopwatch.GetTimestamp(), since = now - Stopwatch.Frequency;
        int n = 0;
        for (int i = 1; i <= count; i++)
        {
            if (frameEnds[(next - i + Kept) % Kept] < since) break;
            n++;
        }
        return n;
    }

    internal void BeginDrawing()
    {
        drawCalls = 0;
        triangles = 0;
    }

    internal void EndFrame(long start, long drawStart, long presentStart, long end)
    {
        UpdateMs = Ms(drawStart - start);
        DrawMs = Ms(presentStart - drawStart);
        PresentMs = Ms(end - presentStart);
        long previous = count > 0 ? frameEnds[(next - 1 + Kept) % Kept] : start;
        FrameMs = Ms(end - previous);
        DrawCalls = drawCalls;
        Triangles = triangles;
        frameEnds[next] = end;
        next = (next + 1) % Kept;
        if (count < Kept) count++;
    }

    static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
}
