/*
 * Checks that FrameClock.Passed and Within judge a span the same way however much time has already
 * added up. At 30 frames a second, 0.5 s is 15 frames: after the 15th neither holds, and after the
 * 16th Passed does.
 */
using Exam3D.Engine.Loop;

namespace Exam3D.Engine.Tests.Loop;

public sealed class FrameClockSpanTests
{
    [Theory]
    // Frames a second, the span, and the frames that make it exactly.
    [InlineData(30, 0.5, 15)]
    [InlineData(30, 3.0, 90)]
    [InlineData(60, 1.0, 60)]
    [InlineData(24, 0.5, 12)]
    public void A_span_that_ends_on_a_frame_passes_on_the_next_whatever_ran_before(int fps, double seconds, int frames)
    {
        // Varying the start gives different rounding errors in the accumulated time.
        for (int before = 0; before < 400; before += 7)
        {
            var loop = new MainLoop();
            for (int i = 0; i < before; i++) loop.RunFrame(1.0 / fps);
            double start = loop.Clock.Time;
            for (int i = 0; i < frames; i++) loop.RunFrame(1.0 / fps);
            Assert.False(loop.Clock.Passed(start, seconds), $"passed after {before} frames before it");
            Assert.False(loop.Clock.Within(start, seconds), $"within after {before} frames before it");
            loop.RunFrame(1.0 / fps);
            Assert.True(loop.Clock.Passed(start, seconds), $"not passed after {before} frames before it");
        }
    }
}
