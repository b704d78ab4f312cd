/*
 * Checks the order and timing of a MainLoop frame, and how the loop copes with failing commands
 * and a failing draw. Recorder writes its callbacks into one list, so a test compares the order of
 * a frame as a list of strings. Commands are posted to the loop's queue and take effect in the
 * next RunFrame, ahead of the fixed steps. Tasks and delayed calls belong to a behaviour and end
 * when its object is destroyed.
 */
using System.Collections;
using Exam3D.Engine;
using Exam3D.Engine.Host;
using Exam3D.Engine.Logging;
using Exam3D.Engine.Loop;

namespace Exam3D.Engine.Tests.Loop;

public class MainLoopTests
{
    sealed class Recorder : Behaviour
    {
        public readonly List<string> Calls = new();
        public int FixedSteps;
        protected internal override void OnCreate() => Calls.Add("create");
        protected internal override void OnBeforeFirstFrame() => Calls.Add("start");
        /// <summary>
        /// Counted as well as recorded, because the pacing test needs just the number of steps.
        /// </summary>
        protected internal override void OnFixedStep() { FixedSteps++; Calls.Add("fixed"); }
        protected internal override void OnFrame() => Calls.Add("frame");
        protected internal override void OnAfterUpdate() => Calls.Add("after");
        protected internal override void OnEndOfFrame() => Calls.Add("end");
        protected internal override void OnDisabled() => Calls.Add("disable");
        protected internal override void OnDestroyed() => Calls.Add("destroy");

        [HostCommand] public void Ping(string arg) => Calls.Add("cmd:" + arg);
        [HostCommand] public void Fail() => throw new FormatException("bad number");
        /// <summary>
        /// Public but without [HostCommand], so a host naming it must be turned away with a
        /// warning.
        /// </summary>
        public void NotACommand() => Calls.Add("never");

        /// <summary>
        /// Has one part for each resume point: run by StartTask, after the frame callbacks, and at
        /// the end of the frame.
        /// </summary>
        public IEnumerator Task()
        {
            Calls.Add("task1");
            yield return null;
            Calls.Add("task2");
            yield return WaitForEndOfFrame.Instance;
            Calls.Add("task3");
        }
    }

    [Fact]
    public void A_frame_runs_commands_fixed_steps_frame_tasks_after_update_then_end_of_frame()
    {
        var loop = new MainLoop();
        var r = loop.Scene.CreateObject("Target").AddBehaviour<Recorder>();
        loop.Commands.Post("Target", "Ping", "x");
        loop.RunFrame(0.02);
        // Creation happens in AddBehaviour, before the frame; the start callback waits for the
        // frame and comes after the command.
        Assert.Equal(new[] { "create", "cmd:x", "start", "fixed", "frame", "after", "end" }, r.Calls);

        r.Calls.Clear();
        // StartTask runs the task up to its first yield at once, so task1 is recorded before the
        // frame begins.
        r.StartTask(r.Task());
        // A frame of zero length has no time for a fixed step, so "fixed" is missing from the
        // list.
        loop.RunFrame(0.0);
        Assert.Equal(new[] { "task1", "frame", "task2", "after", "task3", "end" }, r.Calls);
    }

    [Theory]
    [InlineData(0.02, 0.016, 100)]
    [InlineData(0.02, 0.05, 100)]
    [InlineData(0.001, 0.007, 30)]
    [InlineData(0.015, 0.0333, 60)]
    public void Fixed_steps_keep_exact_pace_for_whole_millisecond_steps(double step, double frame, int frames)
    {
        var loop = new MainLoop();
        loop.Clock.FixedStep = step;
        var r = loop.Scene.CreateObject("R").AddBehaviour<Recorder>();
        for (int i = 0; i < frames; i++) loop.RunFrame(frame);
        // Works in whole units of 100 ns, so that the division isn't upset by binary fractions.
        // For 100 frames of 0.016 s and a step of 0.02 s that is 16,000,000 / 200,000 = 80 steps.
        long expected = (long)Math.Floor(Math.Round(frame * frames * 1e7) / Math.Round(step * 1e7));
        Assert.Equal(expected, r.FixedSteps);
    }

    [Fact]
    public void Bad_commands_are_logged_once_and_the_loop_goes_on()
    {
        using var log = Log.Capture();
        var loop = new MainLoop();
        var r = loop.Scene.CreateObject("Target").AddBehaviour<Recorder>();
        loop.Commands.Post("Nobody", "Ping", "x");
        loop.Commands.Post("Target", "NotACommand");
        loop.Commands.Post("Target", "Fail");
        loop.Commands.Post("Target", "Ping", "ok");
        loop.RunFrame(0.02);
        // The unknown object and the unmarked method give the warnings; the exception thrown by
        // Fail gives the error.
        Assert.Equal(2, log.Count(LogLevel.Warning));
        Assert.Equal(1, log.Count(LogLevel.Error));
        Assert.Contains("cmd:ok", r.Calls);
        Assert.DoesNotContain("never", r.Calls);
    }

