using System.Numerics;
using Exam3D.Cli.Commands;
using Exam3D.Cli.Tests.EndToEnd;
using Exam3D.Cli.View;
using Exam3D.Engine;
using Exam3D.Engine.Loop;
using Exam3D.Engine.Rendering;
using Exam3D.Engine.Storage;
using Exam3D.Raylib.Video;
using Exam3D.Services;
using Exam3D.Services.DataSet;
using Exam3D.Viewer.Capture;
using Exam3D.Viewer.Vehicle;

namespace Exam3D.Cli.Tests.Export;

/// <summary>
/// The sample road exam exported in each preset view, drawn as the export draws it: every frame is drawn a second
/// time with the car's body hidden (its shadow on the road stays), and at least half of the pixels inside the box
/// the body projects to must differ between the two, or something stood between the camera and the car.
/// </summary>
[Collection(GlWindow.Name)]
public sealed class CarInSightExportTests(CarInSightExportTests.Content content) : IClassFixture<CarInSightExportTests.Content>
{
    const int W = 640, H = 360, Fps = 30;
    const double Share = 0.5;

    /// <summary>The sample content and the local services it is fetched from, once for the views.</summary>
    public sealed class Content : IDisposable
    {
        readonly LocalServicesHandle services;

        public Content()
        {
            Root = Directory.CreateTempSubdirectory("exam3d-sight").FullName;
            var sample = Path.Combine(Root, "sample");
            ContentCommand.Generate(sample);
            services = LocalServices.Start(ExamSettings.Default, Path.Combine(sample, "replay"), "127.0.0.1:0");
            var url = services.BaseAddress.ToString().TrimEnd('/');
            Exam = ExamSettings.Default with { ReportBaseUrl = url, ModelBaseUrl = url, AudioBaseUrl = url };
        }

        public string Root { get; }
        public ExamSettings Exam { get; }

        public void Dispose()
        {
            services.Dispose();
            try { Directory.Delete(Root, true); } catch (IOException) { }
        }
    }

    /// <summary>Draws the frame a second time without the car's body and notes how much of its box changed. It
    /// must be made before the export's own behaviours: its end of frame comes before the camera is given back.</summary>
    sealed class CarPixels : Behaviour
    {
        public OffscreenBackend frames = null!;
        public Func<SceneObject?> car = null!;
        public bool check;
        public long frame = -1;
        public readonly List<(long Frame, double Share)> shares = new();
        byte[] with = [], without = [];
        readonly List<MeshRenderer> body = new();

        protected override void OnEndOfFrame()
        {
            if (!check || car() is not { } root || !SceneObject.Exists(root)) return;
            body.Clear();
            var shadow = root.FindInSubtree(ContactShadow.ObjectName);
            foreach (var r in root.GetBehavioursInSubtree<MeshRenderer>())
                if (r.IsLive && r.Mesh != null && (shadow == null || !Within(r.Owner, shadow))) body.Add(r);
            // The box is the body's own: the lamps' halos glow round it, and are hidden with it.
            var solid = body.Where(r => !r.Material.Transparent).ToList();
            if (with.Length == 0) { with = new byte[frames.FrameBytes]; without = new byte[frames.FrameBytes]; }
            Assert.True(frames.ReadFrame(with));
            var box = ScreenBox(root, solid);
            foreach (var r in body) r.Enabled = false;
            frames.Draw(Scene);
            Assert.True(frames.ReadFrame(without));
            foreach (var r in body) r.Enabled = true;
            shares.Add((frame, Changed(box)));
        }

        static bool Within(SceneObject o, SceneObject root)
        {
            for (var p = o; p != null; p = p.Parent) if (p == root) return true;
            return false;
        }

        /// <summary>The outline on the screen (pixels from the bottom-left) of the box round the body, in the car's
        /// own frame; empty when a corner is behind the camera (inside or at the car, which hides it as well as a
        /// tree would).</summary>
        List<Vector2> ScreenBox(SceneObject root, List<MeshRenderer> solid)
        {
            var camera = Camera.Main(Scene)!;
            var screen = new Vector2(frames.Width, frames.Height);
            Vector3 lo = new(float.MaxValue), hi = new(float.MinValue);
            foreach (var r in solid)
            {
                var (min, max) = r.Mesh!.Bounds();
                var world = r.Owner.LocalToWorld;
                foreach (var corner in Corners(min, max))
                {
                    var local = root.InverseTransformPoint(Vector3.Transform(corner, world));
                    lo = Vector3.Min(lo, local);
                    hi = Vector3.Max(hi, local);
                }
            }
            var points = new List<Vector2>();
            foreach (var corner in Corners(lo, hi))
            {
                var p = camera.WorldToScreenPoint(root.TransformPoint(corner), screen);
                if (p.Z <= 0) return [];
                points.Add(new Vector2(p.X, p.Y));
            }
            return Hull(points);
        }

