using System.Numerics;
using Exam3D.Cli.View;
using Exam3D.Engine.Loop;
using Exam3D.Engine.Rendering;
using Exam3D.Engine.Storage;
using Exam3D.Engine.Ui;
using Exam3D.Viewer.Capture;
using Exam3D.Viewer.Capture.Sheet;
using Exam3D.Viewer.Replay;

namespace Exam3D.Cli.Commands;

/// <summary>
/// The venue under a debrief sheet's plan, drawn by the view off the screen as an export draws it: the exam loaded
/// on the export's fixed clock, then one frame from straight above, orthographic, framed as the plan is, with no
/// panel, car, path or marker in it (the sheet draws its own path and pins over it).
/// </summary>
public static class SheetTopView
{
    /// <summary>The plan's size at the sheet's 300 dpi, even for the read-back.</summary>
    public static (int Width, int Height) PictureSize(SheetRect map)
    {
        static int Pixels(float points) => (int)MathF.Ceiling(points * SheetFile.Dpi / 72 / 2) * 2;
        return (Pixels(map.Width), Pixels(map.Height));
    }

    /// <summary>The largest plan a sheet has.</summary>
    public static (int Width, int Height) LargestPicture =>
        PictureSize(new SheetRect(0, 0, SheetLayout.PageWidth - 2 * SheetLayout.Margin, SheetLayout.MapHeight));

    /// <exception cref="ExportFailedException">The exam could not be loaded: the message says the step and why.</exception>
    public static SheetPicture Render(SheetJob job, SheetLayout layout, AppSettings settings, ExamSettings exam, CancellationToken cancel)
    {
        var recording = job.Recording == null ? null
            : LiveRecording.Read(job.Recording, w => Console.Error.WriteLine("sheet: " + w), (long)settings.MaxRecordingMB << 20);
        var (width, height) = PictureSize(layout.Map);
        var announcements = new AnnouncementTrack();
        var options = new ViewOptions
        {
            DataDir = job.DataDir,
            Offscreen = (width, height),
            Audio = announcements.Output,
            // Loaded on the export's clock, as a video is: no wait on the wall clock.
            FixedClock = new ManualWallClock(),
            ShowsFrameRate = false,
        };
        using var app = ViewerApp.Create(options, settings, exam);
        var offscreen = app.Offscreen!;
        var replay = app.Parts.Replay;
        var scene = app.Loop.Scene;

        // Below the view's own cameras in depth, so it is the one the frame is drawn from.
        var (centre, halfHeight) = layout.TopView;
        var above = scene.CreateObject("SheetTopView");
        above.Position = centre + new Vector3(0, 500, 0);
        above.EulerAngles = new Vector3(90, 0, 0);
        var camera = above.AddBehaviour<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = halfHeight;
        camera.Near = 1;
        camera.Far = 1500;
        camera.Depth = -100;
        camera.ClearColor = new Vector4(0.93f, 0.94f, 0.92f, 1);

        var rgb = new byte[width * height * 3];
        bool drawn = false;
        var run = new ExamVideoRun(app.Loop, replay, offscreen, 30, announcements)
        {
            FromMs = 0,
            ToMs = 1,
            SetDrawing = on =>
            {
                offscreen.Drawing = on;
                if (on) Clear(scene, replay);
            },
            LoadingStep = step => Console.Error.WriteLine("sheet: " + step),
            AfterFirstFrame = () =>
            {
                if (recording == null) return;
                if (replay.FindRecordingArchives(recording, job.Venue, job.Car, out var missing) is not { } archives)
                    throw new InvalidOperationException(missing);
                if (!replay.PlayRecording(recording, archives.Venue, archives.Car))
                    throw new InvalidOperationException("the recorded venue or car could not be loaded");
            },
        };
        run.Run(host =>
        {
            host.Post("DefaultScene", "SetMode", "1");
            if (job.Exam != null) host.Post("ExamReplay", "InitDatas", job.Exam);
        }, frame =>
        {
            // RGBA rows bottom to top, as read back, to RGB rows top to bottom.
            int stride = width * 4;
            for (int y = 0; y < height; y++)
            {
                int from = (height - 1 - y) * stride, to = y * width * 3;
                for (int x = 0; x < width; x++)
                {
                    rgb[to + x * 3] = frame[from + x * 4];
                    rgb[to + x * 3 + 1] = frame[from + x * 4 + 1];
                    rgb[to + x * 3 + 2] = frame[from + x * 4 + 2];
                }
            }
            drawn = true;
        }, cancel);
        if (!drawn) throw new InvalidOperationException("the exam holds no record to draw");
        return new SheetPicture(rgb, width, height);
    }

    /// <summary>Nothing but the venue in the picture: the panels, the car and the view's own path and markers go.</summary>
    static void Clear(Engine.Scene scene, ExamReplay replay)
    {
        UiCanvas.Root(scene).Owner.SetActive(false);
        replay.carTransform?.SetActive(false);
        foreach (var path in scene.FindBehaviours<DrivenPath>()) path.Owner.SetActive(false);
        foreach (var pins in scene.FindBehaviours<DeductionPins>()) pins.Owner.SetActive(false);
    }
}
