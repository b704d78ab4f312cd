/*
 * Checks that ViewBuilder.Build turns a MainLoop and a set of ViewerOptions into a view that uses
 * just the services it was given. Tests start from TestViews.Options, which is complete, and
 * change single options using "with" expressions. They then look at the returned parts or at the
 * services registered on the loop's scene. Missing services must fail with a message that names
 * the type in brackets, before anything is added to the scene.
 */
using Exam3D.Engine.Loop;
using Exam3D.Engine.Storage;
using Exam3D.Viewer.Camera;
using Exam3D.Viewer.Tests.Net;

namespace Exam3D.Viewer.Tests;

public class ViewBuilderTests
{
    [Theory]
    [InlineData("host", "IHostActivity")]
    [InlineData("screen", "IScreen")]
    [InlineData("clock", "IWallClock")]
    [InlineData("audio", "AudioOutput")]
    [InlineData("data", "AppDataDirectory")]
    [InlineData("settings", "AppSettings")]
    [InlineData("exam", "ExamSettings")]
    public void A_view_without_a_service_is_not_built_and_the_message_names_the_service(string left, string named)
    {
        var all = TestViews.Options();
        // Removes one service from a complete set, so the exception can only be about that one. A
        // data folder of blanks counts as missing, just like a null service.
        var options = left switch
        {
            "host" => all with { Host = null! },
            "screen" => all with { Screen = null! },
            "clock" => all with { Clock = null! },
            "audio" => all with { Audio = null! },
            "data" => all with { DataDir = " " },
            "settings" => all with { Settings = null! },
            _ => all with { Exam = null! },
        };
        var loop = new MainLoop();

        var e = Assert.Throws<InvalidOperationException>(() => ViewBuilder.Build(loop, options));

        // The brackets make the match exact: "(AppSettings)" is not found in a message that merely
        // contains the word within a longer name.
        Assert.Contains("(" + named + ")", e.Message, StringComparison.Ordinal);
        // Nothing of the view was made.
        Assert.Empty(loop.Scene.Roots);
    }

    [Fact]
    public void A_scene_made_without_the_builder_falls_back_on_no_data_folder_and_no_clock()
    {
        // Without Build no services are registered here. The errors come when Paths or the clock
        // is asked for, not when the loop and its scene are made.
        var scene = new MainLoop().Scene;

        var data = Assert.Throws<InvalidOperationException>(() => ViewContext.Of(scene).Paths);
        var clock = Assert.Throws<InvalidOperationException>(() => WallClock.Of(scene));

        Assert.Contains("(AppDataDirectory)", data.Message, StringComparison.Ordinal);
        Assert.Contains("(IWallClock)", clock.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_view_runs_on_the_services_it_was_given()
    {
        using var data = new TempDir();
        var clock = new ManualWallClock(5_000);
        var loop = new MainLoop();

        ViewBuilder.Build(loop, TestViews.Options() with { DataDir = data.Sub("app"), Clock = clock });

        Assert.Same(clock, WallClock.Of(loop.Scene));
        Assert.Equal(data.Sub("app"), loop.Scene.GetService<AppDataDirectory>()!.Path);
        Assert.True(Directory.Exists(data.Sub("app")));
        Assert.StartsWith(data.Sub("app"), ViewContext.Of(loop.Scene).Paths.AppRootPath, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(PresetView.Back)]
    [InlineData(PresetView.Top)]
    [InlineData(PresetView.LeftFront)]
    public void The_view_and_each_replay_start_in_the_first_view(PresetView first)
    {
        var loop = new MainLoop();
        var parts = ViewBuilder.Build(loop, TestViews.Options() with { FirstView = first });
        // One frame runs before the check, so the first view must also hold once the loop is
        // running.
        loop.RunFrame(0.02);
        Assert.Equal(first, parts.Rig.Manage.CurrentView);

        // Front is none of the tested first views, so this moves the camera away and ShowFirstView
        // has something to undo.
        parts.Rig.Manage.SwitchTo(PresetView.Front);
        parts.Replay.ShowFirstView();

        Assert.Equal(first, parts.Rig.Manage.CurrentView);
        // Collects the names of all toggles that are on. Comparing with a one-item list proves
        // both that the button of the first view is lit and that the old one went out.
        var lit = parts.Replay.switchCamView!.toggleGroup!.Owner.Children
            .Where(c => c.GetBehaviour<Engine.Ui.UiToggle>()!.IsOn).Select(c => c.Name);
        Assert.Equal([SwitchCamView.ToggleName(first)], lit);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_frame_rate_text_shows_only_when_asked(bool shows)
    {
        var parts = ViewBuilder.Build(new MainLoop(), TestViews.Options() with { ShowsFrameRate = shows });

        Assert.Equal(shows, parts.Root.TextFps!.Owner.ActiveSelf);
    }

    [Fact]
    public void A_record_folder_gives_the_live_view_its_recorder()
    {
        // Kept in a variable so that Assert.Same can show the recorder holds this very delegate.
        Func<string, string, bool> speak = (_, _) => false;
        var parts = ViewBuilder.Build(new MainLoop(), TestViews.Options() with { RecordDir = "/tmp/sessions", SpeakOffline = speak });

        var recorder = parts.Live.recorder!;
        Assert.Equal("/tmp/sessions", recorder.directory);
        Assert.Same(parts.Live, recorder.live);
        Assert.Same(speak, recorder.speakOffline);
        // Without a RecordDir the live view has no recorder at all, so code that uses it must
        // allow for null.
        Assert.Null(ViewBuilder.Build(new MainLoop(), TestViews.Options()).Live.recorder);
    }
}
