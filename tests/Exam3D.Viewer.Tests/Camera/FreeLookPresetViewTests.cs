/*
 * Checks how free look with a mouse shares the camera with the preset views, the wheel zoom and
 * the view buttons. A View builds the scene, switches free look on by command and lets 60 frames
 * pass. The tests then inject an InputFrame before each RunFrame and read the rig's pivots, the
 * camera's local position or the lit toggles. Time moves only in RunFrame, by 1/60 s a call, so
 * frame counts stand for durations: 120 frames are two seconds.
 */
using System.Numerics;
using Exam3D.Engine.Host;
using Exam3D.Engine.Input;
using Exam3D.Engine.Loop;
using Exam3D.Engine.Rendering;
using Exam3D.Engine.Ui;
using Exam3D.Viewer.Camera;

namespace Exam3D.Viewer.Tests.Camera;

/// <summary>Free look switched on in the whole view's scene, as the demos do, with a mouse.</summary>
public class FreeLookPresetViewTests
{
    /// <summary>
    /// Each test makes its own View, so no angle, held button or running transition carries over
    /// from another.
    /// </summary>
    sealed class View
    {
        public readonly MainLoop Loop = new();
        public readonly InputState Input;
        public readonly ViewerSceneParts Parts;

        public View()
        {
            Parts = TestViews.Build(Loop);
            Input = InputState.Of(Loop.Scene);
            Command("SetFreeLook", "1");
            Frames(60);
        }

        public CameraRig Rig => Parts.Rig;

        /// <summary>
        /// The command is only posted here; the frame run after it lets the scene act on it, so a
        /// caller can check the outcome at once.
        /// </summary>
        public void Command(string method, string? arg = null)
        {
            Loop.Commands.Post("AndroidInterface", method, arg);
            Loop.RunFrame(1 / 60.0);
        }

        /// <summary>Runs frames with the mouse moving over the scene each frame, the primary button held or not.</summary>
        public void Frames(int n, bool held = false, float move = 0)
        {
            for (int i = 0; i < n; i++)
            {
                // The pointer stays on one spot of the open scene whatever the move, so a turn can
                // only come from the MouseX and MouseY deltas. A move of 4 gives 4 and 2 a frame.
                Input.Inject(new InputFrame { PointerPosition = new Vector2(640, 300), ButtonsHeld = held ? 1 : 0, MouseX = move, MouseY = move / 2 });
                Loop.RunFrame(1 / 60.0);
            }
        }

        /// <summary>
        /// Gives the names of lit toggles as a list, so comparing it with one name also fails when
        /// a second button is lit.
        /// </summary>
        public string[] Highlighted() =>
            Rig.Root.Scene.FindBehaviours<UiToggle>().Where(t => t.IsOn && t.Owner.Name.StartsWith("Toggle")).Select(t => t.Owner.Name).ToArray();

        public float Yaw => Rig.PivotVertical.LocalEulerAngles.Y;
        public float Pitch => Rig.PivotHorizontal.LocalEulerAngles.X;
    }

