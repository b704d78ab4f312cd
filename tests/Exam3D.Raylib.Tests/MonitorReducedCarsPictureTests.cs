using System.Numerics;
using Exam3D.Content;
using Exam3D.Engine;
using Exam3D.Engine.Assets;
using Exam3D.Engine.Host;
using Exam3D.Engine.Loop;
using Exam3D.Engine.Rendering;
using Exam3D.Viewer;
using Exam3D.Viewer.Host;
using Exam3D.Viewer.Monitor;
using Exam3D.Viewer.Vehicle;
using Xunit.Abstractions;
using RL = Raylib_cs.Raylib;

namespace Exam3D.Raylib.Tests;

public class MonitorReducedCarsPictureTests(ITestOutputHelper output)
{
    const int W = 1280, H = 720;

    /// <summary>
    /// The monitor's view of the whole sample venue at its usual window size, five sample cars about it (two with
    /// the brake lamps lit, all with the side lamps), drawn as the view draws it (the cars' reduced meshes, the
    /// lamps without their pools of a few pixels) and in full: the same picture within a few levels, over the
    /// frame and over the cars themselves.
    /// </summary>
    [DisplayFact]
    public void The_whole_venue_with_cars_drawn_lighter_looks_as_drawn_in_full()
    {
        var dir = Path.Combine(Path.GetTempPath(), "exam3d-reduced-" + Guid.NewGuid().ToString("N"));
        try
        {
            SampleContent.Generate(dir, (name, models) => ModelArchiveWriter.Pack(models, AssetBundleUtil.getKey(name)));
            var (reduced, full, boxes, triangles) = SharedWindow.Run(backend =>
            {
                var loop = new MainLoop(backend: backend);
                var scene = loop.Scene;
                var parts = TestViews.Build(loop, screen: backend.Screen);
                parts.Root.SetMode("2");
                var monitor = parts.Monitor;
                var (minX, maxX, minY, maxY) = K2Venue.BoundsCm;
                monitor.LoadVenue($"{Path.Combine(dir, "venues", K2Venue.ModelName + ".cd")},{minX},{maxX},{minY},{maxY}");
                // Five cars of the archive's models, the first ones twice.
                for (int i = 0; i < 5; i++)
                    monitor.LoadCar(Path.Combine(dir, "cars", SampleContent.MonitorArchive + ".cm"), SampleContent.MonitorCars[i % SampleContent.MonitorCars.Length].Name);
                var cars = monitor.Cars.Select(c => c.Car).ToArray();
                Assert.Equal(5, cars.Length);
                // On the west, south, east and north roads, heading along them.
                var spots = new[] { (-60f, 30f, 0f), (-20f, 0f, 90f), (25f, 0f, 270f), (68f, 40f, 180f), (10f, 95f, 100f) };
                for (int i = 0; i < cars.Length; i++)
                {
                    var (x, z, heading) = spots[i];
                    cars[i].Position = new Vector3(x, 0, z);
                    cars[i].EulerAngles = new Vector3(0, heading, 0);
                    var lamps = cars[i].GetBehaviour<CarLightControl>()!;
                    lamps.OpenSmallLights();
                    if (i % 2 == 0) lamps.OpenBrakeLightsMax();
                }
                scene.Find(MonitorLabels.CanvasName)!.GetBehaviour<MonitorLabels>()!.ShowLabels = false;
                RL.SetWindowSize(W, H);
                for (int i = 0; i < 3; i++) { backend.BeginFrame(loop.Clock); backend.Present(loop.Clock); }
                // Asked for before the rig's first frame, as a host asks right after loading: the view stands.
                monitor.FollowCar("");
                for (int i = 0; i < 600 && parts.Rig.Manage.isSwitchView; i++) loop.RunFrame(1 / 60.0);
                Assert.True(parts.Rig.MainCamera.EulerAngles.X is > 89 and < 91, $"seen from above, not at {parts.Rig.MainCamera.EulerAngles}");
                // Standing still from here: both pictures of the same moment.
                scene.Clock.TimeScale = 0;
                try
                {
                    // One frame through the main loop; the picture is read before it is shown, the count from the frame figures.
                    (byte[], int) Frame(bool reduce)
                    {
                        backend.Renderer.FullDetail = !reduce;
                        var rgb = new byte[W * H * 3];
                        backend.OverlayPainters.Clear();
                        backend.OverlayPainters.Add(_ => Assert.True(backend.Screen.ReadPixels(rgb, W, H)));
                        loop.RunFrame(1 / 60.0);
                        return (rgb, loop.Stats.Triangles);
                    }
                    var (r, reducedTriangles) = Frame(true);
                    var (f, fullTriangles) = Frame(false);
                    var camera = parts.Rig.MainCamera.GetBehaviour<Engine.Rendering.Camera>()!;
                    return (r, f, cars.Select(c => ScreenBox(camera, c)).ToArray(), (reducedTriangles, fullTriangles));
                }
                finally
                {
                    backend.Renderer.FullDetail = false;
                    backend.OverlayPainters.Clear();
                    RL.SetWindowSize(SharedWindow.Width, SharedWindow.Height);
                    for (int i = 0; i < 3; i++) { backend.BeginFrame(loop.Clock); backend.Present(loop.Clock); }
                }
            });
            Keep(reduced, "monitor-reduced");
            Keep(full, "monitor-full");

            output.WriteLine($"triangles drawn lighter {triangles.Item1}, in full {triangles.Item2}");
            Assert.True(triangles.Item1 < triangles.Item2, "the lighter picture is drawn with fewer triangles");
            int frameDiffering = Differing(reduced, full, 0, 0, W, H, 8);
            output.WriteLine($"frame: {frameDiffering} pixels differ by more than 8 levels");
            Assert.True(frameDiffering <= W * H / 1000, $"{frameDiffering} pixels of the frame differ");
            foreach (var (x0, y0, x1, y1) in boxes)
            {
                int area = (x1 - x0) * (y1 - y0);
                Assert.True(area >= 60, $"a car shows on {area} pixels only: the view is not the whole venue's");
                int differing = Differing(reduced, full, x0, y0, x1, y1, 24);
                output.WriteLine($"car at {x0},{y0}–{x1},{y1}: {differing} of {area} pixels differ by more than 24 levels");
                Assert.True(differing * 16 <= area, $"{differing} of the {area} pixels of the car at {x0},{y0} differ");
            }
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>Pixels of the rectangle where a channel differs by more than <paramref name="levels"/>.</summary>
    static int Differing(byte[] a, byte[] b, int x0, int y0, int x1, int y1, int levels)
    {
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(H, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(W, x1); x++)
            {
                int i = (y * W + x) * 3;
                if (Math.Abs(a[i] - b[i]) > levels || Math.Abs(a[i + 1] - b[i + 1]) > levels || Math.Abs(a[i + 2] - b[i + 2]) > levels) n++;
            }
        return n;
    }

    /// <summary>The screen rectangle round a car's meshes, a pixel wider each way.</summary>
    static (int X0, int Y0, int X1, int Y1) ScreenBox(Engine.Rendering.Camera camera, SceneObject car)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var r in car.GetBehavioursInSubtree<MeshRenderer>())
        {
            if (r.Mesh == null) continue;
            var (lo, hi) = r.Mesh.Bounds();
            for (int i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z);
                var s = camera.WorldToScreenPoint(r.Owner.TransformPoint(corner), new Vector2(W, H));
                x0 = MathF.Min(x0, s.X); x1 = MathF.Max(x1, s.X);
                y0 = MathF.Min(y0, H - s.Y); y1 = MathF.Max(y1, H - s.Y);
            }
        }
        return ((int)x0 - 1, (int)y0 - 1, (int)x1 + 2, (int)y1 + 2);
    }

    static void Keep(byte[] rgb, string name)
    {
        var dir = System.Environment.GetEnvironmentVariable("EXAM3D_TEST_PICTURES");
        if (string.IsNullOrEmpty(dir)) return;
        Directory.CreateDirectory(dir);
        using var file = File.Create(Path.Combine(dir, name + ".png"));
        new PngEncoder().Encode(rgb, W, H, file);
    }
}
