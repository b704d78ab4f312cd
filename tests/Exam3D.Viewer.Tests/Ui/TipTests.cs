/*
 * Checks how the toast popup sizes its box to the text and how it plays queued texts over time.
 * Toast() builds a fresh loop, scene and popup for each case, with fixed font metrics so that the
 * sizes come out as round numbers. Time moves only when a test calls RunFrame, so visibility and
 * text can be read between exact steps.
 */
using System.Numerics;
using Exam3D.Engine.Loop;
using Exam3D.Engine.Ui;
using Exam3D.Viewer.Ui;

namespace Exam3D.Viewer.Tests.Ui;

/// <summary>Every character is 10 px wide, so a text's preferred width is ten times its length.</summary>
sealed class TenPixelMetrics : IFontMetrics
{
    public float Advance(int codepoint, int fontSize) => 10;
    public float LineHeight(int fontSize) => 29;
}

public class TipTests
{
    static (MainLoop loop, Tip tip, TipUtilty toasts) Toast()
    {
        var loop = new MainLoop();
        loop.Scene.SetService<IFontMetrics>(new TenPixelMetrics());
        TipUtilty.InitToast(loop.Scene);
        var toasts = TipUtilty.Of(loop.Scene);
        return (loop, toasts.tipGo!.GetBehaviour<Tip>()!, toasts);
    }

    static bool Visible(Tip t) => t.backGround!.Owner.ActiveSelf;

    /// <summary>
    /// The box is the text plus 20 px across and 10 px down: 600 + 20 = 620 and 87 + 10 = 97.
    /// Heights are whole lines of 29 px, three for a 700 px text and four for 1200 px.
    /// </summary>
    [Theory]
    [InlineData(700, 600, 87, 620, 97)]
    [InlineData(1200, 600, 116, 620, 126)]
    public void A_text_wider_than_600_wraps_in_a_box_of_fixed_width(int width, float textW, float textH, float boxW, float boxH)
    {
        var (_, tip, toasts) = Toast();
        toasts.ShowToast(new string('字', width / 10));
        Assert.False(tip.tipObject!.GetBehaviour<UiContentSizeFitter>()!.Enabled);
        Assert.Equal(new Vector2(textW, textH), tip.tipObject.GetBehaviour<UiRect>()!.Size);
        Assert.Equal(new Vector2(boxW, boxH), tip.backGround!.Size);
    }

    /// <summary>
    /// With the same 20 px margin a 50 px text would give 70, so the expected 100 shows that the
    /// box has a least width.
    /// </summary>
    [Theory]
    [InlineData(50, 100)]
    [InlineData(300, 320)]
    [InlineData(600, 620)]
    public void A_text_up_to_600_stays_on_one_line_in_a_box_39_high(int width, float boxW)
    {
        var (_, tip, toasts) = Toast();
        toasts.ShowToast(new string('a', width / 10));
        Assert.True(tip.tipObject!.GetBehaviour<UiContentSizeFitter>()!.Enabled);
        Assert.Equal(new Vector2(boxW, 39), tip.backGround!.Size);
    }

    [Fact]
    public void Three_toasts_in_one_frame_show_two_seconds_each_then_hide()
    {
        var (loop, tip, toasts) = Toast();
        toasts.ShowToast("一");
        toasts.ShowToast("二");
        toasts.ShowToast("三");
        string?[] seen = new string?[7];
        for (int i = 0; i < 7; i++)
        {
            // Sampled before the frame runs, so seen[i] is the state after i seconds: the second
            // text is already up at 2 s and the box is gone at 6 s.
            seen[i] = Visible(tip) ? tip.ShownText : null;
            loop.RunFrame(1.0);
        }
        Assert.Equal(new[] { "一", "一", "二", "二", "三", "三", null }, seen);
    }

    [Fact]
    public void An_empty_text_changes_nothing_and_close_after_this_ends_with_the_current_text()
    {
        var (loop, tip, toasts) = Toast();
        toasts.ShowToast("");
        Assert.False(Visible(tip));

        toasts.ShowToastShort("first");
        toasts.ShowToast("second");
        toasts.ShowToast("third");
        toasts.CloseToastAfterThis();
        Assert.True(Visible(tip));
        loop.RunFrame(0.5);
        Assert.Equal("first", tip.ShownText);
        // This completes the one second of a short toast. The box hides and neither waiting text
        // replaces "first".
        loop.RunFrame(0.5);
        Assert.False(Visible(tip));
        Assert.Equal("first", tip.ShownText);
    }

    [Fact]
    public void Close_hides_at_once_but_the_queued_texts_still_run_while_hidden()
    {
        var (loop, tip, toasts) = Toast();
        toasts.ShowToast("a", 1);
        toasts.ShowToast("b", 1);
        toasts.CloseToast();
        Assert.False(Visible(tip));
        loop.RunFrame(1);
        Assert.Equal("b", tip.ShownText);
        Assert.False(Visible(tip));
        Assert.Equal(0, tip.QueuedCount);
    }
}
