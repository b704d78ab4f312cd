using Exam3D.Raylib;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Exam3D.Raylib.Tests;

/// <summary>A test that opens a window: skipped, with the reason, when there is no display (run under xvfb-run).</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!NoDisplayException.DisplayAvailable) Skip = "needs a display: run the tests under xvfb-run -a";
    }
}

/// <summary>A table of cases that opens a window: skipped, with the reason, when there is no display.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (!NoDisplayException.DisplayAvailable) Skip = "needs a display: run the tests under xvfb-run -a";
    }
}