    [Fact]
    public void With_a_mouse_plain_movement_leaves_the_view_and_a_held_button_turns_it()
    {
        var v = new View();
        float yaw = v.Yaw;
        // The same 80 units of movement (20 frames of 4) are made without and then with the
        // button, which leaves the button as the only difference.
        v.Frames(20, move: 4);
        Assert.Equal(yaw, v.Yaw, 3);
        v.Frames(20, held: true, move: 4);
        Assert.NotEqual(yaw, v.Yaw);
        // Dragged downwards as far as it goes, the camera stays above the road.
        v.Frames(200, held: true, move: -10);
        // MouseY is -5 in each of the 200 frames, -1000 in all, so the angle is compared once the
        // limit has had to hold it.
        Assert.True(v.Rig.FreeLook.verticalAngle >= CameraRigFactory.MouseLowestPitch);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_quick_click_on_the_scene_or_a_press_on_a_button_starts_no_drag(bool onButton)
    {
        var v = new View();
        float yaw = v.Yaw;
        // Over the view buttons (top right) or over the open scene; pressed and released within one frame.
        var at = onButton ? new Vector2(1240, 700) : new Vector2(640, 300);
        var click = new InputFrame { PointerPosition = at, ButtonsPressed = 1, ButtonsReleased = 1 };
        // A button press is held through all the frames below, with the mouse moving: what must
        // stop the drag is where the press began, not an early release.
        if (onButton) click = new InputFrame { PointerPosition = at, ButtonsHeld = 1 };
        v.Input.Inject(click);
        v.Loop.RunFrame(1 / 60.0);
        for (int i = 0; i < 20; i++)
        {
            v.Input.Inject(new InputFrame { PointerPosition = at, ButtonsHeld = onButton ? 1 : 0, MouseX = 4 });
            v.Loop.RunFrame(1 / 60.0);
        }
        Assert.Equal(yaw, v.Yaw, 3);
    }

    [Theory]
    [InlineData("SwitchToTopView", 90f, 0f)]
    [InlineData("SwitchToFrontView", 15f, 180f)]
    [InlineData("SwitchToRightFrontView", 22f, 225f)]
    public void A_preset_view_chosen_while_the_user_drags_the_view_still_completes(string command, float pitch, float yaw)
    {
        var v = new View();
        v.Frames(10, held: true, move: 5);
        v.Command(command);
        // Stops at the first frame after the transition ends, because further drag frames would
        // turn the view off the preset's angles before they are read. The bound of 120 frames
        // makes a transition that never ends fail instead of hang.
        for (int i = 0; i < 120 && v.Rig.Manage.isSwitchView; i++) v.Frames(1, held: true, move: 5);
        Assert.False(v.Rig.Manage.isSwitchView, "the transition never ended");
        Assert.Equal(pitch, v.Pitch, 1);
        Assert.Equal(yaw, v.Yaw, 1);
        // From there the drag turns the view on, starting from the preset's angles.
        v.Frames(1, held: true, move: 5);
        // One frame of MouseX 5 at 1.5 degrees a unit adds 7.5: from the front view's 180 the
        // angle goes to 187.5. A drag resuming from its angle before the preset would miss this.
        Assert.Equal(yaw + 5 * 1.5f, v.Rig.FreeLook.horizontalAngle, 1);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_the_mouse_tunables_plain_movement_still_lets_a_preset_view_complete(bool topView)
    {
        var v = new View();
        // With these two off, movement turns the view without a held button, so the mouse competes
        // with the transition in every frame.
        v.Rig.FreeLook.m_PressDownMove = false;
        v.Rig.FreeLook.m_OpenScale = false;
        v.Command(topView ? "SwitchToTopView" : "SwitchToLeftFrontView");
        v.Frames(120, move: 3);
        // The transition ended; the moving mouse turns the view again only after that.
        Assert.Null(v.Rig.Manage.CurrentView);
        Assert.False(v.Rig.Manage.isSwitchView);
    }

    [Fact]
    public void The_top_view_keeps_its_own_distance_with_wheel_zoom_on_and_the_wheel_zooms_from_there()
    {
        var v = new View();
        v.Command("SwitchToTopView");
        v.Frames(60);
        // The camera sits behind its pivot on negative Z, so the distance is the negated Z. One
        // wheel step of 1 then brings it nearer by 1, counted from topViewH and not from an
        // earlier zoom distance.
        Assert.Equal(-v.Rig.Manage.topViewH, v.Rig.MainCamera.LocalPosition.Z, 3);
        v.Input.Inject(new InputFrame { PointerPosition = new Vector2(640, 300), ScrollWheel = 1 });
        v.Loop.RunFrame(1 / 60.0);
        Assert.Equal(-(v.Rig.Manage.topViewH - 1), v.Rig.MainCamera.LocalPosition.Z, 3);
    }

    [Fact]
    public void The_highlighted_view_button_is_the_view_shown_however_it_was_chosen()
    {
        var v = new View();
        Assert.Equal(["ToggleBack"], v.Highlighted());

        v.Command("SwitchToTopView");
        Assert.Equal(["ToggleTop"], v.Highlighted());
        // Called directly, with no frame run before the check: the highlight has to follow within
        // the call itself.
        v.Rig.Manage.SwitchTo(PresetView.LeftFront);
        Assert.Equal(["ToggleLeftFront"], v.Highlighted());
        // Lets the transition end first, so that the drag below moves away from a view already
        // reached.
        v.Frames(60);

        // Dragged away from the preset, no button is lit; the button of the view left works again.
        v.Frames(5, held: true, move: 5);
        Assert.Empty(v.Highlighted());
        var left = v.Rig.Root.Scene.FindBehaviours<UiToggle>().Single(t => t.Owner.Name == "ToggleLeftFront");
        left.OnPointerClick(new UiPointerEvent());
        Assert.Equal(["ToggleLeftFront"], v.Highlighted());
        // The toggle was lit for this same view before the drag, so this shows that clicking it
        // again starts a new transition and does not merely light it.
        Assert.True(v.Rig.Manage.isSwitchView);
    }
}
