using System.Collections;
using Exam3D.Engine.Loop;

namespace Exam3D.Engine.Tests.Loop;

public class AwaitingConditionTests
{
    sealed class Waiter : Behaviour
    {
        public bool Go;
        public bool Done;

        public IEnumerator WaitForGo()
        {
            yield return new WaitUntil(() => Go);
            Done = true;
        }

        public IEnumerator WaitAFrameAndSeconds()
        {
            yield return null;
            yield return new WaitSeconds(5);
        }
    }

    [Fact]
    public void Only_a_task_on_a_condition_that_does_not_hold_yet_counts_as_awaiting()
    {
        var loop = new MainLoop();
        var w = loop.Scene.CreateObject("W").AddBehaviour<Waiter>();
        loop.RunFrame(0.02);
        w.StartTask(w.WaitAFrameAndSeconds());
        Assert.False(loop.Scene.Tasks.AwaitingCondition);

        w.StartTask(w.WaitForGo());
        Assert.True(loop.Scene.Tasks.AwaitingCondition);
        w.Go = true;
        // The condition holds: nothing is awaited any more, though the task resumes only in the next frame.
        Assert.False(loop.Scene.Tasks.AwaitingCondition);
        Assert.False(w.Done);
        loop.RunFrame(0.02);
        Assert.True(w.Done);
    }

    [Fact]
    public void A_condition_that_already_holds_is_looked_at_only_in_the_next_frame()
    {
        // As when an exchange's thread finished before the task yielded: the task must resume in the frame it
        // would have resumed in had the answer been a moment later.
        var loop = new MainLoop();
        var w = loop.Scene.CreateObject("W").AddBehaviour<Waiter>();
        w.Go = true;
        w.StartTask(w.WaitForGo());
        Assert.False(w.Done);
        loop.RunFrame(0.02);
        Assert.True(w.Done);
    }
}
