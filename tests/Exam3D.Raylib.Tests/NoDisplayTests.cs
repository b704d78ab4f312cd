/*
 * Checks that creating a RaylibBackend with neither an X nor a Wayland display named throws
 * NoDisplayException, whose message names two ways on.
 */
namespace Exam3D.Raylib.Tests;

public class NoDisplayTests
{
    [Fact]
    public void Without_a_display_the_window_fails_with_a_clear_message_instead_of_crashing()
    {
        // Environment variables belong to the whole process, so both are put back in the finally
        // block for the tests that need the window.
        var saved = (Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", null);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
            var e = Assert.Throws<NoDisplayException>(() => new RaylibBackend());
            Assert.Contains("xvfb-run", e.Message);
            Assert.Contains("--headless", e.Message);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", saved.Item1);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", saved.Item2);
        }
    }
}
