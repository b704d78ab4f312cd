/*
 * Checks the commands a host app posts to the view by target name, method name and one string
 * argument. The first class uses LiveFixture: a command is queued, Step runs a frame that carries
 * it out, and the result is read from the live state, the log or the calls recorded for the host.
 * The second class runs the same kind of commands against the full headless scene, where the debug
 * texts, camera rig and frame-rate text exist. Nothing changes until a frame has run, so each
 * assertion on a result comes after one.
 */
using Exam3D.Engine.Logging;
using Exam3D.Viewer.Host;

namespace Exam3D.Viewer.Tests.Host;

public class AndroidInterfaceTests
{
    [Fact]
    public void The_host_hears_the_view_is_up_once_at_creation()
    {
        // Several frames are run so that a call repeated on each frame would show up as more than
        // one.
        using var f = new LiveFixture();
        f.Step(3);
        Assert.Single(f.Host.Named("OnRuvioLoaded"));
    }

    [Theory]
    [InlineData("0", Mode.Normal, true)]
    [InlineData("1", Mode.ExamReplay, false)]
    [InlineData("2", Mode.Monitor, false)]
    [InlineData("3", Mode.ExamReplay, false)]
    [InlineData("-1", Mode.ExamReplay, false)]
    public void SetMode_switches_one_communicator_and_other_values_change_nothing(string arg, Mode expected, bool liveOn)
    {
        using var f = new LiveFixture();
        // Mode 1 is set first, so an ignored value such as 3 or -1 leaves ExamReplay behind, while
        // 0 has to switch back to Normal visibly.
        f.Loop.Commands.Post("DefaultScene", "SetMode", "1");
        f.Loop.Commands.Post("DefaultScene", "SetMode", arg);
        f.Step();
        Assert.Equal(expected, f.Root.mode);
        Assert.Equal(liveOn, f.Live.Enabled);
    }

    [Theory]
    [InlineData("SetMode", "DefaultScene")]
    [InlineData("SetDelay", "AndroidInterface")]
    [InlineData("SetDebug", "AndroidInterface")]
    [InlineData("SetFreeLook", "AndroidInterface")]
    public void A_non_integer_argument_fails_with_one_error_line_and_changes_nothing(string method, string target)
    {
        using var f = new LiveFixture();
        f.Loop.Commands.Post(target, method, "two");
        f.Step();
        Assert.Equal(1, f.Log.Count(LogLevel.Error));
        Assert.Equal(Mode.Normal, f.Root.mode);
        Assert.Equal(1, f.Live.delayCount);
        // A valid command after the failed one shows that the failure did not stop the queue or
        // the handler.
        f.Command("SetDelay", "3");
        f.Step();
        Assert.Equal(3, f.Live.delayCount);
    }

    [Fact]
    public void InitDatas_with_H_and_no_subject_sets_subject_30_and_loads_nothing_without_a_car_path()
    {
        using var f = new LiveFixture();
        // Starts from 20 so that the 30 asserted below can only come from the default for a
        // missing subject.
        f.Live.subject = 20;
        f.Command("InitDatas", "$H{\"venueName\":\"x\",\"unknown\":1}");
        f.Step();
        Assert.Equal(30, f.Live.subject);
        Assert.Empty(f.Host.Named("ShowError"));

        // The upper-case key shows that field names match without regard to case. With a car path
        // present the load is tried, and the missing file is reported to the host as the message
        // followed directly by the path.
        f.Command("InitDatas", "$H{\"SUBJECT\":20,\"carPath\":\"/nonexistent/car.cm\"}");
        f.Step();
        Assert.Equal(20, f.Live.subject);
        Assert.Equal("文件不存在/nonexistent/car.cm", Assert.Single(f.Host.Named("ShowError")).Arg);
    }

    [Theory]
    [InlineData("\"areaCode\":\"350211\"")]
    [InlineData("\"studentId\":\"S-17\",\"zhongfen\":99.5")]
    [InlineData("\"examSpendTime\":\"12:30\",\"examStatus\":null")]
    [InlineData("\"venueName\":12,\"kaochangName\":true,\"routeName\":[1,2]")]
    [InlineData("\"studentName\":{\"family\":\"王\"},\"studyTime\":7,\"venueMinX\":\"-100\"")]
    public void InitDatas_accepts_carried_fields_of_any_JSON_type(string carried)
    {
        using var f = new LiveFixture();
        // The carried fields stand between the two fields that are read. The subject and the
        // missing-file message together prove that parsing got past them to the car path.
        f.Command("InitDatas", "$H{\"subject\":20," + carried + ",\"carPath\":\"/nonexistent/car.cm\"}");
        f.Step();
        Assert.Equal(0, f.Log.Count(LogLevel.Error));
        Assert.Equal(20, f.Live.subject);
        Assert.Equal("文件不存在/nonexistent/car.cm", Assert.Single(f.Host.Named("ShowError")).Arg);
    }

