/*
 * Checks the camera and label side of monitor mode by driving a headless scene through posted host
 * commands and injected input, then reading the camera rig, the labels and the log. Most tests
 * start from a scene with four cars spread along x. Commands and key presses each run a frame
 * themselves; further frames are run where the camera must settle before screen positions are
 * read. Screen coordinates are computed for a 1280 by 720 view.
 */
using System.Numerics;
using System.Text.Json;
using Exam3D.Engine;
using Exam3D.Engine.Input;
using Exam3D.Engine.Logging;
using Exam3D.Engine.Rendering;
using Exam3D.Viewer.Monitor;

namespace Exam3D.Viewer.Tests.Monitor;

/// <summary>Following any monitor car, the whole venue from above, and the labels that say who is who.</summary>
public sealed class MonitorFollowTests
{
    const string Target = "MonitorComunicator";

    /// <summary>Monitor mode with the venue and cars carA, carA#2, carB, carC, set apart along x.</summary>
    static MonitorFixture Loaded()
    {
        var f = new MonitorFixture();
        // The mode is set first because monitor commands given outside mode 2 are refused with a
        // warning.
        f.Command("DefaultScene", "SetMode", "2");
        f.Command(Target, "LoadVenue", f.VenueCommand(f.VenuePath));
        foreach (var model in new[] { "carA", "carA", "carB", "carC" }) f.Command(Target, "LoadCar", f.CarsPath + "," + model);
        // With the venue already loaded, each car is put on the same start marker, so they would
        // overlap on screen and a click could not tell them apart. In load order they end at x =
        // -6, -2, 2 and 6, all at z = 2, so carB stands at x = 2.
        float x = -6;
        foreach (var car in f.Monitor.Cars)
        {
            car.Car.Position = new Vector3(x, 0, 2);
            car.Car.EulerAngles = Vector3.Zero;
            x += 4;
        }
        return f;
    }

    static void Frames(MonitorFixture f, int n)
    {
        for (int i = 0; i < n; i++) f.Loop.RunFrame(0.02);
    }

    static MonitorLabels Labels(MonitorFixture f) => f.Scene.Find(MonitorLabels.CanvasName)!.GetBehaviour<MonitorLabels>()!;

    static string[] InspectChildren(MonitorFixture f, string name)
    {
        // Earlier host calls are dropped so that Single() below can only find the reply to this
        // Inspect.
        f.Host.Clear();
        f.Command("Diagnostics", "Inspect", name);
        using var doc = JsonDocument.Parse(f.Host.Named("OnInspect").Single().Arg!);
        return doc.RootElement.GetProperty("children").EnumerateArray().Select(e => e.GetString()!).ToArray();
    }

    static void Press(MonitorFixture f, Key key, bool shift = false)
    {
        // Shift is only held, while the key itself is both newly pressed and held, as when Shift
        // is already down as Tab is struck.
        var frame = new InputFrame();
        frame.KeysPressed.Add(key);
        if (shift) frame.KeysHeld.Add(Key.LeftShift);
        frame.KeysHeld.Add(key);
        InputState.Of(f.Scene).Inject(frame);
        f.Loop.RunFrame(0.02);
        // An empty frame replaces the injected one, so later frames do not see the key as still
        // down and a second Press counts as a new one.
        InputState.Of(f.Scene).Inject(new InputFrame());
    }

    [Fact]
    public void FollowCar_puts_the_rig_on_the_named_car_with_its_distances_and_shows_its_name_in_the_corner()
    {
        using var f = Loaded();
        Assert.Equal("carA", f.Monitor.Followed!.Name);

        f.Command(Target, "FollowCar", "carA#2");
        Frames(f, 2);

        Assert.Contains("CameraRig", InspectChildren(f, "carA#2"));
        Assert.DoesNotContain("CameraRig", InspectChildren(f, "carA"));
        Assert.Equal(Vector3.Zero, f.Parts.Rig.Root.LocalPosition);
        // 9 is the camToTargetDistance that the fixture writes into each car model's
        // CarController.
        Assert.Equal(9f, f.Parts.Rig.FreeLook.m_TargetDistanceMax);
        Assert.Equal("跟随：carA#2", Labels(f).FollowedText!.Text);

        // An unknown name: one warning, the rig stays.
        f.Log.Clear();
        f.Command(Target, "FollowCar", "carZ");
        Assert.Single(f.Log.Lines(LogLevel.Warning));
        Assert.Same(f.Monitor.FindCar("carA#2")!.Car, f.Parts.Rig.Root.Parent);
    }

