/*
 * Lays out the replay interface in headless windows of several sizes and checks the resulting
 * geometry in screen pixels. A helper builds the scene, shows the panel of one subject, runs a
 * frame and updates the layout; only then are element rectangles read. One test compares the cards
 * with the window edges, the car's area and each other. The other checks text height and how the
 * score card scales.
 */
using System.Numerics;
using Exam3D.Engine;
using Exam3D.Engine.Host;
using Exam3D.Engine.Loop;
using Exam3D.Engine.Rendering;
using Exam3D.Engine.Ui;

namespace Exam3D.Viewer.Tests.Ui;

/// <summary>The replay panels and the view buttons at window sizes from a small tablet's to a 4K display's.</summary>
public class PanelLayoutTests
{
    /// <summary>Where the car stands in the default views, as fractions of the window (origin bottom-left).</summary>
    static readonly RectangleF Car = new(0.42f, 0.30f, 0.16f, 0.30f);

    readonly record struct RectangleF(float X, float Y, float W, float H)
    {
        /// <summary>
        /// Rectangles must overlap by more than half a pixel on both axes to count, so cards that
        /// touch or differ by rounding pass: one ending at 100 and one starting at 99.6 do not
        /// overlap.
        /// </summary>
        public bool Overlaps(RectangleF o) => X < o.X + o.W - 0.5f && o.X < X + W - 0.5f && Y < o.Y + o.H - 0.5f && o.Y < Y + H - 0.5f;
        public override string ToString() => $"({X:F0}, {Y:F0}, {W:F0} × {H:F0})";
    }

    /// <summary>
    /// The two subject panels are switched so that exactly one is active, as their cards would
    /// otherwise be measured on top of each other. The layout update must come last, after the
    /// frame has run.
    /// </summary>
    static (MainLoop Loop, ViewerSceneParts Parts) View(int width, int height, bool subjectTwo)
    {
        var loop = new MainLoop();
        var parts = TestViews.Build(loop, screen: new HeadlessScreen(width, height));
        parts.Replay.examReplayUI!.SetActive(true);
        parts.Replay.k3ExamReplayUI!.Owner.SetActive(!subjectTwo);
        parts.Replay.k2ExamReplayUI!.Owner.SetActive(subjectTwo);
        loop.RunFrame(0.02);
        UiCanvas.Root(loop.Scene).UpdateLayout();
        return (loop, parts);
    }

    /// <summary>An element's rectangle on the screen, in pixels.</summary>
    static RectangleF OnScreen(SceneObject o)
    {
        var r = o.GetBehaviour<UiRect>()!;
        var l = r.LocalRect;
        var a = Vector2.Transform(new Vector2(l.X, l.Y), r.LocalToCanvas);
        var b = Vector2.Transform(new Vector2(l.X + l.Width, l.Y + l.Height), r.LocalToCanvas);
        // The transformed corners are sorted because a transform can swap them; width and height
        // therefore never come out negative.
        var min = Vector2.Min(a, b);
        var max = Vector2.Max(a, b);
        return new RectangleF(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    /// <summary>
    /// Names the missing element in the failure, so a renamed card is reported as such and not as a
    /// null reference.
    /// </summary>
    static SceneObject Find(SceneObject root, string name) => root.FindInSubtree(name) ?? throw new InvalidOperationException(name + " is missing");

    [Theory]
    [InlineData(800, 480, false)]
    [InlineData(800, 480, true)]
    [InlineData(1280, 720, false)]
    [InlineData(1920, 1080, false)]
    [InlineData(1920, 1080, true)]
    [InlineData(3840, 2160, false)]
    public void The_cards_stay_on_screen_apart_from_each_other_and_off_the_car(int width, int height, bool subjectTwo)
    {
        var (loop, parts) = View(width, height, subjectTwo);
        var panel = subjectTwo ? parts.Replay.k2ExamReplayUI!.Owner : parts.Replay.k3ExamReplayUI!.Owner;
        // Each subject has its own cards and only BottomBar occurs in both lists. A new card has
        // to be named here to be checked.
        string[] names = subjectTwo
            ? ["VenueLine", "ActionListCard", "PortraitView", "BottomBar"]
            : ["InfoCard", "ActionCorner", "ReadOuts", "BottomBar"];
        // The view buttons lie outside the subject panels, so they are found from the canvas root
        // and added to the cards of either subject.
        var cards = names.Select(n => (n, OnScreen(Find(panel, n)))).Append(("ViewToggles", OnScreen(Find(loop.Scene.Roots.First(r => r.Name == UiCanvas.RootName), "ViewToggles")))).ToList();
        // The car's fractions become pixels of this window: at 1920 × 1080 it starts at 806.4, 324
        // and measures 307.2 × 324.
        var car = new RectangleF(Car.X * width, Car.Y * height, Car.W * width, Car.H * height);

        foreach (var (name, r) in cards)
        {
            Assert.True(r.X >= -0.5f && r.Y >= -0.5f && r.X + r.W <= width + 0.5f && r.Y + r.H <= height + 0.5f, $"{name} {r} leaves the {width}×{height} window");
            Assert.False(r.Overlaps(car), $"{name} {r} covers the car {car}");
        }
        // Starting j after i compares each pair once and never a card with itself.
        for (int i = 0; i < cards.Count; i++)
            for (int j = i + 1; j < cards.Count; j++)
                Assert.False(cards[i].Item2.Overlaps(cards[j].Item2), $"{cards[i].Item1} {cards[i].Item2} overlaps {cards[j].Item1} {cards[j].Item2}");
    }

    [Theory]
    [InlineData(800, 480)]
    [InlineData(1920, 1080)]
    [InlineData(3840, 2160)]
    public void Every_panel_text_is_drawn_at_least_11_pixels_high_and_keeps_its_share_of_a_large_screen(int width, int height)
    {
        var (loop, parts) = View(width, height, subjectTwo: false);
        var canvas = UiCanvas.Root(loop.Scene);
        // Hidden texts under the replay interface are measured too, so one that is shown only
        // later must meet the same minimum.
        var texts = parts.Replay.examReplayUI!.GetBehavioursInSubtree<UiText>(includeInactive: true)
            .Concat(canvas.Owner.FindInSubtree("ViewToggles")!.GetBehavioursInSubtree<UiText>()).ToList();
        Assert.NotEmpty(texts);
        // The height on screen is the font size times the canvas scale: size 20 at scale 0.5 would
        // be 10 pixels and fail.
        foreach (var t in texts) Assert.True(t.FontSize * canvas.Scale >= 11, $"\"{t.Text}\" is {t.FontSize * canvas.Scale:F1} px high");
        // On a display larger than full HD the score card grows with it instead of shrinking to a corner.
        var info = OnScreen(Find(parts.Replay.k3ExamReplayUI!.Owner, "InfoCard"));
        // The card may take from a fifth to half of the window's width, which is 160 to 400 pixels
        // at 800 and 768 to 1920 at 3840.
        Assert.InRange(info.W / width, 0.2f, 0.5f);
    }
}
