/*
 * Checks the frame figures in both places where they appear, the OnStats answer to the host and
 * the on-screen text, and the command that sets the target frame rate. A backend that draws
 * nothing reports fixed counts into the loop's own statistics, so draw calls and triangles have
 * known values while times and memory can only be checked by range. Commands take effect in the
 * frame run after they are posted.
 */
using System.Text.Json;
using Exam3D.Engine;
using Exam3D.Engine.Host;
using Exam3D.Engine.Loop;
using Exam3D.Engine.Rendering;
using Exam3D.Engine.Ui;
using Exam3D.Viewer.Host;

namespace Exam3D.Viewer.Tests.Host;

public class StatsTests
{
    /// <summary>Draws nothing but counts two draw calls of 12 and 30 triangles a frame, as a renderer reports them.</summary>
    sealed class CountingBackend(FrameStats stats) : IFrameBackend
    {
        public bool ShouldClose => false;
        public void BeginFrame(FrameClock clock) { }
        /// <summary>
        /// Two calls and 12 + 30 = 42 triangles in each frame. Counts that were not reset between
        /// frames would show 10 calls and 210 triangles after five.
        /// </summary>
        public void Draw(Scene scene) { stats.CountDraw(12); stats.CountDraw(30); }
        public void Present(FrameClock clock) { }
    }

    readonly MainLoop loop = new();
    readonly RecordingHostActivity host = new();

    public StatsTests()
    {
        // The backend gets the loop's own statistics object, because counts put into any other
        // would never reach the answer.
        loop.Backend = new CountingBackend(loop.Stats);
        TestViews.Build(loop, host);
    }

    [Fact]
    public void Stats_answers_OnStats_with_every_figure_of_the_last_frame()
    {
        for (int i = 0; i < 5; i++) loop.RunFrame(0.02);
        loop.Commands.Post("Diagnostics", "Stats", null);
        loop.RunFrame(0.02);

        var answer = Assert.Single(host.Named("OnStats"));
        var o = JsonDocument.Parse(answer.Arg!).RootElement;
        // Compares names in order, so adding, renaming or moving a figure in the answer fails
        // here.
        Assert.Equal(
            ["fps", "frameMs", "updateMs", "drawMs", "presentMs", "drawCalls", "triangles", "gcGen2", "managedMB", "rssMB"],
            o.EnumerateObject().Select(p => p.Name));
        // The answer is made during the sixth frame's commands: five frames were shown before it.
        Assert.InRange(o.GetProperty("fps").GetInt32(), 1, 5);
        Assert.Equal(2, o.GetProperty("drawCalls").GetInt32());
        Assert.Equal(42, o.GetProperty("triangles").GetInt32());
        // Drawing is a part of the frame, so the whole can never be shorter.
        Assert.True(o.GetProperty("frameMs").GetDouble() >= o.GetProperty("drawMs").GetDouble());
        Assert.True(o.GetProperty("gcGen2").GetInt32() >= 0);
        Assert.True(o.GetProperty("managedMB").GetDouble() > 0);
        // The managed heap lies within the memory of the process, so the resident figure is
        // expected to be at least as large.
        Assert.True(o.GetProperty("rssMB").GetDouble() >= o.GetProperty("managedMB").GetDouble());
    }

    [Fact]
    public void The_debug_toggle_shows_the_same_figures_on_screen_while_debug_mode_has_it_on()
    {
        var text = loop.Scene.Find("TextStats")!;
        var toggle = loop.Scene.Find("ToggleDebug")!;
        loop.RunFrame(0.02);
        Assert.False(toggle.ActiveSelf);
        Assert.False(text.ActiveSelf);

        loop.Commands.Post("AndroidInterface", "SetDebug", "1");
        loop.RunFrame(0.02);
        Assert.True(toggle.ActiveSelf);
        // Debug mode alone only brings up the toggle; the text also needs the toggle to be on.
        Assert.False(text.ActiveSelf);

        toggle.GetBehaviour<UiToggle>()!.IsOn = true;
        loop.RunFrame(0.02);
        Assert.True(text.ActiveSelf);
        var shown = text.GetBehaviour<UiText>()!.Text;
        Assert.Contains("fps", shown);
        Assert.Contains("2 draws  42 triangles", shown);

        loop.Commands.Post("AndroidInterface", "SetDebug", "0");
        loop.RunFrame(0.02);
        Assert.False(toggle.ActiveSelf);
        // The toggle was never switched off, so leaving debug mode must hide the text by itself.
        Assert.False(text.ActiveSelf);
    }

    /// <summary>
    /// Zero is accepted as a target like any other, which makes it the lower edge of the valid
    /// range.
    /// </summary>
    [Theory]
    [InlineData("0", 0)]
    [InlineData("30", 30)]
    public void FrameRate_sets_the_target_the_backend_is_asked_to_hold(string arg, int expected)
    {
        loop.Commands.Post("Diagnostics", "FrameRate", arg);
        loop.RunFrame(0.02);
        Assert.Equal(expected, loop.Clock.TargetFrameRate);
    }

    [Fact]
    public void FrameRate_below_zero_changes_nothing()
    {
        loop.RunFrame(0.02);
        // Read from the running view instead of being written as a number, so the test holds
        // whatever the default rate is.
        int before = loop.Clock.TargetFrameRate;
        loop.Commands.Post("Diagnostics", "FrameRate", "-5");
        loop.RunFrame(0.02);
        Assert.Equal(before, loop.Clock.TargetFrameRate);
    }
}
