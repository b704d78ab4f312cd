using System.Collections.Concurrent;

namespace Exam3D.Raylib.Tests;

/// <summary>
/// One window for the whole test run, on one thread. GL works only on the thread that opened the window,
/// and the X server resets when its last window closes, so opening one per test fails under xvfb-run.
/// </summary>
static class SharedWindow
{
    public const int Width = 640, Height = 360;

    static readonly BlockingCollection<Action> work = new();
    static readonly Lazy<RaylibBackend> backend = new(() => new RaylibBackend(Width, Height, "render tests"));

    static SharedWindow()
    {
        var thread = new Thread(() => { foreach (var a in work.GetConsumingEnumerable()) a(); }) { IsBackground = true, Name = "GL" };
        thread.Start();
    }

    /// <summary>Runs <paramref name="test"/> on the window's thread with the window, and waits for it.</summary>
    public static T Run<T>(Func<RaylibBackend, T> test)
    {
        var done = new TaskCompletionSource<T>();
        work.Add(() =>
        {
            try
            {
                var b = backend.Value;
                b.OverlayPainters.Clear();
                b.PollInput = null;
                done.SetResult(test(b));
            }
            catch (Exception e) { done.SetException(e); }
        });
        return done.Task.GetAwaiter().GetResult();
    }
}
