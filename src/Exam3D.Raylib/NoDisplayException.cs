namespace Exam3D.Raylib;

/// <summary>No display to open a window on; raylib would crash rather than fail, so we check first.</summary>
public sealed class NoDisplayException : Exception
{
    public const string Text = "no display: set DISPLAY, run under xvfb-run, or use --headless";

    public NoDisplayException() : base(Text) { }

    public static bool DisplayAvailable =>
        !string.IsNullOrEmpty(System.Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(System.Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public static void ThrowIfNoDisplay()
    {
        if (!DisplayAvailable) throw new NoDisplayException();
    }
}