    [Fact]
    public void Disabled_behaviours_get_no_loop_callbacks_but_still_take_commands()
    {
        var loop = new MainLoop();
        var r = loop.Scene.CreateObject("Target").AddBehaviour<Recorder>();
        loop.RunFrame(0.02);
        r.Calls.Clear();
        r.Enabled = false;
        loop.Commands.Post("Target", "Ping", "y");
        loop.RunFrame(0.02);
        // Setting Enabled calls OnDisabled at once, hence "disable" comes before the command.
        Assert.Equal(new[] { "disable", "cmd:y" }, r.Calls);
    }

    [Theory]
    [InlineData("deactivate parent", false)]
    [InlineData("deactivate own object", false)]
    [InlineData("disable behaviour", true)]
    public void Deactivating_an_object_ends_its_tasks_while_switching_a_behaviour_off_keeps_them(string how, bool runsOn)
    {
        var loop = new MainLoop();
        var parent = loop.Scene.CreateObject("Parent");
        var r = loop.Scene.CreateObject("Target", parent).AddBehaviour<Recorder>();
        loop.RunFrame(0.02);
        // The task has already run its first part here, so "task2" shows whether it was resumed
        // after the switch.
        r.StartTask(r.Task());
        if (how == "deactivate parent") parent.SetActive(false);
        else if (how == "deactivate own object") r.Owner.SetActive(false);
        else r.Enabled = false;
        loop.RunFrame(0.02);

        Assert.Equal(runsOn, r.Calls.Contains("task2"));
        // Ended tasks must also leave the scheduler, not merely stop being resumed.
        if (!runsOn) Assert.Equal(0, loop.Scene.Tasks.ActiveTaskCount);
    }

    [Fact]
    public void Delayed_calls_and_tasks_stop_with_their_destroyed_owner()
    {
        var loop = new MainLoop();
        var obj = loop.Scene.CreateObject("Target");
        var r = obj.AddBehaviour<Recorder>();
        int fired = 0;
        r.Invoke(() => fired++, 0.1f);
        loop.RunFrame(0.05);
        Assert.Equal(0, fired);
        // Brings the total to 0.11 s, past the delay of 0.1 s.
        loop.RunFrame(0.06);
        Assert.Equal(1, fired);

        r.Invoke(() => fired++, 0.1f);
        r.StartTask(r.Task());
        obj.Destroy();
        // Long enough for the second delayed call to fall due, had its owner lived.
        loop.RunFrame(0.2);
        loop.RunFrame(0.2);
        Assert.Equal(1, fired);
        Assert.DoesNotContain("task2", r.Calls);
        Assert.Contains("destroy", r.Calls);
        Assert.Empty(loop.Scene.AllBehaviours);
    }
}

public class MainLoopBackendFailureTests
{
    sealed class FailingBackend : IFrameBackend
    {
        public int Draws;
        public bool ShouldClose => false;
        public void BeginFrame(FrameClock clock) { }
        /// <summary>
        /// Counts before throwing, so Draws shows the attempts and proves that the loop tries again
        /// in each frame.
        /// </summary>
        public void Draw(Exam3D.Engine.Scene scene) { Draws++; throw new InvalidOperationException("shader lost"); }
        public void Present(FrameClock clock) { }
    }

    [Fact]
    public void A_failing_draw_ends_only_that_frames_drawing_and_is_logged_once()
    {
        using var log = Log.Capture();
        var backend = new FailingBackend();
        var loop = new MainLoop(backend: backend);
        int frames = 0;
        var obj = loop.Scene.CreateObject("Counter");
        // The counter shows that behaviours go on being updated while drawing fails.
        obj.AddBehaviour<FrameCounter>().OnTick = () => frames++;
        for (int i = 0; i < 5; i++) loop.RunFrame(0.02);
        Assert.Equal(5, backend.Draws);
        Assert.Equal(5, frames);
        // Five identical failures leave a single error, so a persistent fault doesn't flood the
        // log.
        Assert.Equal(1, log.Count(LogLevel.Error));
    }

    sealed class FrameCounter : Behaviour
    {
        public Action? OnTick;
        protected internal override void OnFrame() => OnTick?.Invoke();
    }
}
