/*
 * Steps the camera rig through fixed time slices without a backend and checks where view switches
 * lead, how long they take and at which distance the camera ends. A switch call sets the target
 * rotation and the camera distance at once; the following frames turn the pivots until
 * isSwitchView drops, and by then the free-look angles match the preset. Rig gives each test a
 * fresh loop and rig, and the toggle tests reach the same switches through the objects that
 * CreateViewToggles makes.
 */
using System.Numerics;
using Exam3D.Engine;
using Exam3D.Engine.Input;
using Exam3D.Engine.Loop;
using Exam3D.Engine.Ui;
using Exam3D.Viewer.Camera;

namespace Exam3D.Viewer.Tests.Camera;

public class CameraRigTests
{
    static (MainLoop loop, CameraRig rig) Rig()
    {
        var loop = new MainLoop();
        var rig = CameraRigFactory.Create(loop.Scene);
        return (loop, rig);
    }

    /// <summary>
    /// Yaw and pitch sit on separate pivots, so each angle is read from one axis of its own pivot.
    /// </summary>
    static float Yaw(CameraRig r) => r.PivotVertical.LocalEulerAngles.Y;
    static float Pitch(CameraRig r) => r.PivotHorizontal.LocalEulerAngles.X;

    [Fact]
    public void The_first_frame_heads_for_the_back_view_at_the_largest_distance()
    {
        var (loop, rig) = Rig();
        Assert.Same(rig.MainCamera, rig.Manage.camTrans);
        // Set before the first frame, because that frame starts the back view and places the
        // camera at this distance.
        rig.FreeLook.m_TargetDistanceMax = 7;
        loop.RunFrame(0.05);
        Assert.Equal(CameraRigFactory.BackView, rig.Manage.targetRot);
        Assert.False(rig.Manage.isTopView);
        Assert.Equal(new Vector3(0, 0, -7), rig.MainCamera.LocalPosition);
    }

    [Fact]
    public void A_90_degree_yaw_change_at_smooth_0_3_completes_in_the_20th_step()
    {
        var (loop, rig) = Rig();
        loop.RunFrame(0.01);
        while (rig.Manage.isSwitchView) loop.RunFrame(0.01);   // settle in the back view
        // The preset keeps the back view's pitch, so yaw is the only angle that decides when the
        // switch ends.
        rig.Manage.rightFrontViewRot = new Vector3(CameraRigFactory.BackView.X, 90, 0);
        rig.Manage.SwitchToRightFrontView();
        // Each step covers 0.3 of the angle still left. After 19 steps 90 × 0.7^19, about 0.103,
        // remains, just above the 0.1 at which a turn completes; after 20 it is about 0.072, and
        // the yaw is set to the target.
        for (int step = 1; step <= 19; step++)
        {
            loop.RunFrame(0.01);
            Assert.True(rig.Manage.isSwitchView, $"finished early, at step {step}");
        }
        loop.RunFrame(0.01);
        Assert.False(rig.Manage.isSwitchView);
        Assert.Equal(90f, Yaw(rig), 3);
        Assert.Equal(90f, rig.FreeLook.horizontalAngle);
        Assert.Equal(CameraRigFactory.BackView.X, rig.FreeLook.verticalAngle);
    }

    [Fact]
    public void Top_then_front_in_one_frame_leaves_the_front_view_at_the_free_look_distance()
    {
        var (loop, rig) = Rig();
        loop.RunFrame(0.01);
        rig.Manage.SwitchToTopView();
        Assert.Equal(new Vector3(0, 0, -12), rig.MainCamera.LocalPosition);
        // No frame runs between the two switches, so the front view itself must clear the top flag
        // and undo the distance of 12.
        rig.Manage.SwitchToFrontView();
        Assert.False(rig.Manage.isTopView);
        Assert.Equal(CameraRigFactory.FrontView, rig.Manage.targetRot);
        Assert.Equal(new Vector3(0, 0, -rig.FreeLook.m_TargetDistanceMax), rig.MainCamera.LocalPosition);
    }

    [Theory]
    // Exactly 360 is approached from below and comes within 0.1 at about 359.93, so it does complete.
    [InlineData(361f)]
    [InlineData(720f)]
    [InlineData(-10f)]
    public void A_preset_yaw_outside_0_to_360_is_never_reached(float yaw)
    {
        var (loop, rig) = Rig();
        rig.Manage.backViewRot = new Vector3(15, yaw, 0);
        // A reachable turn of 90 degrees takes 20 such frames, so a switch still open after 400 is
        // not merely slow.
        for (int i = 0; i < 400; i++) loop.RunFrame(0.01);
        Assert.True(rig.Manage.isSwitchView);
    }

    [Theory]
    [InlineData("ToggleFront", 180f, false)]
    [InlineData("ToggleLeftFront", 135f, false)]
    [InlineData("ToggleRightFront", 225f, false)]
    [InlineData("ToggleTop", 0f, true)]
    public void Each_view_toggle_reaches_its_preset(string toggle, float yaw, bool top)
    {
        var (loop, rig) = Rig();
        var sw = CameraRigFactory.CreateViewToggles(loop.Scene, rig.Manage);
        loop.RunFrame(0.01);
        // Setting IsOn goes through the toggle's own event, so this also tests the wiring from
        // toggle name to view.
        sw.toggleGroup!.Owner.Find(toggle)!.GetBehaviour<UiToggle>()!.IsOn = true;
        // The limit of 200 frames turns a preset that is never reached into a failed assertion
        // instead of an endless loop.
        for (int i = 0; i < 200 && rig.Manage.isSwitchView; i++) loop.RunFrame(0.01);
        Assert.False(rig.Manage.isSwitchView);
        Assert.Equal(top, rig.Manage.isTopView);
        Assert.Equal(yaw, Yaw(rig), 2);
        Assert.Equal(rig.Manage.targetRot.X, rig.FreeLook.verticalAngle);
    }

    [Fact]
    public void A_toggle_switched_off_or_named_otherwise_changes_no_view_and_back_while_on_changes_nothing()
    {
        var (loop, rig) = Rig();
        var sw = CameraRigFactory.CreateViewToggles(loop.Scene, rig.Manage);
        loop.RunFrame(0.01);
        while (rig.Manage.isSwitchView) loop.RunFrame(0.01);
        var front = sw.toggleGroup!.Owner.Find("ToggleFront")!.GetBehaviour<UiToggle>()!;
        // The handler is called directly here, and the rig has settled first, so any switch
        // started by these three calls would show in isSwitchView.
        sw.onSwitchView(front, false);
        var stranger = loop.Scene.CreateObject("ToggleSide").AddBehaviour<UiToggle>();
        sw.onSwitchView(stranger, true);
        sw.onSwitchToBackView();   // already on
        Assert.False(rig.Manage.isSwitchView);

        front.IsOn = true;
        // Now the front toggle is on, so the same call does switch: it restores the back target
        // and turns the front toggle off.
        sw.onSwitchToBackView();
        Assert.Equal(CameraRigFactory.BackView, rig.Manage.targetRot);
        Assert.False(front.IsOn);
    }

    [Fact]
    public void Line_of_sight_is_the_full_distance_when_nothing_is_hit()
    {
        var (_, rig) = Rig();
        Assert.Equal(5f, rig.Manage.AdjustLineOfSight(Vector3.Zero, -Vector3.UnitZ));
        rig.Manage.isTopView = true;
        // In the top view the distance of 12 is used and the 8 has no effect.
        rig.Manage.SetCamLocalPosition(12, 8);
        Assert.Equal(new Vector3(0, 0, -12), rig.MainCamera.LocalPosition);
    }
}
