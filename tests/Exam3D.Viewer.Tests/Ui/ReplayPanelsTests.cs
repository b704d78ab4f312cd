/*
 * Tests the replay panels of both subjects by calling their methods directly and reading back
 * texts, colours, visibility and textures. Panels builds a scene with a windowless screen and
 * shows either the K3 or the K2 panel. The tests then drive that panel as a replay would, with
 * data from Records and Step, and run further frames only where time, pointer input or layout
 * matters.
 */
using System.Numerics;
using Exam3D.Engine;
using Exam3D.Engine.Input;
using Exam3D.Engine.Logging;
using Exam3D.Engine.Loop;
using Exam3D.Engine.Rendering;
using Exam3D.Engine.Ui;
using Exam3D.Viewer.Replay;
using Exam3D.Viewer.Ui;
using Exam3D.Viewer.Vehicle;

namespace Exam3D.Viewer.Tests.Ui;

public class ReplayPanelsTests
{
    /// <summary>
    /// The screen is registered before the panels are created, so they find the requested window
    /// size. Just one of K3 and K2 is active, and the closing frame gives it an update before a
    /// test touches it.
    /// </summary>
    static (MainLoop loop, ReplayPanelParts parts) Panels(int width = 1280, int height = 720, bool subjectTwo = false)
    {
        var loop = new MainLoop();
        loop.Scene.SetService<IScreen>(new HeadlessScreen(width, height));
        var parts = ReplayPanels.Create(loop.Scene);
        parts.Root.SetActive(true);
        parts.K3.Owner.SetActive(!subjectTwo);
        parts.K2.Owner.SetActive(subjectTwo);
        loop.RunFrame(0.02);
        return (loop, parts);
    }

    /// <summary>
    /// Builds the JSON array of strings that an item's track list holds: Records(2) gives
    /// ["r0","r1"], and Records(0) gives [].
    /// </summary>
    static string Records(int n) => "[" + string.Join(",", Enumerable.Range(0, n).Select(i => $"\"r{i}\"")) + "]";

    /// <summary>
    /// Packs one playback step under the keys the panel looks up. The values are stored as objects,
    /// so passTime has to go in as a long: a boxed int could not be cast back to one.
    /// </summary>
    static Bound Step(TraceData t, long passTime)
    {
        var b = new Bound();
        b.putObj("traceData", t);
        b.putObj("progress", 0.5f);
        b.putObj("passTime", passTime);
        return b;
    }

    /// <summary>
    /// The reverse flag wins over the gear number: gears 0 and 1 both read as reverse when it is
    /// set. Without it, 0 is neutral, 255 is unknown and other numbers are shown as they are.
    /// </summary>
    [Theory]
    [InlineData(0, "空挡")]
    [InlineData(255, "未知")]
    [InlineData(3, "3挡")]
    [InlineData(1, "1挡")]
    [InlineData(1, "倒挡", true)]
    [InlineData(0, "倒挡", true)]
    public void A_playback_step_reads_out_speed_engine_speed_gear_hand_brake_and_exam_time(byte gear, string shown, bool reverse = false)
    {
        var (_, parts) = Panels();
        var k3 = parts.K3;
        // The hand brake is on only in the gear 3 case, so both of its texts are covered. The time
        // is 3,723,999 ms, or 1 h 2 min 3.999 s, and must read 01:02:03: the fraction is cut off,
        // not rounded up.
        k3.updateUI(Step(new TraceData { carSpeed = 200, engieSpeed = -1200, dangWei = gear, daoDang = reverse, handLock = gear == 3 }, 3_723_999));
        Assert.Equal(shown, k3.textDw!.Text);
        Assert.Equal("200", k3.textSpeed!.Text);
        Assert.Equal("-1200", k3.textEngineSpeed!.Text);
        Assert.Equal(gear == 3 ? "拉起" : "放下", k3.textHandlock!.Text);
        Assert.Equal("01:02:03", k3.textExamTime!.Text);
    }

    /// <summary>
    /// The duration comes from the number of records at 150 ms each: 400 × 150 = 60,000 ms, one
    /// minute. The scores 79 and 80 stand on either side of the pass mark, which itself passes and
    /// turns the verdict from red to green.
    /// </summary>
    [Theory]
    [InlineData(400, 79, "00:01:00", "79  考试不合格", 1f, 0f)]
    [InlineData(400, 80, "00:01:00", "80  考试合格", 0f, 1f)]
    [InlineData(0, 100, "00:00:00", "100  考试合格", 0f, 1f)]
    public void An_item_row_shows_serial_name_duration_and_verdict(int records, int score, string time, string verdict, float red, float green)
    {
        var (_, parts) = Panels(subjectTwo: true);
        var k2 = parts.K2;
        k2.iniTracks([new TrackListBean { itemType = K2ActionType.cheFang, score = score, trackList = Records(records) }], null);
        var row = k2.k2ActionList!.GetItem(0).Owner.GetBehaviour<K2ActionItem>()!;
        Assert.Equal("1", row.textSerial!.Text);
        Assert.Equal("侧方停车", row.actionName!.Text);
        Assert.Equal(time, row.textTime!.Text);
        Assert.Equal(verdict, row.textJige!.Text);
        Assert.Equal(new Vector4(red, green, 0, 1), row.textJige.Color);
    }

