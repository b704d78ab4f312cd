using System.Numerics;
using Exam3D.Engine;
using Exam3D.Engine.Host;
using Exam3D.Engine.Input;
using Exam3D.Engine.Loop;
using Exam3D.Engine.Rendering;
using Exam3D.Viewer.Camera;

namespace Exam3D.Viewer.Tests.Camera;

public class ReplayOrbitTests
{
    static (MainLoop Loop, ViewerSceneParts Parts) View(string mode)
    {
        var loop = new MainLoop();
        var parts = TestViews.Build(loop, screen: new HeadlessScreen(1280, 720));
        parts.Root.SetMode(mode);
        var car = loop.Scene.CreateObject("Car");
        parts.Rig.Root.SetParent(car);
        for (int i = 0; i < 60; i++) loop.RunFrame(1 / 60.0);
        return (loop, parts);
    }

    /// <summary>A drag of 100 pixels to the right with the given button, in the middle of the picture.</summary>
    static void Drag(MainLoop loop, int button)
    {
        var input = InputState.Of(loop.Scene);
        for (int i = 0; i <= 10; i++)
        {
            input.Inject(new InputFrame { PointerPosition = new Vector2(640 + i * 10, 360), ButtonsHeld = 1 << button, MouseX = i == 0 ? 0 : 1 });
            loop.RunFrame(1 / 60.0);
        }
        input.Inject(new InputFrame { PointerPosition = new Vector2(740, 360) });
        loop.RunFrame(1 / 60.0);
    }

    [Theory]
    [InlineData("1", false, 30f)]     // the replay: the orbit turns the rig
    [InlineData("1", true, 15f)]      // the host's free look on: that free look turns it, by the mouse axis, and the orbit does not
    [InlineData("0", false, 0f)]      // live, free look off: nothing turns
    public void A_left_drag_turns_the_rig_in_the_replay_unless_the_hosts_free_look_is_on(string mode, bool freeLook, float yaw)
    {
        var (loop, parts) = View(mode);
        parts.Rig.Manage.openFreeLook = freeLook;
        Drag(loop, 0);
        Assert.Equal(yaw, parts.Rig.PivotVertical.LocalEulerAngles.Y, 0.5f);
    }

    [Fact]
    public void A_right_drag_pans_until_a_preset_view_is_chosen()
    {
        var (loop, parts) = View("1");
        Drag(loop, 1);
        var cam = parts.Rig.MainCamera.LocalPosition;
        Assert.True(cam.X < -0.5f, $"the camera did not move left of the car: {cam}");
        Assert.Null(parts.Rig.Manage.CurrentView);
        parts.Rig.Manage.SwitchToFrontView();
        loop.RunFrame(1 / 60.0);
        Assert.Equal(0, parts.Rig.MainCamera.LocalPosition.X);
    }
}
