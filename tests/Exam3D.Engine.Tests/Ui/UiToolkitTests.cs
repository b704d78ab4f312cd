/*
 * Checks the interface toolkit without a window: layout, text measuring, pointer handling,
 * sliders, scrolling and templates. Most tests make a main loop with a fake 800 by 600 screen,
 * hang elements under the canvas, and then call UpdateLayout before reading positions. Pointer
 * tests instead inject input and run frames, so events pass through the loop as they would in use.
 * Canvas coordinates start at the bottom left with y pointing up, and the expected numbers rest on
 * that.
 */
using System.Numerics;
using System.Text;
using Exam3D.Engine.Input;
using Exam3D.Engine.Loop;
using Exam3D.Engine.Rendering;
using Exam3D.Engine.Ui;

namespace Exam3D.Engine.Tests.Ui;

public class UiToolkitTests
{
    /// <summary>
    /// The screen is registered before the root canvas is made, so the canvas can take its size
    /// from it.
    /// </summary>
    static (MainLoop loop, UiCanvas canvas) Canvas()
    {
        var loop = new MainLoop();
        loop.Scene.SetService<IScreen>(new HeadlessScreen(800, 600));
        return (loop, UiCanvas.Root(loop.Scene));
    }

    /// <summary>
    /// Leaves anchors and pivot at their defaults, which put an element's centre on its parent's
    /// centre. Tests that need another placement set them afterwards.
    /// </summary>
    static UiRect Element(Scene s, string name, SceneObject parent, Vector2 size)
    {
        var r = s.CreateObject(name, parent).AddBehaviour<UiRect>();
        r.SizeDelta = size;
        return r;
    }

    /// <summary>
    /// Bottom-left corner of the element in canvas coordinates, once the layout is up to date.
    /// </summary>
    static Vector2 Corner(UiRect r) => Vector2.Transform(new Vector2(r.LocalRect.X, r.LocalRect.Y), r.LocalToCanvas);

