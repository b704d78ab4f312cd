/*
 * Measures how much the contact shadow darkens the road by taking the same top view twice, with
 * the shadow object active and then inactive. Road averages a strip of pixels along the car's
 * right flank, finding them through Project, and the test compares the two pictures close to the
 * car and 1.5 m out. CarViews resizes the shared window for this, so Restore must run even when a
 * check fails.
 */
using System.Numerics;
using Exam3D.Content;
using Exam3D.Engine;
using Exam3D.Viewer.Camera;
using Exam3D.Viewer.Vehicle;
using Xunit.Abstractions;
using static Exam3D.Raylib.Tests.TestScenes;

namespace Exam3D.Raylib.Tests;

public class ContactShadowRenderingTests(ITestOutputHelper output)
{
    const int W = 1280, H = 720;

    static (int X, int Y) Project(SceneObject camera, Vector3 world)
    {
        var p = camera.InverseTransformPoint(world);
        float f = 1f / MathF.Tan(camera.GetBehaviour<Engine.Rendering.Camera>()!.FieldOfView * MathF.PI / 360f);
        float x = p.X / p.Z * f / (W / (float)H), y = p.Y / p.Z * f;
        return ((int)MathF.Round((x + 1) / 2 * W), (int)MathF.Round((1 - y) / 2 * H));
    }

    /// <summary>Mean brightness of the road along the car's right flank, <paramref name="beside"/> metres out.</summary>
    static double Road(byte[] rgb, CarViews v, float beside)
    {
        double sum = 0;
        int n = 0;
        // Samples run along the car's length, each a 3 × 3 block; dividing by the counted n keeps
        // the mean right even if float rounding drops the last step.
        for (float z = -1.6f; z <= 1.6f; z += 0.2f)
        {
            var (x, y) = Project(v.Parts.Rig.MainCamera, v.Car.TransformPoint(new Vector3(SantanaCar.HalfWidth + beside, 0, z)));
            for (int dy = -1; dy <= 1; dy++)
                for (int dx = -1; dx <= 1; dx++)
                {
                    var p = At(rgb, W, x + dx, y + dy);
                    sum += p.R + p.G + p.B;
                    n++;
                }
        }
        return sum / n;
    }

    [DisplayFact]
    public void The_road_right_beside_the_car_is_darkened_by_its_contact_shadow_and_the_road_farther_off_is_not()
    {
        var (nearOn, nearOff, farOn, farOff) = SharedWindow.Run(backend =>
        {
            var v = new CarViews(backend);
            try
            {
                var on = v.Picture(PresetView.Top, W, H, "shadow-top");
                var shadow = v.Car.GetBehaviour<ContactShadow>()?.Shadow;
                Assert.NotNull(shadow);
                shadow!.SetActive(false);
                var off = v.Picture(PresetView.Top, W, H, "shadow-top-hidden");
                // All four strips are projected with the camera as it stands now, so both pictures
                // must share one camera pose.
                return (Road(on, v, 0.12f), Road(off, v, 0.12f), Road(on, v, 1.5f), Road(off, v, 1.5f));
            }
            finally { v.Restore(); }
        });
        output.WriteLine($"beside the flank {nearOn:F0} with the shadow, {nearOff:F0} without; 1.5 m off {farOn:F0} and {farOff:F0}");
        // With 300 unshadowed, the near strip must fall below 225, while the far one may differ by
        // less than 9.
        Assert.True(nearOn < nearOff * 0.75, "the road beside the car is not darkened");
        Assert.True(Math.Abs(farOn - farOff) < farOff * 0.03, "the shadow reaches 1.5 m beyond the car");
    }
}
