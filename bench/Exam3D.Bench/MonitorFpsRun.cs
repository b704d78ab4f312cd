/*
 * Run sets up the venue and cars in a temporary directory, steps the main loop by hand and prints
 * one line with three frame rates. The passes share one window, one scene and one round counter,
 * so their order matters: standing is timed before OnStartUpdate, and labels go off only after the
 * labelled pass. The printed line also reads /proc/loadavg, so the run needs Linux.
 */
using System.Diagnostics;
using Exam3D.Content;
using Exam3D.Engine.Assets;
using Exam3D.Engine.Host;
using Exam3D.Engine.Input;
using Exam3D.Engine.Logging;
using Exam3D.Engine.Loop;
using Exam3D.Engine.Physics;
using Exam3D.Engine.Rendering;
using Exam3D.Raylib;
using Exam3D.Raylib.Ui;
using Exam3D.Viewer;
using Exam3D.Viewer.Host;
using Exam3D.Viewer.Monitor;

namespace Exam3D.Bench;

/// <summary>
/// Frame rate of monitor mode in a real window at 1280×720: the sample venue seen whole from above, with that many
/// cars of the sample monitor archive, their labels on, first standing, then each fed its own sample drive (a round
/// of one record per car every nine frames, 150 ms at 60 fps of main-loop time), then so without labels.
/// Frames are not paced.
/// </summary>
public static class MonitorFpsRun
{
    public static void Run(int cars, int frames)
    {
        Log.ToStandardError = false;
        var dir = Path.Combine(Path.GetTempPath(), "exam3d-monitor-fps-" + Guid.NewGuid().ToString("N"));
        SampleContent.Generate(dir, (name, models) => ModelArchiveWriter.Pack(models, AssetBundleUtil.getKey(name)));
        try
        {
            using var backend = new RaylibBackend(1280, 720, "Exam3D monitor frame rate");
            using var painter = new RaylibUiPainter(null, backend.Renderer.Textures);
            var loop = new MainLoop(backend: backend);
            var scene = loop.Scene;
            painter.UseMetricsIn(scene);
            backend.OverlayPainters.Add(painter.Paint);
            var parts = BenchViews.Build(loop, backend.Screen, physics: true);
            var monitor = parts.Monitor;
            parts.Root.SetMode("2");
            var (minX, maxX, minY, maxY) = K2Venue.BoundsCm;
            monitor.LoadVenue($"{Path.Combine(dir, "venues", K2Venue.ModelName + ".cd")},{minX},{maxX},{minY},{maxY}");
            var list = MonitorTraces.Cars(cars);
            foreach (var (model, _) in list) monitor.LoadCar(Path.Combine(dir, "cars", SampleContent.MonitorArchive + ".cm"), model);
            monitor.FollowCar("");
            // Zero lifts the pacing; with a target rate the figures would show that target and not
            // the cost of a frame.
            scene.Clock.TargetFrameRate = 0;

            var drive = SampleTraces.Subject2();
            int round = 0;
            // The first 30 frames run before the stopwatch starts, so start-up work stays out of
            // the figure. The loop is told 1/60 s a frame however long the frame really took,
            // while the result uses wall time: 600 frames in 4 s give 150 fps.
            double Measure(bool moving)
            {
                for (int i = 0; i < 30; i++) loop.RunFrame(1 / 60.0);
                var watch = Stopwatch.StartNew();
                for (int i = 0; i < frames; i++)
                {
                    // Rounds fall on frames 0, 9, 18 and so on, so 600 frames feed 67 records to
                    // each car.
                    if (moving && i % 9 == 0)
                    {
                        for (int c = 0; c < list.Length; c++)
                            monitor.UpdateCarStatus(MonitorTraces.Line(list[c].Name, drive, MonitorTraces.StartOf(c, list.Length, drive.Length), round));
                        // The counter lives outside Measure and is not reset, so the unlabelled
                        // pass goes on from the next record instead of sending the cars back to
                        // their first one.
                        round++;
                    }
                    loop.RunFrame(1 / 60.0);
                }
                return frames / watch.Elapsed.TotalSeconds;
            }
            double standing = Measure(false);
            monitor.OnStartUpdate("");
            double moving = Measure(true);
            scene.Find(MonitorLabels.CanvasName)!.GetBehaviour<MonitorLabels>()!.ShowLabels = false;
            double unlabelled = Measure(true);
            // A car counts as driving if it holds a current record or has some queued. A count
            // near zero warns that the moving figures were taken on cars without data.
            int away = monitor.Cars.Count(c => c.Controller.curData != null || c.traceDatas.Count > 0);
            Console.WriteLine($"monitor {cars} cars at 1280x720, labels on: standing {standing:F1} fps, moving {moving:F1} fps, moving without labels {unlabelled:F1} fps " +
                $"({away} cars driving); LP_NUM_THREADS={System.Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "unset"}, " +
                $"load {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");
        }
        finally
        {
            // The window and painter are already disposed here, as their scope is the try block.
            // An IOException is swallowed so that a failed delete does not hide the result or an
            // earlier exception.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