    /// <summary>
    /// The corner is the anchor's point on the 800 by 600 canvas, plus the position, minus the
    /// pivot's share of the size. In the second row x is 800 - 10 - 100 = 690 and y is 600 - 20 -
    /// 40 = 540.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 10f, 20f, 10f, 20f)]          // bottom-left anchor, pivot bottom-left
    [InlineData(1f, 1f, 1f, 1f, -10f, -20f, 690f, 540f)]      // top-right anchor, pivot top-right
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 350f, 280f)]  // centred
    public void Anchors_pivot_and_position_place_the_rectangle(float ax, float ay, float px, float py, float x, float y, float cx, float cy)
    {
        var (loop, canvas) = Canvas();
        var r = Element(loop.Scene, "e", canvas.Owner, new Vector2(100, 40));
        r.AnchorMin = r.AnchorMax = new Vector2(ax, ay);
        r.Pivot = new Vector2(px, py);
        r.AnchoredPosition = new Vector2(x, y);
        canvas.UpdateLayout();
        Assert.Equal(new Vector2(cx, cy), Corner(r));
    }

    [Fact]
    public void Stretched_anchors_follow_the_parent_and_rotation_turns_counter_clockwise()
    {
        var (loop, canvas) = Canvas();
        var panel = Element(loop.Scene, "panel", canvas.Owner, new Vector2(-40, -40));
        panel.AnchorMin = Vector2.Zero; panel.AnchorMax = Vector2.One;
        // With stretched anchors SizeDelta is added to the parent's size, so 800 - 40 = 760 and
        // 600 - 40 = 560. Size is read here before any UpdateLayout.
        Assert.Equal(new Vector2(760, 560), panel.Size);
        var bar = Element(loop.Scene, "bar", panel.Owner, new Vector2(100, 10));
        bar.Rotation = 90;
        canvas.UpdateLayout();
        // The bar is centred at (400, 300). Its right end, 50 from the centre, turns up to (400,
        // 350), and a clockwise turn would give 250.
        var tip = Vector2.Transform(new Vector2(50, 0), bar.LocalToCanvas);
        Assert.Equal(400f, tip.X, 3);
        Assert.Equal(350f, tip.Y, 3);
        Assert.True(bar.Contains(new Vector2(400, 340)));
        // This point lies inside the bar only if its rotation is ignored, since it is 40 to the
        // side of a bar now 10 wide.
        Assert.False(bar.Contains(new Vector2(440, 300)));
    }

    [Fact]
    public void Reparenting_with_kept_placement_stays_on_the_same_screen_spot()
    {
        var (loop, canvas) = Canvas();
        var a = Element(loop.Scene, "a", canvas.Owner, new Vector2(200, 200));
        a.AnchoredPosition = new Vector2(-150, 0);
        var b = Element(loop.Scene, "b", canvas.Owner, new Vector2(200, 200));
        b.AnchoredPosition = new Vector2(150, 50);
        b.Rotation = 30;
        var e = Element(loop.Scene, "e", a.Owner, new Vector2(20, 20));
        e.AnchoredPosition = new Vector2(10, 10);
        canvas.UpdateLayout();
        var before = Corner(e);
        e.SetParent(b.Owner, keepPlacement: true);
        canvas.UpdateLayout();
        // Local zero is the pivot, at the centre of the 20 by 20 element, so it lies (10, 10) from
        // the corner measured before the move.
        var after = Vector2.Transform(Vector2.Zero, e.LocalToCanvas);
        Assert.Equal(before + new Vector2(10, 10), after, new Vector2EqualityWithin(0.01f));
        // The new parent is turned by 30, so keeping the placement means the element's own
        // rotation has to cancel it.
        Assert.Equal(0f, e.CanvasRotation, 3);
    }

    [Fact]
    public void A_vertical_layout_stacks_from_the_top_and_a_fitter_sizes_it()
    {
        var (loop, canvas) = Canvas();
        var box = Element(loop.Scene, "box", canvas.Owner, new Vector2(10, 10));
        var layout = box.Owner.AddBehaviour<UiVerticalLayout>();
        layout.Padding = new UiPadding(5, 5, 10, 20);
        layout.Spacing = 4;
        box.Owner.AddBehaviour<UiContentSizeFitter>();
        var a = Element(loop.Scene, "a", box.Owner, new Vector2(50, 30));
        var b = Element(loop.Scene, "b", box.Owner, new Vector2(80, 40));
        // An inactive child must take no room: counted, its 500 by 500 would swamp the expected
        // size.
        Element(loop.Scene, "hidden", box.Owner, new Vector2(500, 500)).Owner.SetActive(false);
        canvas.UpdateLayout();
        // Width is the widest child plus padding, 80 + 5 + 5 = 90. Height is 10 + 30 + 4 + 40 + 20
        // = 104, with spacing only between the two visible children.
        Assert.Equal(new Vector2(90, 104), box.Size);
        var top = Vector2.Transform(new Vector2(box.LocalRect.X, box.LocalRect.Y + box.LocalRect.Height), box.LocalToCanvas);
        Assert.Equal(top + new Vector2(5, -10), Vector2.Transform(new Vector2(a.LocalRect.X, a.LocalRect.Y + a.Size.Y), a.LocalToCanvas));
        // The second child starts below the top padding, the first child and one gap: 10 + 30 + 4
        // = 44.
        Assert.Equal(top + new Vector2(5, -44), Vector2.Transform(new Vector2(b.LocalRect.X, b.LocalRect.Y + b.Size.Y), b.LocalToCanvas));
    }

    /// <summary>
    /// At size 20 a Chinese character is 20 wide, so eight need 160 and five fit in 100, which
    /// gives two lines without any space to break at.
    /// </summary>
    [Theory]
    [InlineData("hello", 1000f, 1)]
    [InlineData("hello world again", 130f, 2)]
    [InlineData("驾驶考试三维回放", 100f, 2)]
    [InlineData("a\nb\nc", 1000f, 3)]
    public void Text_wraps_at_spaces_between_wide_characters_and_at_line_breaks(string text, float width, int lines)
    {
        var (loop, canvas) = Canvas();
        var t = loop.Scene.CreateObject("t", canvas.Owner).AddBehaviour<UiText>();
        t.FontSize = 20;
        t.Text = text;
        t.Rect.SizeDelta = new Vector2(width, 10);
        // A line is 24 high at size 20, and the height of 10 set on the rectangle has no say in
        // it.
        Assert.Equal(lines * 24f, t.PreferredHeight, 3);
        var measured = new List<UiTextLine>();
        UiTextLayout.BreakLines(text, 20, width, HeadlessFontMetrics.Instance, measured);
        Assert.All(measured, l => Assert.True(l.Width <= width));
        // Breaking may drop spaces and line breaks at the joins, so both are removed before
        // checking that no other character was lost or doubled.
        Assert.Equal(text.Replace("\n", "").Replace(" ", ""), string.Concat(measured.Select(l => text.Substring(l.Start, l.Length))).Replace(" ", ""));
    }

    [Fact]
    public void Headless_metrics_make_cjk_one_em_and_latin_about_half()
    {
        var (loop, canvas) = Canvas();
        var t = loop.Scene.CreateObject("t", canvas.Owner).AddBehaviour<UiText>();
        t.FontSize = 20;
        t.Text = "考试ab";
        Assert.Equal(20 + 20 + 11 + 11, t.PreferredWidth, 3);
    }

    /// <summary>
    /// A mask of 1 means that button 0, the left one, is held.
    /// </summary>
    static InputFrame Pointer(float x, float y, bool held) => new() { PointerPosition = new Vector2(x, y), ButtonsHeld = held ? 1 : 0 };

    /// <summary>
    /// Sits beside the toggle on the same object, to show that raw pointer events arrive even when
    /// the toggle doesn't change.
    /// </summary>
    sealed class Recorder : Behaviour, IUiPointerDownHandler, IUiPointerUpHandler
    {
        public readonly StringBuilder Seen = new();
        public void OnPointerDown(UiPointerEvent e) => Seen.Append("down ");
        public void OnPointerUp(UiPointerEvent e) => Seen.Append("up ");
    }

    [Fact]
    public void Pointer_down_and_up_reach_the_element_under_the_pointer_and_clicks_toggle_within_a_group()
    {
        var (loop, canvas) = Canvas();
        var input = InputState.Of(loop.Scene);
        var area = Element(loop.Scene, "group", canvas.Owner, Vector2.Zero);
        area.AnchorMin = Vector2.Zero; area.AnchorMax = Vector2.One;
        var group = area.Owner.AddBehaviour<UiToggleGroup>();
        var toggles = new UiToggle[2];
        var changes = new List<string>();
        for (int i = 0; i < 2; i++)
        {
            var r = Element(loop.Scene, $"t{i}", group.Owner, new Vector2(100, 100));
            // The toggles cover x from 0 to 100 and from 200 to 300, so 250 hits the second and
            // 150 falls in the gap.
            r.AnchorMin = r.AnchorMax = r.Pivot = Vector2.Zero;
            r.AnchoredPosition = new Vector2(i * 200, 0);
            r.Owner.AddBehaviour<UiImage>();
            toggles[i] = r.Owner.AddBehaviour<UiToggle>();
            toggles[i].Group = group;
            // The loop variable is shared by the closures, so without this copy both listeners
            // would report the index 2.
            int k = i;
            toggles[i].OnValueChanged.AddListener(on => changes.Add($"{k}:{on}"));
        }
        var rec = toggles[1].Owner.AddBehaviour<Recorder>();
        toggles[0].IsOn = true;

        // A click takes two frames, one with the button held and one without, because press and
        // release come from the change between frames.
        void Click(float x)
        {
            input.Inject(Pointer(x, 50, true)); loop.RunFrame(0.02);
            input.Inject(Pointer(x, 50, false)); loop.RunFrame(0.02);
        }
        Click(250);
        Click(250);    // on already, no switching off in a group
        Click(150);    // nothing there
        // Switching on the second toggle switches off the first, which is heard first. The second
        // click adds nothing here, yet the recorder below still sees its down and up.
        Assert.Equal(new[] { "0:True", "0:False", "1:True" }, changes);
        Assert.Equal("down up down up ", rec.Seen.ToString());

        input.Inject(Pointer(250, 50, false));
        Assert.True(UiCanvas.IsPointerOverUi(loop.Scene));
        input.Inject(Pointer(150, 50, false));
        // The group's own rectangle stretches over the whole canvas but has no image, and being
        // over it doesn't count as being over the interface.
        Assert.False(UiCanvas.IsPointerOverUi(loop.Scene));
    }

    [Fact]
    public void A_slider_tells_its_listeners_of_every_change_programmatic_and_dragged()
    {
        var (loop, canvas) = Canvas();
        var input = InputState.Of(loop.Scene);
        var r = Element(loop.Scene, "slider", canvas.Owner, new Vector2(200, 20));
        r.AnchorMin = r.AnchorMax = r.Pivot = Vector2.Zero;
        r.Owner.AddBehaviour<UiImage>();
        var fill = Element(loop.Scene, "fill", r.Owner, Vector2.Zero);
        var slider = r.Owner.AddBehaviour<UiSlider>();
        slider.Fill = fill;
        var heard = new List<float>();
        slider.OnValueChanged.AddListener(heard.Add);
        // The same listener is added twice on purpose, and both registrations must be called, so
        // each change appears twice in the list.
        slider.OnValueChanged.AddListener(heard.Add);
        slider.Value = 0.25f;
        slider.Value = 0.25f;
        slider.Value = 7;
        input.Inject(Pointer(50, 10, true)); loop.RunFrame(0.02);
        input.Inject(Pointer(150, 10, true)); loop.RunFrame(0.02);
        // The repeated 0.25 is silent, and 7 is clamped to 1. Pressing at x = 50 on a slider 200
        // wide gives 0.25, and dragging to 150 gives 0.75.
        Assert.Equal(new[] { 0.25f, 0.25f, 1f, 1f, 0.25f, 0.25f, 0.75f, 0.75f }, heard);
        Assert.Equal(new Vector2(0.75f, 1), fill.AnchorMax);
    }

    [Fact]
    public void A_scroll_view_places_its_content_by_normalised_position()
    {
        var (loop, canvas) = Canvas();
        var view = Element(loop.Scene, "view", canvas.Owner, new Vector2(100, 100));
        var scroll = view.Owner.AddBehaviour<UiScrollView>();
        var content = Element(loop.Scene, "content", view.Owner, new Vector2(100, 300));
        scroll.Content = content;
        scroll.VerticalNormalizedPosition = 1;
        canvas.UpdateLayout();
        float Top() => Vector2.Transform(new Vector2(0, content.LocalRect.Y + content.LocalRect.Height), content.LocalToCanvas).Y;
        // The view spans y from 250 to 350. Position 1 lines up the tops at 350, and position 0
        // lines up the bottoms at 250, which puts the top of the 300-high content at 550.
        Assert.Equal(350f, Top(), 3);
        scroll.VerticalNormalizedPosition = 0;
        canvas.UpdateLayout();
        Assert.Equal(550f, Top(), 3);
        scroll.VerticalNormalizedPosition = -3;
        // Values out of range are clamped, and the property already shows it without a layout
        // pass.
        Assert.Equal(0f, scroll.VerticalNormalizedPosition);
    }

    [Fact]
    public void A_template_builds_elements_with_references_and_inactive_children()
    {
        const string json = """
        { "name": "Panel", "rect": { "size": [300, 200] },
          "components": [ { "type": "Image", "color": "#FF000080", "cornerRadius": 6 } ],
          "children": [
            { "name": "Mark", "active": false, "components": [ { "type": "Image" } ] },
            { "name": "Switch", "components": [ { "type": "Toggle", "isOn": true, "checkmark": "Mark" } ] },
            { "name": "Label", "components": [ { "type": "Text", "text": "考试", "fontSize": 30, "alignment": "MiddleCenter" } ] }
          ] }
        """;
        var (loop, canvas) = Canvas();
        // The loader gets its JSON through this function, and a null stream means there is no such
        // template, so Instantiate returns null for "Missing".
        var loader = new UiTemplateLoader(name => name == "Panel" ? new MemoryStream(Encoding.UTF8.GetBytes(json)) : null);
        var panel = loader.Instantiate("Panel", loop.Scene, canvas.Owner)!;
        Assert.Equal("Panel", panel.Name);
        // The last two hex digits are alpha, 80 being 128 of 255.
        Assert.Equal(new Vector4(1, 0, 0, 128 / 255f), panel.GetBehaviour<UiImage>()!.Color);
        // "Mark" is a sibling of the toggle and is built inactive, so the loader has to resolve
        // the name and then apply isOn.
        Assert.True(panel.Find("Mark")!.ActiveSelf);   // the toggle that is on shows its checkmark
        Assert.Equal(UiTextAlign.MiddleCenter, panel.Find("Label")!.GetBehaviour<UiText>()!.Alignment);
        Assert.Null(loader.Instantiate("Missing", loop.Scene, canvas.Owner));
    }
}

/// <summary>
/// Lets Assert.Equal accept vectors within a distance, which absorbs the rounding of a rotation and
/// its inverse.
/// </summary>
sealed class Vector2EqualityWithin(float tolerance) : IEqualityComparer<Vector2>
{
    public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
    /// <summary>
    /// Vectors that count as equal must share a hash, and nearby ones could differ in any computed
    /// hash, so it is constant.
    /// </summary>
    public int GetHashCode(Vector2 v) => 0;
}