    [Theory]
    [InlineData("{\"subject\":\"20\"}")]
    [InlineData("{\"carPath\":7}")]
    [InlineData("[1]")]
    public void InitDatas_fails_when_a_field_the_view_reads_does_not_convert(string json)
    {
        using var f = new LiveFixture();
        // Differs from the 20 in the first case, so a string wrongly taken as a number would show.
        f.Live.subject = 30;
        f.Command("InitDatas", "$H" + json);
        f.Step();
        Assert.Equal(1, f.Log.Count(LogLevel.Error));
        Assert.Equal(30, f.Live.subject);
        Assert.Empty(f.Host.Named("ShowError"));
    }

    [Fact]
    public void Records_before_OnStartUpdate_and_after_OnEndUpdate_are_only_queued()
    {
        using var f = new LiveFixture();
        // Without OnStartUpdate the record stays in traceDatas and no current record is made.
        f.Command("UpdateCarStatus", LiveFixture.Record(100, 200, 0));
        f.Step();
        Assert.Null(f.Live.traceData);
        Assert.Single(f.Live.traceDatas);

        // All four commands are carried out in one Step. Updating is off again by the end of them,
        // so not even the record sent between start and end becomes the current one; the log shows
        // that both switches did happen.
        f.Command("OnStartUpdate");
        f.Command("UpdateCarStatus", LiveFixture.Record(300, 400, 90));
        f.Command("OnEndUpdate");
        f.Command("UpdateCarStatus", LiveFixture.Record(500, 600, 90));
        f.Step();
        Assert.Null(f.Live.traceData);
        Assert.False(f.Live.isUpdate);
        Assert.Contains("OnStartUpdate: isUpdate True", f.Log.Messages);
        Assert.Contains("OnEndUpdate: isUpdate False", f.Log.Messages);
    }

    [Fact]
    public void While_updating_the_current_record_follows_each_record_and_keeps_its_history()
    {
        using var f = new LiveFixture();
        f.Command("OnStartUpdate");
        f.Command("UpdateCarStatus", LiveFixture.Record(100, 200, 45, speed: 30, signalB: 0x01));
        f.Step();
        // Holds on to the object so that the next record can be shown to update it in place: x
        // moves from 100 to 300 and the old 100 moves to lastX. Code that keeps a reference to the
        // current record depends on this.
        var current = f.Live.traceData!;
        Assert.True(f.Live.initCarLoc);
        Assert.Equal(100, current.x);
        Assert.True(current.leftLight);

        f.Command("UpdateCarStatus", LiveFixture.Record(300, 400, 50));
        f.Step();
        Assert.Same(current, f.Live.traceData);
        Assert.Equal(300, current.x);
        Assert.Equal(100f, current.lastX);
    }

    [Fact]
    public void Without_a_car_the_current_record_is_made_but_not_filled()
    {
        using var f = new LiveFixture(withCar: false);
        f.Command("OnStartUpdate");
        f.Command("UpdateCarStatus", LiveFixture.Record(100, 200, 45));
        f.Step();
        Assert.NotNull(f.Live.traceData);
        Assert.Equal(0, f.Live.traceData!.x);
        // The record is still in the queue with its own x, so it was neither used up nor lost for
        // want of a car.
        Assert.Equal(100, Assert.Single(f.Live.traceDatas).x);
    }

    [Fact]
    public void LoadVenue_empties_the_queue_even_when_the_load_fails()
    {
        using var f = new LiveFixture();
        f.Command("UpdateCarStatus", LiveFixture.Record(1, 2, 0));
        f.Command("UpdateCarStatus", LiveFixture.Record(1, 2, 0));
        // The argument is the archive path followed by four bounds, split at commas. The two
        // queued records must go although the file does not exist.
        f.Command("LoadVenue", "/nonexistent/venue.cd,0,100,0,100");
        f.Step();
        Assert.Empty(f.Live.traceDatas);
        Assert.Equal("文件不存在/nonexistent/venue.cd", Assert.Single(f.Host.Named("ShowError")).Arg);
    }

