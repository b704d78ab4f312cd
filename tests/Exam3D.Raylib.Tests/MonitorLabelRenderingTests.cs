/*
 * Draws two monitor cars in the shared window and checks from the pixels that each car's label is
 * there, has bright text and stays above the car. The same still scene is drawn twice, with and
 * without the labels, and the pixels that differ are taken as the labels. Row and TopRow work out
 * separately, from the camera's geometry, where each car's top falls. The pictures and the
 * expected places come out of SharedWindow.Run together and are compared afterwards.
 */
using System.Numerics;
using Exam3D.Content;
using Exam3D.Engine;
using Exam3D.Engine.Assets;
using Exam3D.Engine.Host;
using Exam3D.Engine.Input;
using Exam3D.Engine.Loop;
using Exam3D.Engine.Rendering;
using Exam3D.Raylib.Ui;
using Exam3D.Viewer;
using Exam3D.Viewer.Host;
using Exam3D.Viewer.Monitor;
using Xunit.Abstractions;

namespace Exam3D.Raylib.Tests;

public class MonitorLabelRenderingTests(ITestOutputHelper output)
{
    /// <summary>
    /// Pictures are read back at the window's own size, so the rows and columns worked out here
    /// index straight into the pixels.
    /// </summary>
    const int W = SharedWindow.Width, H = SharedWindow.Height;

    /// <summary>Screen row (from the top) of a world point, by the camera's field of view alone.</summary>
    static float Row(SceneObject camera, Vector3 world)
    {
        // In camera space Z is the depth ahead, so zero or less has no place on the screen and
        // would spoil the division below.
        var p = camera.InverseTransformPoint(world);
        Assert.True(p.Z > 0, "the point is behind the camera");
        // FieldOfView is the full vertical angle in degrees; times PI / 360 it is half that angle
        // in radians.
        float f = 1f / MathF.Tan(camera.GetBehaviour<Engine.Rendering.Camera>()!.FieldOfView * MathF.PI / 360f);
        // Y / Z * f runs from 1 at the top edge to -1 at the bottom, which maps to rows 0 and H; a
        // point on the camera's axis lands on H / 2.
        return (1 - p.Y / p.Z * f) / 2 * H;
    }

    /// <summary>The highest screen row any corner of the car's meshes reaches (smallest row number).</summary>
    static float TopRow(SceneObject camera, SceneObject car) =>
        car.GetBehavioursInSubtree<MeshRenderer>().Where(r => r.Mesh != null).Min(r =>
        {
            // The box corners stand in for the vertices: a box reaches at least as high on the
            // screen as the mesh inside it, which makes the test stricter, not looser.
            var (lo, hi) = r.Mesh!.Bounds();
            // The three low bits of i choose low or high for X, Y and Z, so 0 to 7 visits the
            // eight corners; 5, for example, is high X, low Y, high Z.
            return Enumerable.Range(0, 8).Min(i => Row(camera, r.Owner.TransformPoint(new Vector3(
                (i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z))));
        });

    [DisplayFact]
    public void Labels_are_drawn_above_the_cars_and_leave_the_cars_in_sight()
    {
        var dir = Path.Combine(Path.GetTempPath(), "exam3d-labels-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var archive = Path.Combine(dir, SampleContent.MonitorArchive + ".cm");
            // The key is derived from the archive's name, which is also the file's name without
            // its extension.
            ModelArchiveWriter.WriteFile(archive, SampleContent.BuildMonitorCars(), AssetBundleUtil.getKey(SampleContent.MonitorArchive));
            var result = SharedWindow.Run(backend =>
            {
                var loop = new MainLoop();
                var scene = loop.Scene;
                using var painter = new RaylibUiPainter(null, backend.Renderer.Textures);
                painter.UseMetricsIn(scene);
                backend.OverlayPainters.Add(painter.Paint);
                var parts = TestViews.Build(loop, screen: backend.Screen);
                parts.Root.SetMode("2");
                var names = SampleContent.MonitorCars.Take(2).Select(c => c.Name).ToArray();
                foreach (var name in names) parts.Monitor.LoadCar(archive, name);
                var cars = names.Select(n => parts.Monitor.FindCar(n)!.Car).ToArray();
                cars[0].Position = new Vector3(0, 0, 0);
                cars[1].Position = new Vector3(6, 0, 3);   // apart on the screen, so each label band holds one label
                parts.Monitor.FollowCar(names[0]);
                // A second and a half of frames lets the camera reach the followed car before
                // anything is measured.
                for (int i = 0; i < 90; i++) loop.RunFrame(1 / 60.0);

                // The pixels are read after drawing and before Present. The main loop does not run
                // here, so cars and camera stand still between the two pictures.
                byte[] Frame()
                {
                    var rgb = new byte[W * H * 3];
                    backend.BeginFrame(loop.Clock);
                    backend.Draw(scene);
                    Assert.True(backend.Screen.ReadPixels(rgb, W, H));
                    backend.Present(loop.Clock);
                    return rgb;
                }
                var with = Frame();
                scene.Find(MonitorLabels.CanvasName + "/CarLabels")!.SetActive(false);
                var without = Frame();
                var camera = parts.Rig.MainCamera;
                // The columns assume a vertical field of view of 60 degrees (half is 30), widened
                // by the aspect ratio; a camera with another angle would shift the bands searched
                // below.
                return (with, without, Tops: cars.Select(c => TopRow(camera, c)).ToArray(),
                    Xs: cars.Select(c => camera.InverseTransformPoint(c.Position)).Select(p =>
                        (1 + p.X / p.Z / MathF.Tan(30 * MathF.PI / 180) / (W / (float)H)) / 2 * W).ToArray());
            });

            // The labels are what differs between the two pictures.
            var (with, without, tops, xs) = result;
            for (int c = 0; c < tops.Length; c++)
            {
                int changed = 0, bright = 0, lowest = int.MinValue;
                // A band 100 pixels wide about the car's centre; it must not take in the other
                // car's label.
                int x0 = (int)xs[c] - 50, x1 = (int)xs[c] + 50;
                for (int y = 0; y < H; y++)
                    for (int x = Math.Max(0, x0); x < Math.Min(W, x1); x++)
                    {
                        int i = (y * W + x) * 3;
                        // Differences under 24, summed over the three channels, do not count as
                        // label.
                        if (Math.Abs(with[i] - without[i]) + Math.Abs(with[i + 1] - without[i + 1]) + Math.Abs(with[i + 2] - without[i + 2]) < 24) continue;
                        changed++;
                        // Rows grow downwards, so the largest row is the label's bottom edge.
                        lowest = Math.Max(lowest, y);
                        if (with[i] > 200 && with[i + 1] > 200 && with[i + 2] > 200) bright++;
                    }
                output.WriteLine($"car {c} at x {xs[c]:F0}: top row {tops[c]:F1}, label pixels {changed} ({bright} bright text), lowest label row {lowest}");
                // Checked first, since with no changed pixel the lowest row would still be
                // int.MinValue and pass the last check.
                Assert.True(changed > 200, $"car {c}: no label drawn near x {xs[c]:F0}");
                Assert.True(bright > 20, $"car {c}: the label has no text");
                Assert.True(lowest < tops[c], $"car {c}: the label reaches row {lowest}, the car's top is at row {tops[c]:F1}");
            }
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
