/*
 * Checks when a deduction marker gives way to the car, first as pure geometry and then over
 * running frames. NearLine is called with the eye, the marker and the car, in that order. The
 * second test builds a small scene and drives it through two inputs, the car's position and the
 * seenFromAbove callback, reading the result back as opacity, renderer state and material.
 */
using System.Numerics;
using Exam3D.Engine.Loop;
using Exam3D.Engine.Rendering;
using Exam3D.Viewer.Replay;

namespace Exam3D.Viewer.Tests.Replay;

public class DeductionPinsTests
{
    /// <summary>
    /// The eye is at the origin. A sideways offset of 3 still counts as near and 4 does not, so the
    /// radius lies between them; a change to it outside that range breaks a row.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 10, 0, 0, 20, true)]       // the car beyond the marker, on the line
    [InlineData(0, 0, 10, 0, 0, 5, true)]        // the car before the marker, on the line
    [InlineData(0, 0, 10, 3, 0, 10, true)]       // the car beside the marker, within the radius
    [InlineData(0, 0, 10, 4, 0, 10, false)]      // beside it, farther off
    [InlineData(0, 0, 10, 0, 0, -6, false)]      // behind the eye
    public void The_car_near_the_cameras_line_to_a_marker_is_told(float mx, float my, float mz, float cx, float cy, float cz, bool near) =>
        Assert.Equal(near, DeductionPins.NearLine(Vector3.Zero, new Vector3(mx, my, mz), new Vector3(cx, cy, cz)));

    [Fact]
    public void A_marker_fades_out_while_the_car_stands_on_it_and_back_once_it_has_moved_on_but_always_shows_from_above()
    {
        var loop = new MainLoop();
        var s = loop.Scene;
        var eye = s.CreateObject("Eye");
        eye.AddBehaviour<Engine.Rendering.Camera>();
        // The sight line to marker 0 ends at the origin, where the car stands, while marker 1 is
        // 30 units aside and must stay untouched.
        eye.Position = new Vector3(0, 3, -8);
        var car = s.CreateObject("Car");
        var pins = s.CreateObject("Pins").AddBehaviour<DeductionPins>();
        pins.car = car;
        bool above = false;
        pins.seenFromAbove = () => above;
        pins.Show([Vector3.Zero, new Vector3(30, 0, 0)]);
        // Fifteen frames of 0.02 s give 0.3 s, enough for a whole fade; the single 0.1 s frame
        // further down must leave it part way.
        for (int i = 0; i < 15; i++) loop.RunFrame(0.02);
        var near = pins.Markers[0].GetBehaviour<MeshRenderer>()!;
        Assert.Equal((0f, 1f), (pins.OpacityOf(0), pins.OpacityOf(1)));
        // At opacity 0 the renderer is switched off altogether, not just drawn transparent.
        Assert.False(near.Enabled);
        Assert.False(pins.Markers[1].GetBehaviour<MeshRenderer>()!.Material.Transparent);   // in full sight: opaque

        above = true;
        loop.RunFrame(0.1);
        Assert.True(pins.OpacityOf(0) is > 0 and < 1, "the marker fades in, not at once");
        Assert.True(near.Material.Transparent);
        for (int i = 0; i < 15; i++) loop.RunFrame(0.02);
        Assert.Equal(1f, pins.OpacityOf(0));
        Assert.True(near.Enabled);

        above = false;
        // With the view from above gone, only the car's distance of 20 units keeps the marker at
        // full opacity.
        car.Position = new Vector3(-20, 0, 0);
        for (int i = 0; i < 15; i++) loop.RunFrame(0.02);
        Assert.Equal(1f, pins.OpacityOf(0));
    }
}