    [Theory]
    [InlineData("FollowCar", "carA#2")]
    [InlineData("FollowCar", "")]
    [InlineData("UpdateCarStatus", "carA#2|00000064000000C8005A000000000500")]
    public void Outside_monitor_mode_a_monitor_car_is_neither_followed_nor_fed_and_the_live_car_keeps_the_rig(string command, string arg)
    {
        using var f = Loaded();
        // The monitor cars stay loaded after the switch to mode 0, so carA#2 can still be found by
        // name and only the mode can be the reason for a refusal.
        f.Command("DefaultScene", "SetMode", "0");
        f.Command("AndroidInterface", "LoadCar", f.LiveCarArchive("liveCar"));
        var liveCar = f.Parts.Rig.Root.Parent;
        Assert.Equal("liveCar", liveCar?.Name);

        f.Log.Clear();
        f.Command(Target, command, arg);
        Frames(f, 2);

        Assert.Contains("monitor mode", Assert.Single(f.Log.Lines(LogLevel.Warning)));
        Assert.Same(liveCar, f.Parts.Rig.Root.Parent);
        // For the UpdateCarStatus case this shows that the record was dropped, not queued for a
        // later return to monitor mode.
        Assert.Empty(f.Monitor.FindCar("carA#2")!.traceDatas);
    }

    [Fact]
    public void FollowCar_with_no_name_shows_the_whole_venue_from_above()
    {
        using var f = Loaded();
        f.Command(Target, "FollowCar", "");
        // The rig eases toward its view, so 60 frames of 0.02 s give it 1.2 s to arrive before
        // directions and screen points are measured.
        Frames(f, 60);

        Assert.Null(f.Parts.Rig.Root.Parent);
        Assert.Null(f.Monitor.Followed);
        Assert.True(f.Parts.Rig.Manage.isTopView);
        Assert.Equal("全场俯视", Labels(f).FollowedText!.Text);
        // Straight down from above, high enough that every car is in the picture.
        var camera = f.Parts.Rig.Camera;
        // A dot product above 0.999 allows a tilt of about 2.5 degrees from straight down.
        Assert.True(Vector3.Dot(camera.Owner.Forward, -Vector3.UnitY) > 0.999f, $"looks along {camera.Owner.Forward}");
        var screen = new Vector2(1280, 720);
        foreach (var car in f.Monitor.Cars)
        {
            var p = camera.WorldToScreenPoint(car.Car.Position, screen);
            // Z must be positive because a point behind the camera could also project to X and Y
            // inside the picture.
            Assert.True(p.Z > 0 && p.X is > 0 and < 1280 && p.Y is > 0 and < 720, $"{car.Name} at {p}");
        }
    }

    [Fact]
    public void Tab_follows_the_next_car_and_Shift_Tab_the_previous_one_round_the_end()
    {
        using var f = Loaded();
        string Followed() => f.Monitor.Followed?.Name ?? "";
        // Stepping goes in load order: carA, carA#2, carB, carC, then round to carA; Shift+Tab
        // from carA goes back to carC.
        Press(f, Key.Tab);
        Assert.Equal("carA#2", Followed());
        Press(f, Key.Tab);
        Press(f, Key.Tab);
        Assert.Equal("carC", Followed());
        Press(f, Key.Tab);
        Assert.Equal("carA", Followed());
        Press(f, Key.Tab, shift: true);
        Assert.Equal("carC", Followed());

        // From the whole venue, Tab starts at the first car.
        f.Command(Target, "FollowCar", "");
        Press(f, Key.Tab);
        Assert.Equal("carA", Followed());
    }