        static IEnumerable<Vector3> Corners(Vector3 min, Vector3 max)
        {
            for (int c = 0; c < 8; c++)
                yield return new Vector3((c & 1) == 0 ? min.X : max.X, (c & 2) == 0 ? min.Y : max.Y, (c & 4) == 0 ? min.Z : max.Z);
        }

        /// <summary>The convex hull, counter-clockwise.</summary>
        static List<Vector2> Hull(List<Vector2> points)
        {
            var sorted = points.OrderBy(p => p.X).ThenBy(p => p.Y).ToList();
            var hull = new List<Vector2>();
            for (int pass = 0; pass < 2; pass++)
            {
                int start = hull.Count;
                foreach (var p in sorted)
                {
                    while (hull.Count >= start + 2 && Cross(hull[^2], hull[^1], p) <= 0) hull.RemoveAt(hull.Count - 1);
                    hull.Add(p);
                }
                hull.RemoveAt(hull.Count - 1);
                sorted.Reverse();
            }
            return hull;
        }

        static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);

        static bool Inside(List<Vector2> hull, Vector2 p)
        {
            for (int i = 0; i < hull.Count; i++)
                if (Cross(hull[i], hull[(i + 1) % hull.Count], p) < 0) return false;
            return true;
        }

        /// <summary>The share of the outline's pixels on the picture that differ between the two drawings (the
        /// frames are bottom row first); none when the outline misses the picture.</summary>
        double Changed(List<Vector2> hull)
        {
            if (hull.Count < 3) return 0;
            int x0 = (int)Math.Clamp(MathF.Floor(hull.Min(p => p.X)), 0, frames.Width), x1 = (int)Math.Clamp(MathF.Ceiling(hull.Max(p => p.X)), 0, frames.Width);
            int y0 = (int)Math.Clamp(MathF.Floor(hull.Min(p => p.Y)), 0, frames.Height), y1 = (int)Math.Clamp(MathF.Ceiling(hull.Max(p => p.Y)), 0, frames.Height);
            long all = 0, changed = 0;
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                {
                    if (!Inside(hull, new Vector2(x + 0.5f, y + 0.5f))) continue;
                    all++;
                    int i = (y * frames.Width + x) * 4;
                    if (with[i] != without[i] || with[i + 1] != without[i + 1] || with[i + 2] != without[i + 2]) changed++;
                }
            return all == 0 ? 0 : changed / (double)all;
        }
    }

    [Theory]
    [InlineData("back")]
    [InlineData("front")]
    [InlineData("leftfront")]
    [InlineData("rightfront")]
    [InlineData("top")]
    public void In_every_view_of_the_sample_road_exam_the_car_is_visible_in_every_frame(string view)
    {
        var announcements = new AnnouncementTrack();
        var options = new ViewOptions
        {
            DataDir = Path.Combine(content.Root, "data-" + view),
            Offscreen = (W, H),
            Audio = announcements.Output,
            FixedClock = new ManualWallClock(),
            FirstView = VideoExport.FirstView(view),
            ShowsFrameRate = false,
        };
        using var app = ViewerApp.Create(options, AppSettings.Default, content.Exam);
        var frames = app.Offscreen!;
        var pixels = app.Loop.Scene.CreateObject("CarPixels").AddBehaviour<CarPixels>();
        pixels.frames = frames;
        pixels.car = () => app.Parts.Replay.carTransform;
        VideoExport.Compose(app, announcements);
        var run = new ExamVideoRun(app.Loop, app.Parts.Replay, frames, Fps, announcements)
        {
            // Every frame of the exam is checked; the loading frames are neither drawn nor kept, as in a video.
            SetDrawing = on =>
            {
                if (on) pixels.frame++;
                frames.Drawing = pixels.check = on;
            },
        };
        var exam = $"30,{ReplayDataSet.K3ScoreId},{ReplayDataSet.UserCode},0,0,0";
        var outcome = run.Run(host =>
        {
            host.Post("DefaultScene", "SetMode", "1");
            host.Post("ExamReplay", "InitDatas", exam);
        }, _ => { }, CancellationToken.None);

        var shares = pixels.shares;
        Assert.Equal(outcome.Frames, shares.Count);
        var hidden = shares.Where(s => s.Share < Share).ToList();
        Assert.True(hidden.Count == 0,
            $"{view}: the car is hidden in {hidden.Count} of {shares.Count} frames, at " +
            string.Join(", ", hidden.Take(12).Select(s => $"{s.Frame * 1000 / Fps} ms ({s.Share:P0})")));
    }
}
