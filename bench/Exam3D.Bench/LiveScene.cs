using System.Text.Json;
using Exam3D.Content;
using Exam3D.Engine.Assets;
using Exam3D.Engine.Host;
using Exam3D.Engine.Loop;
using Exam3D.Engine.Rendering;
using Exam3D.Raylib;
using Exam3D.Raylib.Ui;
using Exam3D.Viewer;
using Exam3D.Viewer.Host;

namespace Exam3D.Bench;

/// <summary>
/// The view's live scene in a real window, as a host leaves it: the sample venue and car loaded through the live
/// communicator, the camera settled behind the car, the UI painted. Needs a display (run under xvfb-run).
/// </summary>
public sealed class LiveScene : IDisposable
{
    readonly string dir;
    readonly RaylibUiPainter painter;

    public LiveScene(int width = 1280, int height = 720)
    {
        dir = Path.Combine(Path.GetTempPath(), "exam3d-bench-live-" + System.Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8]);
        SampleContent.Generate(dir, (name, models) => ModelArchiveWriter.Pack(models, AssetBundleUtil.getKey(name)));
        Backend = new RaylibBackend(width, height, "Exam3D benchmark");
        Loop = new MainLoop(backend: Backend);
        var scene = Loop.Scene;
        painter = new RaylibUiPainter(null, Backend.Renderer.Textures);
        painter.UseMetricsIn(scene);
        Backend.OverlayPainters.Add(painter.Paint);
        Parts = BenchViews.Build(Loop, Backend.Screen, Path.Combine(dir, "data"));
        scene.Clock.TargetFrameRate = 0;
        Parts.Live.LoadVenue(Path.Combine(dir, "venues", K2Venue.ModelName + ".cd") + ",-100000,100000,-100000,100000");
        Parts.Live.InitDatas("$H" + JsonSerializer.Serialize(new { subject = 20, carPath = Path.Combine(dir, "cars", SantanaCar.ModelName + ".cm") }));
        // Two seconds of frames: the camera glides into its view and the first uploads are done.
        for (int i = 0; i < 120; i++) Frame();
        scene.Clock.TargetFrameRate = 0;
    }

    public RaylibBackend Backend { get; }
    public MainLoop Loop { get; }
    public ViewerSceneParts Parts { get; }

    /// <summary>One whole frame of the loop, drawn and shown unpaced.</summary>
    public void Frame()
    {
        Backend.BeginFrame(Loop.Clock);
        Loop.RunFrame(1 / 60.0);
    }

    /// <summary>The next frame as the host would receive it, RGB, top row first.</summary>
    public byte[] Capture()
    {
        int w = Backend.Screen.Width, h = Backend.Screen.Height;
        var rgb = new byte[w * h * 3];
        Action<Engine.Scene> read = _ => Backend.Screen.ReadPixels(rgb, w, h);
        Backend.OverlayPainters.Add(read);
        Frame();
        Backend.OverlayPainters.Remove(read);
        return rgb;
    }

    public void Dispose()
    {
        Backend.Dispose();
        painter.Dispose();
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }
}
