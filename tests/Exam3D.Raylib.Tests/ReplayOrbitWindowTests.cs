/*
 * Drives the replay camera through the real window and main loop: drag, wheel, preset keys and the
 * F key. Faked X events go in through the local helpers Frames, Key and Wheel, and Yaw and
 * Distance read the rig after each step. The steps build on one another, so their order matters:
 * each preset undoes the step before it, and the last F must return to the zoomed top view. What
 * was measured leaves the window run as a Seen record and is judged afterwards.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json;
using Exam3D.Content;
using Exam3D.Engine;
using Exam3D.Engine.Host;
using Exam3D.Engine.Input;
using Exam3D.Engine.Loop;
using Exam3D.Engine.Rendering;
using Exam3D.Raylib.Ui;
using Exam3D.Viewer;
using Exam3D.Viewer.Host;
using Xunit.Abstractions;
using RL = Raylib_cs.Raylib;

namespace Exam3D.Raylib.Tests;

/// <summary>Looking around in a replay with real pointer and key events sent to the window through the X server's
/// test extension; the rig is read back with the host's Inspect.</summary>
public partial class ReplayOrbitWindowTests(ITestOutputHelper output)
{
    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? name);
    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
    [LibraryImport("libX11.so.6")]
    private static partial int XSync(nint display, int discard);
    /// <summary>
    /// Key events take key codes, which depend on the keyboard layout, so each keysym is looked up
    /// on the display in use.
    /// </summary>
    [LibraryImport("libX11.so.6")]
    private static partial byte XKeysymToKeycode(nint display, nuint keysym);
    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeKeyEvent(nint display, uint keycode, int isPress, ulong delay);
    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeMotionEvent(nint display, int screen, int x, int y, ulong delay);
    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeButtonEvent(nint display, uint button, int isPress, ulong delay);

    /// <summary>
    /// Keysyms of plain Latin characters equal their character codes: 0x32 is the digit 2, 0x35 the
    /// digit 5 and 0x66 the letter f.
    /// </summary>
    const nuint Two = 0x32, Five = 0x35, KeyF = 0x66;
    /// <summary>
    /// X reports wheel notches as presses of buttons 4 and 5.
    /// </summary>
    const uint WheelUp = 4, WheelDown = 5;
    const int W = SharedWindow.Width, H = SharedWindow.Height;

    /// <summary>
    /// Yaws are in degrees and distances in metres; the two Outside values count points that miss
    /// the picture or its free part, so zero is the good result.
    /// </summary>
    sealed record Seen(float YawBefore, float YawDragged, float DistanceBefore, float DistanceZoomed, float YawRestored,
        float DistanceRestored, bool LitWhileOrbiting, int VenueCornersOutside, float TopDistance, int PathPoints, int PathOutside, bool GivenBack);

    [DisplayFact]
    public void A_drag_turns_the_rig_the_wheel_zooms_a_preset_key_restores_it_the_top_view_zooms_out_to_the_venue_and_F_frames_the_whole_drive()
    {
        var seen = SharedWindow.Run(backend =>
        {
            var loop = new MainLoop(backend: backend);
            var scene = loop.Scene;
            var host = new RecordingHostActivity();
            var input = new RaylibInput();
            // Lets the main loop's frames read the real window's input into this scene's
            // InputState.
            backend.PollInput = () => input.Poll(InputState.Of(scene));
            var parts = TestViews.Build(loop, host, backend.Screen);
            parts.Root.SetMode("1");

            var venue = scene.CreateObject("Venue");
            // Centred on the origin, so its corners lie at X ±120 and Z ±80, the points checked in
            // the top view.
            venue.AddBehaviour<MeshRenderer>().Mesh = MeshBuilder.Plane(240, 160);
            var car = scene.CreateObject("Car");
            var body = scene.CreateObject("Body", car);
            // Half the body's height of 1.4, so that it stands on the ground.
            body.LocalPosition = new Vector3(0, 0.7f, 0);
            body.AddBehaviour<MeshRenderer>().Mesh = MeshBuilder.Box(new Vector3(1.8f, 1.4f, 4.4f));
            var shared = SharedModels.Of(scene);
            shared.venueObj = venue;
            shared.carTransform = car;
            // The rig hangs under the car, which the object path in Yaw relies on and the last F
            // must restore.
            parts.Rig.Root.SetParent(car);
            parts.Rig.FreeLook.m_TargetDistanceMax = 8;
            parts.Rig.Manage.topViewH = 12;
            var replay = parts.Replay;
            replay.examReplayUI!.SetActive(true);
            replay.subject = 30;
            replay.tracks = SampleTraces.Subject3().ToList();
            replay.BuildTimeline(replay.tracks);

            float Yaw()
            {
                // Earlier host messages are dropped so that Single finds just the answer to this
                // Inspect call.
                host.Clear();
                scene.Find("Diagnostics")!.GetBehaviour<Diagnostics>()!.Inspect("Car/CameraRig/PivotVertical");
                var arg = host.Named(Diagnostics.Callback).Single().Arg!;
                return JsonDocument.Parse(arg).RootElement.GetProperty("euler")[1].GetSingle();
            }
            // The wheel moves the camera along its line to the pivot, so this length is the zoom.
            float Distance() => Vector3.Distance(parts.Rig.MainCamera.Position, parts.Rig.PivotVertical.Position);

            var x = XOpenDisplay(null);
            Assert.NotEqual(0, x);
            try
            {
                // XSync comes first, so that events sent just before are already at the window
                // when the frame polls.
                void Frames(int n) { for (int i = 0; i < n; i++) { XSync(x, 0); backend.BeginFrame(loop.Clock); loop.RunFrame(1 / 60.0); } }
                void Key(nuint keysym)
                {
                    uint code = XKeysymToKeycode(x, keysym);
                    XTestFakeKeyEvent(x, code, 1, 0);
                    XTestFakeKeyEvent(x, code, 0, 0);
                    Frames(3);
                }
                void Wheel(uint button, int notches)
                {
                    // One notch a frame, so each is handled by itself.
                    for (int i = 0; i < notches; i++) { XTestFakeButtonEvent(x, button, 1, 0); XTestFakeButtonEvent(x, button, 0, 0); Frames(1); }
                    Frames(2);
                }
                var at = RL.GetWindowPosition();
                int cx = (int)at.X + W / 2, cy = (int)at.Y + H / 2;
                XTestFakeMotionEvent(x, -1, cx, cy, 0);
                Frames(60);                                  // the rig settles in the back view
                float yaw0 = Yaw(), d0 = Distance();

                XTestFakeButtonEvent(x, 1, 1, 0);
                Frames(2);
                // Ten steps of 10 pixels with a frame after each, so the rig sees a moving drag
                // and not one jump.
                for (int i = 1; i <= 10; i++) { XTestFakeMotionEvent(x, -1, cx + i * 10, cy, 0); Frames(1); }
                XTestFakeButtonEvent(x, 1, 0, 0);
                Frames(2);
                float yaw1 = Yaw();
                // A drag leaves the presets, so no view should be current, and hence none lit, at
                // this point.
                bool lit = parts.Rig.Manage.CurrentView != null;
                Wheel(WheelUp, 3);
                float d1 = Distance();

                Key(Two);
                // A second and a half for the rig to move back to the preset before it is read.
                Frames(90);
                float yaw2 = Yaw(), d2 = Distance();

                // The top view, zoomed out as far as the wheel goes: the venue's corners all in the picture.
                Key(Five);
                Frames(90);
                // More notches than needed, so that the zoom ends at its limit.
                Wheel(WheelDown, 40);
                var camera = Camera.Main(scene)!;
                var screen = new Vector2(W, H);
                int outside = 0;
                foreach (var cornerX in new[] { -120f, 120f })
                    foreach (var cornerZ in new[] { -80f, 80f })
                    {
                        var p = camera.WorldToScreenPoint(new Vector3(cornerX, 0, cornerZ), screen);
                        // A depth of zero or less is behind the camera, where X and Y could fall
                        // inside the picture by chance.
                        if (p.Z <= 0 || p.X < 0 || p.X > W || p.Y < 0 || p.Y > H) outside++;
                    }
                float top = Distance();

                // "全程": every point of the sample drive in the picture; F again gives the top view back.
                Key(KeyF);
                Frames(2);
                var points = parts.Rig.Root.Scene.Find("DrivenPath")!.GetBehaviour<Exam3D.Viewer.Replay.DrivenPath>()!.WholeDrive().ToList();
                // In the part of the picture the panels leave free, not only in the picture.
                var free = replay.k3ExamReplayUI!.layout!.FreeArea;
                float scale = Exam3D.Engine.Ui.UiCanvas.Root(scene).Scale;
                // FreeArea is in canvas units, so it is multiplied by the canvas scale to compare
                // with pixels; half a pixel is allowed for rounding.
                int pathOutside = points.Count(q =>
                {
                    var p = camera.WorldToScreenPoint(q, screen);
                    return p.Z <= 0 || p.X < free.X * scale - 0.5f || p.X > (free.X + free.Width) * scale + 0.5f
                        || p.Y < free.Y * scale - 0.5f || p.Y > (free.Y + free.Height) * scale + 0.5f;
                });
                Key(KeyF);
                // The view has to come back as it was left, at the zoomed-out distance and not at
                // the preset's own height.
                bool back = parts.Rig.Root.Parent == car && Math.Abs(Distance() - top) < 0.01f && parts.Rig.Manage.CurrentView == Exam3D.Viewer.Camera.PresetView.Top;
                return new Seen(yaw0, yaw1, d0, d1, yaw2, d2, lit, outside, top, points.Count, pathOutside, back);
            }
            finally
            {
                XCloseDisplay(x);
                // The backend outlives this test, and its poll must not go on feeding this scene.
                backend.PollInput = null;
            }
        });
        output.WriteLine(seen.ToString());
        Assert.Equal(0, seen.YawBefore, 0.5f);
        Assert.InRange(seen.YawDragged, 20, 40);                  // 100 pixels to the right at 0.3° a pixel
        Assert.False(seen.LitWhileOrbiting);
        Assert.True(seen.DistanceZoomed < seen.DistanceBefore - 1, $"the wheel left the distance at {seen.DistanceZoomed}");
        Assert.Equal(0, seen.YawRestored, 0.5f);
        // The preset must undo the wheel as well as the drag.
        Assert.Equal(seen.DistanceBefore, seen.DistanceRestored, 0.01f);
        Assert.Equal(0, seen.VenueCornersOutside);
        Assert.True(seen.TopDistance > 60, $"zoomed out only to {seen.TopDistance} m");
        // Without this, an empty path would pass the next check, having no point that could lie
        // outside.
        Assert.True(seen.PathPoints > 10);
        Assert.Equal(0, seen.PathOutside);
        Assert.True(seen.GivenBack, "F again did not give the top view back");
    }
}
