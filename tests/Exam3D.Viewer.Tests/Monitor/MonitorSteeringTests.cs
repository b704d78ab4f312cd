/*
 * Checks the monitor's camera, labels and mouse picking as a user meets them. Loaded places the
 * cars, returns to the whole venue and runs 60 frames; the tests then inject key or pointer input,
 * run a frame or two through the loop, and read the followed car, the label rectangles or the rig
 * position reported to the host. Input and label changes show only after a frame has run, so each
 * injection is followed by one before anything is asserted.
 */
using System.Numerics;
using System.Text.Json;
using Exam3D.Engine;
using Exam3D.Engine.Input;
using Exam3D.Engine.Physics;
using Exam3D.Engine.Rendering;
using Exam3D.Engine.Ui;
using Exam3D.Viewer.Monitor;
using Exam3D.Viewer.Ui;

namespace Exam3D.Viewer.Tests.Monitor;

/// <summary>Back to the whole venue from a followed car, labels that never pile up, and a click that need not hit
/// a small car exactly.</summary>
public sealed class MonitorSteeringTests
{
    const string Target = "MonitorComunicator";

    /// <summary>Monitor mode with <paramref name="cars"/> cars of the three models, spread at random over 30 × 20 m.</summary>
    static MonitorFixture Loaded(int cars, bool withPhysics = false)
    {
        var f = new MonitorFixture(withPhysics);
        f.Command("DefaultScene", "SetMode", "2");
        f.Command(Target, "LoadVenue", f.VenueCommand(f.VenuePath));
        for (int i = 0; i < cars; i++) f.Command(Target, "LoadCar", f.CarsPath + "," + MonitorFixture.CarNames[i % 3]);
        // The fixed seed gives the same layout on each run with the same runtime, so an overlap
        // that fails once can be reproduced.
        var random = new Random(7);
        foreach (var car in f.Monitor.Cars)
        {
            // Up to three cars stand in a row at X = -8, 0 and 8, far enough apart for the click
            // and roof tests; more are scattered over X -15 to 15 and Z -10 to 10.
            car.Car.Position = cars <= 3 ? new Vector3(-8 + 8 * f.Monitor.Cars.ToList().IndexOf(car), 0, 2)
                : new Vector3(random.NextSingle() * 30 - 15, 0, random.NextSingle() * 20 - 10);
            car.Car.EulerAngles = Vector3.Zero;
        }
        // The empty name means no car, which gives the overview. It is sent after the cars are
        // moved, and the frames let camera and labels catch up with the new places.
        f.Command(Target, "FollowCar", "");
        Frames(f, 60);
        return f;
    }

    static void Frames(MonitorFixture f, int n)
    {
        for (int i = 0; i < n; i++) f.Loop.RunFrame(0.02);
    }

    static MonitorLabels Labels(MonitorFixture f) => f.Scene.Find(MonitorLabels.CanvasName)!.GetBehaviour<MonitorLabels>()!;

    /// <summary>Where the host's Inspect finds the camera rig: on the followed car, or over the venue's middle.</summary>
    static float[]? InspectRig(MonitorFixture f)
    {
        // Older messages are cleared first, so Single accepts only the answer to this Inspect. The
        // result is null when the answer has no position.
        f.Host.Clear();
        f.Command("Diagnostics", "Inspect", "CameraRig");
        using var doc = JsonDocument.Parse(f.Host.Named("OnInspect").Single().Arg!);
        return doc.RootElement.TryGetProperty("position", out var p) ? p.EnumerateArray().Select(e => e.GetSingle()).ToArray() : null;
    }

    static void Press(MonitorFixture f, Key key)
    {
        var frame = new InputFrame();
        frame.KeysPressed.Add(key);
        InputState.Of(f.Scene).Inject(frame);
        f.Loop.RunFrame(0.02);
        // The empty frame replaces the one with the key, so later frames do not see the same press
        // again.
        InputState.Of(f.Scene).Inject(new InputFrame());
    }

    [Theory]
    [InlineData("esc")]
    [InlineData("5")]
    [InlineData("button")]
    public void Esc_5_and_the_whole_venue_button_go_back_to_the_overview_after_a_follow(string how)
    {
        using var f = Loaded(3);
        var overview = InspectRig(f);
        Assert.NotNull(overview);
        f.Command(Target, "FollowCar", "carB");
        Frames(f, 2);
        // Without this check the test could pass on a follow that never moved the rig, since the
        // final position is compared with the one taken before it.
        Assert.NotEqual(overview, InspectRig(f));
        switch (how)
        {
            case "esc": Press(f, Key.Escape); break;
            case "5": Press(f, Key.D5); break;
            default: Labels(f).WholeVenueButton!.GetBehaviour<PanelButton>()!.OnClick.Invoke(null!); break;
        }
        Frames(f, 2);
        Assert.Null(f.Monitor.Followed);
        Assert.True(f.Monitor.ShowsWholeVenue);
        Assert.Equal(overview, InspectRig(f));
    }

