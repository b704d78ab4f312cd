/*
 * Exercises the list view through its public calls, with each test building a fresh scene and list
 * and adding plain square or oblong elements. Animated tests step the main loop in 50 ms frames
 * and read sizes as elements grow in or shrink out. The others set the animation time to zero, so
 * additions and removals take effect at once and order, indices and scroll positions can be
 * checked without running frames.
 */
using System.Numerics;
using Exam3D.Engine;
using Exam3D.Engine.Logging;
using Exam3D.Engine.Loop;
using Exam3D.Engine.Ui;
using Exam3D.Viewer.Ui;

namespace Exam3D.Viewer.Tests.Ui;

public class ListViewTests
{
    /// <summary>
    /// The expected removal warning, with {0} filled by the offending index. It has to match the
    /// list's own text exactly.
    /// </summary>
    const string RemoveWarning = "ListView.RemoveListItem()：没有索引为【{0}】的元素，移除失败。";

    /// <summary>
    /// Builds a 300 by 200 list under the canvas root. The object stays inactive until its scroll
    /// view, both layout containers, direction and animation time are in place, so activation finds
    /// a complete setup.
    /// </summary>
    static (MainLoop loop, ListView list) List(Layout layout = Layout.Vertical, float animation = 0.2f)
    {
        var loop = new MainLoop();
        var root = UiCanvas.Root(loop.Scene).Owner;
        var view = loop.Scene.CreateObject("List", root);
        view.SetActive(false);
        view.AddBehaviour<UiRect>().SizeDelta = new Vector2(300, 200);
        view.AddBehaviour<UiScrollView>();
        loop.Scene.CreateObject("Vertical", view).AddBehaviour<UiVerticalLayout>();
        loop.Scene.CreateObject("Horizontal", view).AddBehaviour<UiHorizontalLayout>();
        var list = view.AddBehaviour<ListView>();
        list._layout = layout;
        list.AnimationTime = animation;
        view.SetActive(true);
        return (loop, list);
    }

    static UiRect Item(MainLoop loop, string name, float w = 100, float h = 100)
    {
        var r = loop.Scene.CreateObject(name).AddBehaviour<UiRect>();
        r.SizeDelta = new Vector2(w, h);
        return r;
    }

    /// <summary>
    /// With 0.2 s of animation each 50 ms frame adds a quarter of the target height: 25, 50, 75,
    /// then 100, where it must stay. Only the height changes in a vertical list; the width is 80
    /// and the scale 1 at the end.
    /// </summary>
    [Fact]
    public void An_added_element_grows_in_over_four_50_ms_frames()
    {
        var (loop, list) = List();
        var item = Item(loop, "x", 80, 100);
        list.AddItem(item, -1);
        var heights = new List<float>();
        for (int i = 0; i < 6; i++)
        {
            loop.RunFrame(0.05);
            heights.Add(item.Height);
        }
        // Rounding to three decimals hides the float error of the accumulated frame times.
        Assert.Equal(new[] { 25f, 50f, 75f, 100f, 100f, 100f }, heights.Select(h => MathF.Round(h, 3)));
        Assert.Equal(new Vector2(1, 1), item.Scale);
        Assert.Equal(80f, item.Width);
    }

    [Fact]
    public void Deactivating_the_list_ends_its_grow_in_tasks()
    {
        var (loop, list) = List();
        var item = Item(loop, "x", 80, 100);
        list.AddItem(item, -1);
        list.AddItem(Item(loop, "y", 80, 100), -1);
        loop.RunFrame(0.05);
        Assert.Equal(2, loop.Scene.Tasks.ActiveTaskCount);

        // The parent is switched off, not the list itself, so the tasks must also end when the
        // list becomes inactive through its ancestors.
        list.Owner.Parent!.SetActive(false);
        for (int i = 0; i < 6; i++) loop.RunFrame(0.05);

        Assert.Equal(0, loop.Scene.Tasks.ActiveTaskCount);
        // The element keeps the height of its one completed step, 25 of 100, which shows that the
        // task was stopped and not run to its end.
        Assert.Equal(25f, MathF.Round(item.Height, 3));
    }

    [Fact]
    public void A_removed_element_leaves_the_list_at_once_and_is_handed_over_after_its_shrink_out()
    {
        var (loop, list) = List(Layout.Horizontal);
        var items = Enumerable.Range(0, 4).Select(i => Item(loop, $"i{i}")).ToArray();
        // The elements are added with no animation so that they start at their full width of 100;
        // the time is then restored for the removal under test.
        list.AnimationTime = 0;
        foreach (var i in items) list.AddItem(i, -1);
        list.AnimationTime = 0.2f;
        var removed = new List<string>();
        list.RemoveMethod = r => removed.Add(r.Owner.Name);
        Assert.Equal(4, list.RemoveAllItems());
        // Two counts differ on purpose while the animation runs: the list has already forgotten
        // the elements, yet their objects remain children of the content until they have shrunk.
        Assert.Equal(0, list.ItemCount);
        Assert.Equal(4, list.Content!.Owner.ChildCount);
        loop.RunFrame(0.05);
        // A horizontal list shrinks the width: one frame of four takes 100 down to 75.
        Assert.Equal(75f, items[0].Width, 3);
        for (int f = 0; f < 4; f++) loop.RunFrame(0.05);
        // RemoveMethod receives the elements from last to first, and only once the shrinking is
        // over. Code that relies on the hand-over order would notice a change here.
        Assert.Equal(new[] { "i3", "i2", "i1", "i0" }, removed);
        Assert.Equal(0, list.Content.Owner.ChildCount);
    }

