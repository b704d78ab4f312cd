/*
 * Sends real key events through the X server to the shared window and checks what the viewer does
 * with them. Each key goes from a separate X connection into the window's own event queue, is
 * polled by RaylibInput through the backend's PollInput hook, and acts while the main loop runs a
 * few frames. The results are gathered inside SharedWindow.Run and asserted after the window has
 * been put back.
 */
using System.Runtime.InteropServices;
using Exam3D.Engine.Host;
using Exam3D.Engine.Input;
using Exam3D.Engine.Loop;
using Exam3D.Engine.Rendering;
using Exam3D.Raylib.Ui;
using Exam3D.Viewer;
using Exam3D.Viewer.Camera;
using RL = Raylib_cs.Raylib;

namespace Exam3D.Raylib.Tests;

/// <summary>Real key presses sent to the window through the X server's test extension.</summary>
public partial class KeyboardTests
{
    /// <summary>
    /// A null name makes Xlib use the DISPLAY environment variable; a failed connection returns
    /// zero.
    /// </summary>
    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? name);
    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
    [LibraryImport("libX11.so.6")]
    private static partial int XSync(nint display, int discard);
    [LibraryImport("libX11.so.6")]
    private static partial byte XKeysymToKeycode(nint display, nuint keysym);
    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeKeyEvent(nint display, uint keycode, int isPress, ulong delay);
    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeMotionEvent(nint display, int screen, int x, int y, ulong delay);

    const nuint Three = 0x33, F11 = 0xFFC8, Escape = 0xFF1B;

    [DisplayFact]
    public void Keys_pressed_on_the_window_choose_a_view_and_switch_full_screen_on_and_off()
    {
        var seen = SharedWindow.Run(backend =>
        {
            var loop = new MainLoop(backend: backend);
            var scene = loop.Scene;
            var input = new RaylibInput();
            // The hook captures this test's scene and input, which is why it is cleared at the
            // end.
            backend.PollInput = () => input.Poll(InputState.Of(scene));
            var parts = ViewBuilder.Build(loop, TestViews.Options(screen: backend.Screen) with { WindowMode = backend.Screen });
            var x = XOpenDisplay(null);
            Assert.NotEqual(0, x);
            try
            {
                void Frames(int n) { for (int i = 0; i < n; i++) { backend.BeginFrame(loop.Clock); loop.RunFrame(1 / 60.0); } }
                void Key(nuint keysym)
                {
                    // The server takes keycodes, and which code carries a key symbol depends on
                    // the keyboard layout, so it is looked up.
                    uint code = XKeysymToKeycode(x, keysym);
                    XTestFakeKeyEvent(x, code, 1, 0);
                    XTestFakeKeyEvent(x, code, 0, 0);
                    // Waits until the server has handled both events, so that they are on their
                    // way before the frames poll for them; 0 keeps queued events.
                    XSync(x, 0);
                    Frames(3);
                }
                var at = RL.GetWindowPosition();
                // Moves the pointer into the window, because keys go to the window under it when
                // focus follows the pointer. Screen -1 means the screen the pointer is on.
                XTestFakeMotionEvent(x, -1, (int)at.X + 100, (int)at.Y + 100, 0);
                Frames(5);
                Key(Three);
                var view = parts.Rig.Manage.CurrentView;
                Key(F11);
                // Read before Escape is sent, since that key changes the same state.
                bool full = backend.Screen.FullScreen;
                Key(Escape);
                bool after = backend.Screen.FullScreen;
                return (view, full, after);
            }
            finally
            {
                // The window is shared with other tests, so full screen is left even if a step
                // above threw.
                if (backend.Screen.FullScreen) backend.Screen.FullScreen = false;
                XCloseDisplay(x);
                backend.PollInput = null;
            }
        });
        Assert.Equal(PresetView.LeftFront, seen.view);
        Assert.True(seen.full, "F11 did not switch full screen on");
        Assert.False(seen.after, "Esc did not leave full screen");
    }
}