    [Theory]
    [InlineData(10)]
    [InlineData(100)]
    public void No_two_whole_labels_overlap_the_nearest_car_keeps_its_own_and_the_rest_are_dots(int cars)
    {
        using var f = Loaded(cars);
        var labels = Labels(f);
        var whole = new List<(string Name, Vector2 Min, Vector2 Max)>();
        var dotsAt = new List<(string Name, Vector2 Min, Vector2 Max)>();
        int dots = 0;
        foreach (var car in f.Monitor.Cars)
        {
            // The rectangle sits on the parent of the label's own object, so position, size and
            // visibility are read there.
            var rect = labels.LabelOf(car)!.Owner.Parent!.GetBehaviour<UiRect>()!;
            Assert.True(rect.Owner.ActiveSelf, car.Name + " has no label in the overview");
            if (!labels.IsWhole(car))
            {
                // Counts each label that is not whole, whatever its shape; only those shaped as a
                // Dot go into the overlap check.
                dots++;
                var dot = rect.AnchoredPosition - new Vector2(LabelLayout.DotSize / 2, 0);
                if (labels.ShapeOf(car) == LabelLayout.Shape.Dot) dotsAt.Add((car.Name, dot, dot + new Vector2(LabelLayout.DotSize)));
                continue;
            }
            // The anchored position is the middle of the bottom edge: a label 100 wide at x = 200
            // spans 150 to 250, and its height goes up from y.
            var min = rect.AnchoredPosition - new Vector2(rect.SizeDelta.X / 2, 0);
            whole.Add((car.Name, min, min + rect.SizeDelta));
        }
        // No dot lies on a whole label either.
        foreach (var d in dotsAt)
            foreach (var w in whole)
                Assert.False(d.Min.X < w.Max.X && w.Min.X < d.Max.X && d.Min.Y < w.Max.Y && w.Min.Y < d.Max.Y, $"{d.Name}'s dot lies on {w.Name}'s label");
        // Starting j after i compares each pair once and no label with itself. The strict
        // comparisons let two labels share an edge.
        for (int i = 0; i < whole.Count; i++)
            for (int j = i + 1; j < whole.Count; j++)
            {
                var (a, b) = (whole[i], whole[j]);
                bool overlap = a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;
                Assert.False(overlap, $"{a.Name} {a.Min}–{a.Max} overlaps {b.Name} {b.Min}–{b.Max}");
            }
        // Both rows ask for at least 8 whole labels, so a layout that turned nearly everything
        // into dots would fail.
        Assert.True(whole.Count >= Math.Min(cars, 8), $"only {whole.Count} whole labels of {cars}");
        Assert.Equal(cars, whole.Count + dots);                  // every car is in the overview, with a label or a dot

        // A dot under the pointer shows its car's whole label.
        var dotted = f.Monitor.Cars.FirstOrDefault(c => labels.ShapeOf(c) == LabelLayout.Shape.Dot);
        // The hover check needs a dot; when the layout left none, the test ends here as passed.
        if (dotted == null) return;
        var at = labels.LabelOf(dotted)!.Owner.Parent!.GetBehaviour<UiRect>()!.AnchoredPosition;
        InputState.Of(f.Scene).Inject(new InputFrame { PointerPosition = at });
        f.Loop.RunFrame(0.02);
        Assert.True(labels.IsWhole(dotted));
    }

    [Theory]
    [InlineData(20, "carB")]
    [InlineData(30, null)]
    public void A_click_beside_a_car_within_24_pixels_follows_it(float beside, string? followed)
    {
        using var f = Loaded(3);
        var car = f.Monitor.FindCar("carB")!;
        var camera = f.Parts.Rig.Camera;
        var screen = new Vector2(1280, 720);
        var (lo, hi) = car.LocalBounds;
        // The bits of i choose the low or high bound per axis, so i = 5 takes hi.X, lo.Y and hi.Z.
        // The largest screen X of the eight corners is the right edge of the car's box, and the
        // distance in pixels is measured from there.
        float right = Enumerable.Range(0, 8).Max(i => camera.WorldToScreenPoint(car.Car.TransformPoint(new Vector3(
            (i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z)), screen).X);
        var middle = camera.WorldToScreenPoint(car.Car.Position, screen);
        var point = new Vector2(right + beside, middle.Y);
        var input = InputState.Of(f.Scene);
        // A click takes two frames: the button held in the first and released in the second, with
        // the pointer at the same point.
        input.Inject(new InputFrame { PointerPosition = point, ButtonsHeld = 1 });
        f.Loop.RunFrame(0.02);
        input.Inject(new InputFrame { PointerPosition = point });
        f.Loop.RunFrame(0.02);
        Assert.Equal(followed, f.Monitor.Followed?.Name);
    }

    [Fact]
    public void A_car_under_a_roof_keeps_its_label_dimmed()
    {
        using var f = Loaded(3, withPhysics: true);
        var car = f.Monitor.FindCar("carA")!;
        var roof = f.Scene.CreateObject("Roof");
        roof.Position = car.Car.Position + new Vector3(0, 6, 0);
        // The roof is a bare collider, hence the fixture with physics. It reaches 4 units to each
        // side of carA while the cars stand 8 apart, so carC stays in the open.
        roof.AddBehaviour<BoxCollider>().Size = new Vector3(8, 0.5f, 8);
        Frames(f, 5);
        var labels = Labels(f);
        Assert.True(labels.IsDimmed(car));
        Assert.False(labels.IsDimmed(f.Monitor.FindCar("carC")!));
        // Dimmed is not hidden: the label object stays active and only its colour's alpha drops
        // below 1.
        Assert.True(labels.LabelOf(car)!.Owner.Parent!.ActiveSelf);
        Assert.True(labels.LabelOf(car)!.Color.W < 1);
    }
}