    [Theory]
    [InlineData(0, "carB")]
    [InlineData(40, "carA")]   // a drag turns the camera; it picks nothing
    public void A_click_on_a_car_follows_it(float dragPixels, string followed)
    {
        using var f = Loaded();
        f.Command(Target, "FollowCar", "");
        Frames(f, 60);
        f.Command(Target, "FollowCar", "carA");
        // Ending on the whole venue leaves Followed null, so a car followed after the click can
        // only come from the click.
        f.Command(Target, "FollowCar", "");
        Frames(f, 60);
        var target = f.Monitor.FindCar("carB")!.Car;
        var at = f.Parts.Rig.Camera.WorldToScreenPoint(target.TransformPoint(new Vector3(0, 0.7f, 0)), new Vector2(1280, 720));
        var point = new Vector2(at.X, at.Y);

        var input = InputState.Of(f.Scene);
        // A click takes two frames: the button held at the point, then a frame without it. The
        // second frame's offset, 0 or 40 pixels, decides between click and drag.
        input.Inject(new InputFrame { PointerPosition = point, ButtonsHeld = 1 });
        f.Loop.RunFrame(0.02);
        input.Inject(new InputFrame { PointerPosition = point + new Vector2(dragPixels, 0) });
        f.Loop.RunFrame(0.02);

        if (dragPixels == 0) Assert.Equal(followed, f.Monitor.Followed?.Name);
        else Assert.Null(f.Monitor.Followed);
    }

    [Fact]
    public void Each_car_has_a_label_above_it_with_its_name_speed_and_item_and_N_toggles_them()
    {
        using var f = Loaded();
        f.Command(Target, "FollowCar", "");
        Frames(f, 60);
        var labels = Labels(f);
        var carB = f.Monitor.FindCar("carB")!;
        Assert.Equal("carB", labels.LabelOf(carB)!.Text);

        // carB was never sent OnStartUpdate, so the record does not move it, yet its speed and
        // item still reach the label.
        f.Command(Target, "UpdateCarStatus", "carB|" + LiveFixture.Record(-200, 200, 0, speed: 20) + "@4 2 " + UnicodeUtil.str2Unicode("上坡起步"));
        Frames(f, 1);
        Assert.Equal("carB\n20 km/h  上坡起步", labels.LabelOf(carB)!.Text);

        // Above the highest point of the car's box as the camera sees it, and over its middle.
        var camera = f.Parts.Rig.Camera;
        var screen = new Vector2(1280, 720);
        var (lo, hi) = carB.LocalBounds;
        // The bits of i pick lo or hi on each axis, giving the box's eight corners: i = 5 is hi.X,
        // lo.Y, hi.Z. Screen Y grows upward, so the largest Y is the top edge.
        float top = Enumerable.Range(0, 8).Max(i => camera.WorldToScreenPoint(carB.Car.TransformPoint(new Vector3(
            (i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z)), screen).Y);
        var rect = labels.LabelOf(carB)!.Owner.Parent!.GetBehaviour<Engine.Ui.UiRect>()!;
        // With the pivot at bottom centre, AnchoredPosition is the middle of the label's lower
        // edge, which the next two checks rely on.
        Assert.Equal(new Vector2(0.5f, 0), rect.Pivot);
        Assert.Equal(top + MonitorLabels.Gap, rect.AnchoredPosition.Y, 2);
        Assert.InRange(rect.AnchoredPosition.X - camera.WorldToScreenPoint(carB.Car.Position, screen).X, -3f, 3f);

        var root = f.Scene.Find(MonitorLabels.CanvasName + "/CarLabels")!;
        Assert.True(root.ActiveSelf);
        Press(f, Key.N);
        Assert.False(root.ActiveSelf);
        Press(f, Key.N);
        Assert.True(root.ActiveSelf);

        // Another mode: no labels and no followed name.
        f.Command("DefaultScene", "SetMode", "0");
        Assert.False(root.ActiveSelf);
        Assert.False(labels.FollowedText!.Owner.ActiveSelf);
    }
}