    [Fact]
    public void Filling_the_items_selects_the_first_and_picking_another_hands_over_its_records()
    {
        var (loop, parts) = Panels(subjectTwo: true);
        var k2 = parts.K2;
        k2.onInit(_ => { });
        var picked = new List<string>();
        // Item i has i records, so the joined text in picked tells which item was handed over.
        var beans = Enumerable.Range(1, 3).Select(i => new TrackListBean { itemType = i, score = 90, trackList = Records(i) }).ToList();
        k2.iniTracks(beans, tracks => picked.Add(string.Join(",", tracks)));
        Assert.Equal(["r0"], picked);
        Assert.Equal(3, k2.k2ActionList!.ItemCount);
        var rows = Enumerable.Range(0, 3).Select(i => k2.k2ActionList.GetItem(i).Owner.GetBehaviour<K2ActionItem>()!).ToArray();
        Assert.Equal(["1", "2", "3"], rows.Select(r => r.textSerial!.Text));
        // Switching on the third row must also switch off the first, and the callback must run
        // once for the change, not once for each row that toggles.
        rows[2].toggle!.IsOn = true;
        Assert.Equal(["r0", "r0,r1,r2"], picked);
        Assert.False(rows[0].toggle!.IsOn);

        // A new replay starts with an empty list.
        k2.onInit(_ => { });
        // The count must be zero at once, while the row objects get ten frames to disappear from
        // the content.
        Assert.Equal(0, k2.k2ActionList.ItemCount);
        for (int i = 0; i < 10; i++) loop.RunFrame(0.05);
        Assert.Equal(0, k2.k2ActionList.Content!.Owner.ChildCount);
    }

    [Fact]
    public void An_empty_item_leaves_the_read_outs_and_a_banner_stays_three_seconds_from_its_latest_item()
    {
        var (loop, parts) = Panels();
        var k3 = parts.K3;
        k3.onAction("空项目");
        Assert.False(k3.actionObj!.ActiveSelf);
        Assert.Equal("项目:--", k3.textAction!.Text);

        k3.onAction("直线行驶");
        Assert.True(k3.actionObj.ActiveSelf);
        Assert.Equal("项目:直线行驶", k3.textAction.Text);
        Assert.Equal("直线行驶", k3.textActionMid!.Text);
        // Two seconds pass before the next item. If that item did not restart the banner's time,
        // the 3 s of frames further down would bring it to 5 s and the banner would be gone.
        for (int i = 0; i < 8; i++) loop.RunFrame(0.25);
        k3.onAction("空项目");
        Assert.Equal("直线行驶", k3.textActionMid.Text);
        k3.onAction("路口左转");
        Assert.Equal("路口左转", k3.textActionMid.Text);
        // Twelve steps of 0.25 add up to exactly 3 in binary floating point, so the limit itself
        // is tested. A step such as 0.02 would drift to one side of it.
        for (int i = 0; i < 12; i++) loop.RunFrame(0.25);
        Assert.True(k3.actionObj.ActiveSelf, "shown for exactly 3 s is not more than 3 s");
        loop.RunFrame(0.25);
        Assert.False(k3.actionObj.ActiveSelf);
        Assert.Equal("项目:路口左转", k3.textAction.Text);
    }

