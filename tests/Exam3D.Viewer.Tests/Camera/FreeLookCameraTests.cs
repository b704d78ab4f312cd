/*
 * Injects input frames and calls moveCamra directly to check how dragging, mouse movement and the
 * wheel turn and zoom the free-look camera. FreeLook returns the InputState of the rig's own
 * scene, so what a test injects is what the next moveCamra reads. Only the CameraFollow test at
 * the end runs loop frames; the others advance by pairs of Inject and moveCamra.
 */
using System.Numerics;
using Exam3D.Engine.Input;
using Exam3D.Engine.Loop;
using Exam3D.Viewer.Camera;

namespace Exam3D.Viewer.Tests.Camera;

public class FreeLookCameraTests
{
    static (MainLoop loop, CameraRig rig, InputState input) FreeLook()
    {
        var loop = new MainLoop();
        var rig = CameraRigFactory.Create(loop.Scene);
        rig.Manage.openFreeLook = true;
        return (loop, rig, InputState.Of(loop.Scene));
    }

    /// <summary>
    /// One moving finger whose position stays fixed; only the movement since the last frame varies
    /// between tests.
    /// </summary>
    static InputFrame Drag(float dx, float dy)
    {
        var f = new InputFrame();
        f.Touches.Add(new Touch(0, new Vector2(100, 100), new Vector2(dx, dy), TouchPhase.Moved));
        return f;
    }

    [Theory]
    [InlineData(30f, 100f, 10f)]    // 100 px up lowers the pitch by 20
    [InlineData(10f, 100f, 0f)]     // not below the minimum
    [InlineData(80f, -100f, 90f)]   // not above the maximum
    public void A_finger_drag_turns_the_pitch_by_0_2_degrees_a_pixel_within_0_to_90(float start, float dy, float expected)
    {
        var (_, rig, input) = FreeLook();
        rig.FreeLook.InitDatas(start, 0);
        // The pitch becomes start - dy × 0.2, then is limited: 10 - 20 stops at 0 and 80 + 20 at
        // 90. The 50 pixels across give a yaw of 10 in each case.
        input.Inject(Drag(50, dy));
        rig.FreeLook.moveCamra();
        Assert.Equal(expected, rig.FreeLook.verticalAngle, 4);
        Assert.Equal(10f, rig.FreeLook.horizontalAngle, 4);
        Assert.Equal(expected, rig.PivotHorizontal.LocalEulerAngles.X, 2);
    }

    [Fact]
    public void Plain_mouse_movement_turns_without_a_button_and_the_yaw_is_unbounded()
    {
        var (_, rig, input) = FreeLook();
        for (int i = 0; i < 5; i++)
        {
            input.Inject(new InputFrame { MouseX = 100 });
            rig.FreeLook.moveCamra();
        }
        // Each 100 units of mouse movement turn 150 degrees, and five of them add up to 750
        // without wrapping at 360.
        Assert.Equal(750f, rig.FreeLook.horizontalAngle, 3);
    }

    [Fact]
    public void With_time_paused_nothing_turns_but_the_camera_goes_back_to_the_largest_distance()
    {
        var (loop, rig, input) = FreeLook();
        // The top view first moves the camera away to 12, so that its return to 5 can be seen
        // although the time scale is 0.
        rig.Manage.SwitchToTopView();
        loop.Clock.TimeScale = 0;
        input.Inject(new InputFrame { MouseX = 10, MouseY = 10 });
        rig.FreeLook.moveCamra();
        Assert.Equal(0f, rig.FreeLook.horizontalAngle);
        Assert.Equal(new Vector3(0, 0, -5), rig.MainCamera.LocalPosition);
    }

    [Theory]
    [InlineData(3f, 1f, 2.5f)]
    [InlineData(3f, -4f, 5f)]
    [InlineData(4f, 0.5f, 3.5f)]
    public void The_wheel_zooms_within_the_distance_bounds(float start, float wheel, float expected)
    {
        var (_, rig, input) = FreeLook();
        // Zooming has to be switched on. Since turning is tied to a button and none is held, the
        // frame does nothing but zoom.
        rig.FreeLook.m_OpenScale = true;
        rig.FreeLook.m_PressDownMove = true;
        rig.FreeLook.targetDistance = start;
        input.Inject(new InputFrame { ScrollWheel = wheel });
        rig.FreeLook.moveCamra();
        // The wheel value is subtracted and the result limited: 4 - 0.5 = 3.5 stays, 3 - 1 = 2 is
        // raised to 2.5, and 3 + 4 = 7 is cut to 5.
        Assert.Equal(expected, rig.FreeLook.targetDistance);
        Assert.Equal(new Vector3(0, 0, -expected), rig.MainCamera.LocalPosition);
    }

    [Fact]
    public void Press_down_move_turns_only_while_the_button_is_held()
    {
        var (_, rig, input) = FreeLook();
        rig.FreeLook.m_PressDownMove = true;
        input.Inject(new InputFrame { MouseX = 10 });
        rig.FreeLook.moveCamra();
        Assert.Equal(0f, rig.FreeLook.horizontalAngle);
        input.Inject(new InputFrame { ButtonsHeld = 1, MouseX = 10 });
        rig.FreeLook.moveCamra();
        input.Inject(new InputFrame { ButtonsHeld = 1, MouseX = 10 });
        rig.FreeLook.moveCamra();
        input.Inject(new InputFrame { MouseX = 10 });
        rig.FreeLook.moveCamra();
        input.Inject(new InputFrame { MouseX = 10 });
        rig.FreeLook.moveCamra();
        // At the 1.5 degrees a unit of the plain mouse test, 10 units turn 15 degrees, so 30
        // stands for two turning frames: the second held one and that of the release. Turning thus
        // follows the button one frame late.
        Assert.Equal(30f, rig.FreeLook.horizontalAngle, 4);   // the frame of release still turns; after it, none
    }

    [Fact]
    public void The_follow_camera_keeps_its_offset_in_the_players_axes()
    {
        var loop = new MainLoop();
        var player = loop.Scene.CreateObject("Car");
        var cam = loop.Scene.CreateObject("Follow");
        cam.Position = new Vector3(0, 2, -5);
        var follow = cam.AddBehaviour<CameraFollow>();
        follow.player = player;
        // This frame must run before the car moves, because the offset (0, 2, -5) is taken while
        // the car is still unturned at the origin.
        loop.RunFrame(0.02);
        player.LocalEulerAngles = new Vector3(0, 90, 0);
        player.Position = new Vector3(10, 0, 0);
        loop.RunFrame(0.02);
        // Turned by 90 degrees, the car faces +X, so 5 behind it is 10 - 5 = 5 on X, with the
        // height of 2 kept and Z at 0.
        Assert.Equal(5f, cam.Position.X, 4);
        Assert.Equal(2f, cam.Position.Y, 4);
        Assert.Equal(0f, cam.Position.Z, 4);
    }
}