    [Fact]
    public void LoadVenue_with_four_parts_reports_the_parse_error_and_keeps_the_bounds()
    {
        using var f = new LiveFixture();
        // A marker value: the argument has only three bounds after the path, and a failed parse
        // must leave the stored ones as they were.
        f.Live.venueMaxX = 77;
        f.Command("LoadVenue", "/x/venue.cd,0,100,0");
        f.Step();
        var shown = Assert.Single(f.Host.Named("ShowError")).Arg!;
        Assert.StartsWith("解析场地数据出错：", shown);
        // The text sent to the host must also stand in the log as an error line, unlike a plain
        // ShowError command, which is not logged.
        Assert.Contains(shown, f.Log.Lines(LogLevel.Error));
        Assert.Equal(77, f.Live.venueMaxX);
    }

    [Fact]
    public void ShowError_goes_to_the_host_only()
    {
        using var f = new LiveFixture();
        // Drops what the fixture logged while starting, so that only lines from this command are
        // searched.
        f.Log.Clear();
        f.Command("ShowError", "坏了");
        f.Step();
        Assert.Equal("坏了", Assert.Single(f.Host.Named("ShowError")).Arg);
        Assert.DoesNotContain(f.Log.Messages, m => m.Contains("坏了"));
    }
}

/// <summary>
/// Runs commands against the whole scene, because the texts and the camera rig they change are
/// built there. Commands go straight to the loop under the target's name, and RunFrame carries them
/// out.
/// </summary>
public class AndroidInterfaceSceneTests
{
    /// <summary>The view's real scene, headless, with its debug texts and camera rig.</summary>
    static (Exam3D.Engine.Loop.MainLoop Loop, Exam3D.Viewer.ViewerSceneParts Parts) View()
    {
        var loop = new Exam3D.Engine.Loop.MainLoop();
        return (loop, TestViews.Build(loop));
    }

    [Theory]
    [InlineData("1", true)]
    [InlineData("2", false)]
    [InlineData("0", false)]
    public void SetDebug_shows_the_debug_texts_only_for_1(string arg, bool shown)
    {
        var (loop, parts) = View();
        loop.Commands.Post("AndroidInterface", "SetDebug", "1");
        // Follows a 1 in the same frame, so 2 and 0 must actively hide the texts again and not
        // merely leave them hidden.
        loop.Commands.Post("AndroidInterface", "SetDebug", arg);
        loop.RunFrame(0.02);
        Assert.Equal(shown, parts.Live.isDebug);
        Assert.Equal(shown, parts.Live.TextMsg!.Owner.ActiveSelf);
        Assert.Equal(shown, parts.Live.TextLocInfo!.Owner.ActiveSelf);
    }

    [Theory]
    [InlineData("2", true)]
    [InlineData("-1", true)]
    [InlineData("0", false)]
    public void SetFreeLook_is_on_for_any_value_but_0(string arg, bool on)
    {
        var (loop, parts) = View();
        loop.Commands.Post("AndroidInterface", "SetFreeLook", arg);
        loop.RunFrame(0.02);
        Assert.Equal(on, parts.Rig.Manage.openFreeLook);
    }

    [Fact]
    public void InitDatas_without_H_only_changes_the_message_text()
    {
        var (loop, parts) = View();
        // The JSON carries 30. Without the $H prefix it is not parsed and only ends up as text, so
        // 20 must remain.
        parts.Live.subject = 20;
        loop.Commands.Post("AndroidInterface", "InitDatas", "{\"subject\":30}");
        loop.RunFrame(0.02);
        Assert.Equal("{\"subject\":30}", parts.Live.TextMsg!.Text);
        Assert.Equal(20, parts.Live.subject);
    }

    [Fact]
    public void The_frame_rate_text_is_written_at_once_then_once_per_half_second_of_frames()
    {
        var (loop, parts) = View();
        var fps = (Exam3D.Engine.Ui.UiText)parts.Root.TextFps!;
        // Steps of 0.125 s are exact in binary, so four of them add up to exactly 0.5 s and the
        // interval ends on a known frame. The text changes on the first frame, holds for three
        // more, and changes again on the fifth with 4 / 0.5 = 8.
        loop.RunFrame(0.125);
        Assert.Equal("2", fps.Text); // one frame in the first interval: 1 / 0.5
        for (int i = 0; i < 3; i++) loop.RunFrame(0.125);
        Assert.Equal("2", fps.Text);
        loop.RunFrame(0.125);
        Assert.Equal("8", fps.Text); // four frames over the next interval, per nominal half second
    }
}