    /// <summary>
    /// onInit adds to the listeners and does not replace them, so a caller that initialises a panel
    /// again hears each value once per call.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Initialising_twice_adds_the_progress_listener_twice(bool subjectTwo)
    {
        var (_, parts) = Panels(subjectTwo: subjectTwo);
        ExamReplayUI ui = subjectTwo ? parts.K2 : parts.K3;
        var heard = new List<float>();
        ui.onInit(heard.Add);
        ui.onInit(heard.Add);
        ui.updateProgress(0.25f);
        Assert.Equal([0.25f, 0.25f], heard);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Play_pause_and_finish_show_and_hide_the_play_button_and_the_end_overlay(bool subjectTwo)
    {
        var (_, parts) = Panels(subjectTwo: subjectTwo);
        ExamReplayUI ui = subjectTwo ? parts.K2 : parts.K3;
        // The order in the text is play button, replay caption, end overlay. Finishing shows all
        // three, and a pause after playing on must bring back the button alone.
        string State() => $"{ui.playObj!.ActiveSelf} {ui.repalyTextObj!.ActiveSelf} {ui.playEndBgObj!.ActiveSelf}";
        ui.onFinish();
        Assert.Equal("True True True", State());
        ui.onPlay();
        Assert.Equal("False False False", State());
        ui.onPause();
        Assert.Equal("True False False", State());
    }

    [Fact]
    public void Holding_the_progress_bar_is_known_before_the_value_it_sets_and_released_after()
    {
        var (loop, parts) = Panels();
        var k3 = parts.K3;
        var input = InputState.Of(loop.Scene);
        var heard = new List<(float value, bool pressed)>();
        // The listener hears both values set by playback and values set by the pointer. Recording
        // isPressed inside it shows that the flag is already up when a pointer value arrives, so
        // the two can be told apart.
        k3.onInit(v => heard.Add((v, k3.proHandlerBarStatus!.isPressed)));
        k3.updateProgress(0.1f);
        using var log = Log.Capture();
        // The bar runs from x 340 to 784 at height 40 in a 1280 × 720 window (the review buttons on its right).
        input.Inject(new InputFrame { PointerPosition = new Vector2(562, 40), ButtonsHeld = 1 });
        // The pointer is at the middle of the bar: (562 - 340) / (784 - 340) = 0.5. The frame that
        // releases the button must not report a value again.
        loop.RunFrame(0.02);
        input.Inject(new InputFrame { PointerPosition = new Vector2(562, 40), ButtonsHeld = 0 });
        loop.RunFrame(0.02);
        Assert.Equal([(0.1f, false), (0.5f, true)], heard);
        Assert.False(k3.proHandlerBarStatus!.isPressed);
        Assert.Equal(["按下", "未按下"], log.Lines(LogLevel.Info));
    }

    [Fact]
    public void Full_screen_turns_the_track_display_a_quarter_over_the_whole_view_and_back()
    {
        var (loop, parts) = Panels(1920, 1080, subjectTwo: true);
        var k2 = parts.K2;
        k2.onInit(_ => { });
        Assert.Equal((392, 392), (k2.topCameraTexture!.Width, k2.topCameraTexture.Height));
        using var log = Log.Capture();
        k2.OnClickFullScreen();
        Assert.Equal(["ScreenHeight:1080  Width:1920"], log.Lines(LogLevel.Info));
        // Width and height change places because the display is turned: a 1080 × 1920 picture
        // rotated by -90 degrees fills the 1920 × 1080 window. The camera must be given the new
        // texture too, or it would go on drawing into the old one.
        Assert.Equal((1080, 1920), (k2.topCameraTexture.Width, k2.topCameraTexture.Height));
        Assert.Same(k2.topCameraTexture, parts.TopCamera.TargetTexture);
        var track = k2.trackRectTrans!;
        Assert.Same(k2.landscapeView!.Owner, track.Owner.Parent);
        Assert.Equal(new Vector2(1080, 1920), track.Size);
        Assert.Equal(-90, track.Rotation);
        // Half the window's width across and half its height down, which puts the turned display
        // in the middle.
        Assert.Equal(new Vector2(960, -540), track.AnchoredPosition);
        Assert.True(k2.exitFullScreenObj!.ActiveSelf);
        Assert.False(k2.fullScreenObj!.ActiveSelf || k2.portraitView!.Owner.ActiveSelf);

        k2.onPause();
        Assert.True(k2.topLineObj!.ActiveSelf);
        k2.onPlay();
        Assert.False(k2.topLineObj.ActiveSelf);
        k2.onFinish();
        Assert.True(k2.topLineObj.ActiveSelf);

        // onFinish has left the overlay line showing, so leaving full screen has to hide it as
        // well as restore the texture, parent and rotation.
        k2.OnClickExitFullScreen();
        Assert.False(k2.topLineObj.ActiveSelf);
        Assert.Equal((392, 392), (k2.topCameraTexture.Width, k2.topCameraTexture.Height));
        Assert.Same(k2.portraitView!.Owner, track.Owner.Parent);
        Assert.Equal(0, track.Rotation);
        Assert.False(k2.landscapeView.Owner.ActiveSelf || k2.exitFullScreenObj.ActiveSelf);
        Assert.True(k2.fullScreenObj.ActiveSelf);
        // Out of full screen, a pause shows no overlay.
        k2.onPause();
        Assert.False(k2.topLineObj.ActiveSelf);
        // The portrait frame fits the display again.
        loop.RunFrame(0.02);
        Assert.Equal(new Vector2(392, 392), track.Size);
    }

    /// <summary>
    /// The camera follows the panel's active state, so the top view is not rendered while the panel
    /// is hidden.
    /// </summary>
    [Fact]
    public void The_top_view_camera_runs_only_while_the_subject_two_panel_is_shown()
    {
        var (_, parts) = Panels(subjectTwo: true);
        Assert.True(parts.TopCamera.Enabled);
        Assert.True(parts.TopCamera.Orthographic);
        parts.K2.Owner.SetActive(false);
        Assert.False(parts.TopCamera.Enabled);
    }
}
