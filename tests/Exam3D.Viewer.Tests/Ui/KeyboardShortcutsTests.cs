/*
 * Drives the viewer's keyboard shortcuts by injecting input frames into a scene and running the
 * main loop one frame at a time. The view and full-screen tests use a complete headless viewer
 * wrapped in a small helper class. The Space test attaches the shortcuts to a replay fixture
 * instead and sets its tracks by hand. In both setups an empty input frame follows each press, so
 * that a key does not stay pressed for later frames.
 */
using Exam3D.Engine.Host;
using Exam3D.Engine.Input;
using Exam3D.Engine.Loop;
using Exam3D.Engine.Rendering;
using Exam3D.Engine.Ui;
using Exam3D.Viewer.Camera;
using Exam3D.Viewer.Tests.Replay;
using Exam3D.Viewer.Ui;

namespace Exam3D.Viewer.Tests.Ui;

public class KeyboardShortcutsTests
{
    sealed class View
    {
        public readonly MainLoop Loop = new();
        /// <summary>
        /// Kept as a field because the full-screen test reads its FullScreen flag after the key
        /// presses.
        /// </summary>
        public readonly HeadlessWindowMode Window = new();
        public readonly ViewerSceneParts Parts;

        public View()
        {
            Parts = ViewBuilder.Build(Loop, TestViews.Options() with { WindowMode = Window });
            // One frame runs before any key is sent, so the first press meets a scene that has
            // already been through an update.
            Loop.RunFrame(1 / 60.0);
        }

        /// <summary>
        /// All the keys given go down in the same frame; presses that must follow one another need
        /// separate calls.
        /// </summary>
        public void Press(params Key[] keys)
        {
            var frame = new InputFrame();
            frame.KeysPressed.AddRange(keys);
            InputState.Of(Loop.Scene).Inject(frame);
            Loop.RunFrame(1 / 60.0);
            InputState.Of(Loop.Scene).Inject(new InputFrame());
        }

        /// <summary>
        /// Single throws when no view toggle is on or when several are, so this also checks that
        /// exactly one button is lit.
        /// </summary>
        public string Lit() => Loop.Scene.FindBehaviours<UiToggle>().Single(t => t.IsOn && t.Owner.Name.StartsWith("Toggle")).Owner.Name;
    }

    [Theory]
    [InlineData(Key.D1, PresetView.Front, "ToggleFront")]
    [InlineData(Key.D2, PresetView.Back, "ToggleBack")]
    [InlineData(Key.D3, PresetView.LeftFront, "ToggleLeftFront")]
    [InlineData(Key.D4, PresetView.RightFront, "ToggleRightFront")]
    [InlineData(Key.D5, PresetView.Top, "ToggleTop")]
    [InlineData(Key.Keypad5, PresetView.Top, "ToggleTop")]
    public void The_number_keys_choose_the_five_views_in_the_order_of_the_view_buttons(Key key, PresetView view, string toggle)
    {
        var v = new View();
        // Back is reached from the top view, so this case also shows that isTopView is cleared
        // again on leaving it.
        if (view == PresetView.Back) v.Press(Key.D5);
        v.Press(key);
        Assert.Equal(view, v.Parts.Rig.Manage.CurrentView);
        Assert.True(v.Parts.Rig.Manage.isSwitchView);
        Assert.Equal(toggle, v.Lit());
        Assert.Equal(view == PresetView.Top, v.Parts.Rig.Manage.isTopView);
    }

    /// <summary>
    /// The sequences cover both starting states: Escape in a window changes nothing and does not
    /// upset the next F11, while Escape in full screen leaves it just as a second F11 would.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.F11 }, true)]
    [InlineData(new[] { Key.F11, Key.F11 }, false)]
    [InlineData(new[] { Key.F11, Key.Escape }, false)]
    [InlineData(new[] { Key.Escape }, false)]
    [InlineData(new[] { Key.Escape, Key.F11 }, true)]
    public void F11_switches_full_screen_on_and_off_and_Esc_only_leaves_it(Key[] presses, bool fullScreen)
    {
        var v = new View();
        foreach (var k in presses) v.Press(k);
        Assert.Equal(fullScreen, v.Window.FullScreen);
    }

    [Fact]
    public void Space_plays_pauses_and_continues_a_loaded_replay_and_does_nothing_without_one()
    {
        using var f = new ReplayFixture("http://127.0.0.1:9");
        var keys = f.Scene.CreateObject("Keys").AddBehaviour<KeyboardShortcuts>();
        keys.examReplay = f.Replay;
        void Space()
        {
            var frame = new InputFrame();
            frame.KeysPressed.Add(Key.Space);
            InputState.Of(f.Scene).Inject(frame);
            f.Loop.RunFrame(0.02);
            InputState.Of(f.Scene).Inject(new InputFrame());
        }

        Space();
        Assert.False(f.Replay.isPlay);

        // Assigning the subject and six records directly stands in for loading, so no service has
        // to answer at the fixture's address. The presses that follow must start, pause and resume
        // in that order.
        f.Replay.subject = 30;
        f.Replay.tracks = ReplayContent.Records(6);
        Space();
        Assert.True(f.Replay.isPlay);
        Assert.False(f.Replay.isPause);
        Space();
        Assert.True(f.Replay.isPause);
        Space();
        Assert.False(f.Replay.isPause);
    }
}
