namespace Exam3D.Raylib.Tests.Ui;

/// <summary>A test that needs a display (raylib's window crashes without one); skipped with a message when there is none.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) &&
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            Skip = "no display (DISPLAY unset): run under xvfb-run -a -s \"-screen 0 1280x800x24\" to draw";
    }
}
