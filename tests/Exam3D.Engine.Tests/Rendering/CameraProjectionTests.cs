/*
 * Checks that Camera maps world points to screen pixels and back, in perspective and orthographic
 * views. At places a camera in a scene of its own and turns it to its target; the tests then
 * compare results on a 1280 × 720 screen, where y grows upward and Z is the depth ahead of the
 * camera.
 */
using System.Numerics;
using Exam3D.Engine.Rendering;

namespace Exam3D.Engine.Tests.Rendering;

public class CameraProjectionTests
{
    static readonly Vector2 Screen = new(1280, 720);

    static Camera At(Vector3 position, Vector3 lookAt, bool orthographic = false)
    {
        var scene = new Scene();
        var o = scene.CreateObject("Camera");
        o.Position = position;
        o.LookAt(lookAt);
        var camera = o.AddBehaviour<Camera>();
        camera.Orthographic = orthographic;
        return camera;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_point_ahead_lands_in_the_middle_and_points_up_and_right_land_up_and_right(bool orthographic)
    {
        var camera = At(new Vector3(0, 0, -10), Vector3.Zero, orthographic);
        var middle = camera.WorldToScreenPoint(Vector3.Zero, Screen);
        Assert.Equal(640f, middle.X, 2);
        Assert.Equal(360f, middle.Y, 2);
        Assert.Equal(10f, middle.Z, 3);
        var upRight = camera.WorldToScreenPoint(new Vector3(1, 1, 0), Screen);
        Assert.True(upRight.X > 640 && upRight.Y > 360, $"{upRight}");
    }

    [Fact]
    public void The_top_edge_of_a_perspective_view_is_half_the_field_of_view_up_and_behind_is_not_positive()
    {
        var camera = At(new Vector3(0, 0, -10), Vector3.Zero);
        // Half of a 60° field of view: at depth 10 the top edge is 10 × tan 30° ≈ 5.77 up, which
        // must land on y = 720. At leaves the camera's field of view at its default, so this test
        // depends on that value.
        float edge = 10 * MathF.Tan(30 * MathF.PI / 180);
        Assert.Equal(720f, camera.WorldToScreenPoint(new Vector3(0, edge, 0), Screen).Y, 1);
        Assert.True(camera.WorldToScreenPoint(new Vector3(0, 0, -20), Screen).Z <= 0);
    }

    [Theory]
    [InlineData(false, 100, 650)]
    [InlineData(true, 1000, 80)]
    public void The_ray_through_a_screen_point_passes_through_the_points_that_land_there(bool orthographic, float x, float y)
    {
        var camera = At(new Vector3(3, 5, -8), new Vector3(0, 0, 2), orthographic);
        var (origin, direction) = camera.ScreenPointToRay(new Vector2(x, y), Screen);
        Assert.Equal(1f, direction.Length(), 4);
        // Two distances, because at a single one a ray with the wrong direction could still cross
        // the right line of sight.
        foreach (float d in new[] { 2f, 15f })
        {
            var p = camera.WorldToScreenPoint(origin + direction * d, Screen);
            Assert.Equal(x, p.X, 1);
            Assert.Equal(y, p.Y, 1);
        }
    }
}