    /// <summary>
    /// A zero animation time needs no frame at all: the element has its full height right after
    /// AddItem, and RemoveItem calls RemoveMethod and detaches the object before it returns.
    /// </summary>
    [Fact]
    public void Without_animation_elements_show_at_full_size_and_leave_at_once()
    {
        var (loop, list) = List(animation: 0);
        var item = Item(loop, "x");
        UiRect? gone = null;
        list.RemoveMethod = r => gone = r;
        list.AddItem(item, -1);
        Assert.Equal(100f, item.Height);
        list.RemoveItem(item);
        Assert.Same(item, gone);
        Assert.Null(item.Owner.Parent);
    }

    [Theory]
    [InlineData(false, new[] { "a", "b", "c", "x" })]
    [InlineData(true, new[] { "x", "a", "b", "c" })]
    public void A_negative_index_appends_or_puts_on_top(bool onTop, string[] order)
    {
        var (loop, list) = List(animation: 0);
        foreach (var n in new[] { "a", "b", "c" }) list.AddItemToBottom(Item(loop, n));
        list.NewElementOnTop = onTop;
        list.AddItem(Item(loop, "x"), -1);
        Assert.Equal(order, Enumerable.Range(0, 4).Select(i => list.GetItem(i).Owner.Name));
        // The list's own order and the order of the child objects must agree, since the layout
        // container holds the children while callers use list indices.
        Assert.Equal(order, list.Content!.Owner.Children.Select(c => c.Name));
    }

    [Fact]
    public void Out_of_range_indices_warn()
    {
        var (loop, list) = List(animation: 0);
        foreach (var n in new[] { "a", "b", "c" }) list.AddItemToBottom(Item(loop, n));
        using var log = Log.Capture();
        // Index 7 in a list of three is cut to 3, the end, with a warning, and the element is
        // still added.
        list.AddItem(Item(loop, "x"), 7);
        Assert.Equal("x", list.GetItem(3).Owner.Name);
        Assert.False(list.RemoveItem(5));
        list.RemoveAllItems();
        // The list is empty by now, so each of the two removals asks for index 0 - 1 = -1 and
        // warns. That accounts for the two equal lines below; RemoveAllItems adds none.
        list.RemoveBottom(2);
        Assert.Equal(new[]
        {
            "ListView.AddItem()：给定索引超出ListView元素数量，被自动裁剪为【3】。",
            string.Format(RemoveWarning, 5), string.Format(RemoveWarning, -1), string.Format(RemoveWarning, -1),
        }, log.Lines(LogLevel.Warning));
        Assert.Throws<ArgumentOutOfRangeException>(() => list.GetItem(0));
    }

    [Theory]
    [InlineData(Layout.Vertical)]
    [InlineData(Layout.Horizontal)]
    public void Locating_by_index_gives_normalised_positions(Layout layout)
    {
        var (loop, list) = List(layout, animation: 0);
        for (int i = 0; i < 4; i++) list.AddItemToBottom(Item(loop, $"i{i}"));
        var scroll = list.Owner.GetBehaviour<UiScrollView>()!;
        float Pos() => layout == Layout.Horizontal ? scroll.HorizontalNormalizedPosition : scroll.VerticalNormalizedPosition;
        var forward = new List<float>();
        var reverse = new List<float>();
        for (int i = 0; i <= 4; i++)
        {
            list.LocateTo(i); forward.Add(Pos());
            list.LocateToReverse(i); reverse.Add(Pos());
        }
        // With four elements index 0 gives 0 and a later index i gives (i + 1) / 4: 0.5, 0.75 and
        // 1. Index 4, one past the last, stays at 1. The reverse positions are one minus these,
        // and both directions share the same numbers.
        Assert.Equal(new[] { 0f, 0.5f, 0.75f, 1f, 1f }, forward);
        Assert.Equal(new[] { 1f, 0.5f, 0.25f, 0f, 0f }, reverse);
        Assert.Equal(layout == Layout.Horizontal, scroll.Horizontal);
        Assert.Equal(layout == Layout.Vertical, scroll.Vertical);
    }

    [Fact]
    public void Sort_reorders_the_list_and_the_children_and_find_filters_in_order()
    {
        var (loop, list) = List(animation: 0);
        foreach (var n in new[] { "c", "a", "b" }) list.AddItemToBottom(Item(loop, n));
        list.Sort((x, y) => string.CompareOrdinal(x.Owner.Name, y.Owner.Name));
        Assert.Equal(new[] { "a", "b", "c" }, list.Content!.Owner.Children.Select(c => c.Name));
        // After sorting, the first element that is not "a" is "b"; in the order of adding it would
        // have been "c".
        Assert.Equal("b", list.FindItem(r => r.Owner.Name != "a")!.Owner.Name);
        Assert.Equal(2, list.FindItems(r => r.Owner.Name != "a").Length);
        list.Padding = new UiPadding(1, 2, 3, 4);
        Assert.Equal(new UiPadding(1, 2, 3, 4), list.Content.Padding);
    }
}
