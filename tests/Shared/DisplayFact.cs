using Exam3D.Raylib;

namespace Exam3D.Testing;

/// <summary>A test that opens a window: skipped, with the reason, when there is no display (run under xvfb-run).</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!NoDisplayException.DisplayAvailable) Skip = NoDisplay;
    }

    internal const string NoDisplay = "needs a display: run the tests under xvfb-run -a";
}

/// <summary>A table of cases that opens a window: skipped, with the reason, when there is no display.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (!NoDisplayException.DisplayAvailable) Skip = DisplayFactAttribute.NoDisplay;
    }
}
