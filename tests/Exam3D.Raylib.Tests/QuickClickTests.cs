/*
 * Checks that no click is lost or merged when press and release both arrive between two polls of
 * the window. A toggle fills the whole canvas and counts its changes, while faked X events are
 * sent over a second connection to the display. The local Poll then carries them through by hand:
 * X server, window, RaylibInput, InputState and finally the canvas.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Exam3D.Engine;
using Exam3D.Engine.Input;
using Exam3D.Engine.Rendering;
using Exam3D.Engine.Ui;
using Exam3D.Raylib.Ui;
using RL = Raylib_cs.Raylib;

namespace Exam3D.Raylib.Tests;

/// <summary>
/// Real pointer events sent to the window through the X server's test extension, press and release before
/// the window next polls, as a touchpad tap or a quick click gives them.
/// </summary>
public partial class QuickClickTests
{
    /// <summary>
    /// A null name opens the display that the DISPLAY variable names.
    /// </summary>
    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? name);
    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
    [LibraryImport("libX11.so.6")]
    private static partial int XSync(nint display, int discard);
    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeMotionEvent(nint display, int screen, int x, int y, ulong delay);
    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeButtonEvent(nint display, uint button, int isPress, ulong delay);

    [DisplayFact]
    public void A_press_and_release_within_one_frame_toggles_the_button_every_time_and_two_in_a_frame_twice()
    {
        var counts = SharedWindow.Run(backend =>
        {
            var scene = new Scene();
            scene.SetService<IScreen>(backend.Screen);
            var input = InputState.Of(scene);
            var canvas = UiCanvas.Root(scene);
            var button = scene.CreateObject("PlayPause", canvas.Owner);
            var rect = button.AddBehaviour<UiRect>();
            // Anchored to all four edges with no extra size, the button covers the canvas, so the
            // click need not hit an exact spot.
            rect.AnchorMin = Vector2.Zero; rect.AnchorMax = Vector2.One; rect.SizeDelta = Vector2.Zero;
            button.AddBehaviour<UiImage>();
            int toggled = 0;
            // Changes are counted, not the final state: two clicks leave a toggle as it began,
            // just as none would.
            button.AddBehaviour<UiToggle>().OnValueChanged.AddListener(_ => toggled++);
            var reader = new RaylibInput();

            var x = XOpenDisplay(null);
            Assert.NotEqual(0, x);
            try
            {
                void Poll()
                {
                    // Sends the buffered requests and waits until the server has handled them;
                    // otherwise the events might miss this poll.
                    XSync(x, 0);
                    backend.Present(scene.Clock);   // the window polls its events at the end of each shown frame
                    reader.Poll(input);
                    canvas.ProcessPointer();
                }
                var at = RL.GetWindowPosition();
                // Screen -1 means the screen the pointer is on. The coordinates are the display's,
                // hence the window's position is added.
                XTestFakeMotionEvent(x, -1, (int)at.X + 200, (int)at.Y + 150, 0);
                Poll();
                Poll();

                for (int i = 0; i < 10; i++)
                {
                    XTestFakeButtonEvent(x, 1, 1, 0);
                    XTestFakeButtonEvent(x, 1, 0, 0);
                    Poll();
                }
                int single = toggled;
                // Four events before a single poll: both clicks must come through as separate
                // changes.
                for (int i = 0; i < 2; i++)
                {
                    XTestFakeButtonEvent(x, 1, 1, 0);
                    XTestFakeButtonEvent(x, 1, 0, 0);
                }
                Poll();
                return (single, toggled - single, MouseButtonQueue.Installed);
            }
            finally { XCloseDisplay(x); }
        });
        // Comes before the counts, so that a missing queue is named as the cause.
        Assert.True(counts.Installed, "the mouse-button queue is not in place");
        Assert.Equal(10, counts.single);
        Assert.Equal(2, counts.Item2);
    }
}
