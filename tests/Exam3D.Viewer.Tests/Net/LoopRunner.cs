using System.Collections;
using System.Diagnostics;
using Exam3D.Engine;
using Exam3D.Engine.Loop;

namespace Exam3D.Viewer.Tests.Net;

/// <summary>A headless main loop with one behaviour that owns the tasks under test.</summary>
public sealed class LoopRunner
{
    sealed class TaskHost : Behaviour { }

    readonly MainLoop loop = new();
    readonly TaskHost host;

    public LoopRunner() => host = loop.Scene.CreateObject("Net").AddBehaviour<TaskHost>();

    public long Frame => loop.Clock.FrameCount;
    public int MainThread { get; } = Environment.CurrentManagedThreadId;

    public MainLoopTask Start(IEnumerator task) => host.StartTask(task);

    public void RunFrames(int n)
    {
        for (int i = 0; i < n; i++) loop.RunFrame(1 / 60.0);
    }

    /// <summary>Steps frames until the task ends; the wall-clock cap only guards against a hang.</summary>
    public void RunUntilDone(MainLoopTask task)
    {
        var guard = Stopwatch.StartNew();
        while (!task.IsDone)
        {
            Assert.True(guard.Elapsed < TimeSpan.FromSeconds(60), "the task never ended");
            loop.RunFrame(1 / 60.0);
            Thread.Sleep(1);
        }
    }
}
