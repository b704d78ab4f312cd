/*
 * Checks that two views in one process share no state that belongs to a view. The constructor
 * gives the scenes of loopA and loopB different key parts, folders and clocks, and ViewContext,
 * TipUtilty and the others find their state through the scene they are handed. A test acts on one
 * view and checks that the other is untouched, or compares the two. Anything kept in a static
 * field instead would show up here as a value leaking across.
 */
using Exam3D.Engine;
using Exam3D.Engine.Assets;
using Exam3D.Engine.Logging;
using Exam3D.Engine.Loop;
using Exam3D.Engine.Storage;
using Exam3D.Engine.Ui;
using Exam3D.Viewer.Host;
using Exam3D.Viewer.Net;
using Exam3D.Viewer.Tests.Net;
using Exam3D.Viewer.Tests.Ui;
using Exam3D.Viewer.Ui;
using ModelRoot = SharpGLTF.Schema2.ModelRoot;

namespace Exam3D.Viewer.Tests;

/// <summary>Two views in one process, on one thread, each with its own settings, data folder and clock.</summary>
public sealed class ViewContextTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so folders and loops are not shared
    /// between tests, and Dispose removes the folders after each one.
    /// </summary>
    readonly TempDir dirA = new(), dirB = new();
    readonly MainLoop loopA = new(), loopB = new();

    public ViewContextTests()
    {
        Set(loopA.Scene, "AAAAAAAA", dirA, 1_000);
        Set(loopB.Scene, "BBBBBBBB", dirB, 2_000);
    }

    static void Set(Scene scene, string keyPart, TempDir dir, long now)
    {
        scene.SetService(new ExamSettings { ArchiveKeyPart = keyPart });
        scene.SetService(new AppDataDirectory(dir.Path));
        // The type argument is written out because it would otherwise be inferred as
        // ManualWallClock, while the tests look the clock up as IWallClock. The same goes for the
        // font metrics.
        scene.SetService<IWallClock>(new ManualWallClock(now));
        scene.SetService<IFontMetrics>(new TenPixelMetrics());
    }

    public void Dispose()
    {
        dirA.Dispose();
        dirB.Dispose();
    }

    /// <summary>
    /// Looks the context up on each use; this relies on Of returning the same instance for a scene,
    /// which one of the tests asserts.
    /// </summary>
    ViewContext A => ViewContext.Of(loopA.Scene);
    ViewContext B => ViewContext.Of(loopB.Scene);

    [Fact]
    public void A_toast_of_one_view_shows_in_that_view_only()
    {
        TipUtilty.InitToast(loopA.Scene);
        TipUtilty.InitToast(loopB.Scene);
        var tipA = TipUtilty.Of(loopA.Scene).tipGo!.GetBehaviour<Tip>()!;
        var tipB = TipUtilty.Of(loopB.Scene).tipGo!.GetBehaviour<Tip>()!;
        Assert.NotSame(tipA, tipB);

        TipUtilty.Of(loopA.Scene).ShowToast("只在甲");

        // View B's toast was initialised as well, so its null text and hidden background show that
        // the message was not sent to it, not that it had nowhere to appear.
        Assert.Equal("只在甲", tipA.ShownText);
        Assert.Null(tipB.ShownText);
        Assert.False(tipB.backGround!.Owner.ActiveSelf);
    }

    [Fact]
    public void Each_view_has_its_own_keys_cache_tree_clock_templates_and_components()
    {
        Assert.Equal(AssetBundleUtil.getKey("Car", "AAAAAAAA"), A.getKey("Car"));
        Assert.Equal(AssetBundleUtil.getKey("Car", "BBBBBBBB"), B.getKey("Car"));
        Assert.Equal(dirA.Path + "/exam3D/Car/x", A.Paths.getCarPath("x"));
        Assert.Equal(dirB.Path + "/exam3D/Car/x", B.Paths.getCarPath("x"));
        Assert.Equal((1_000L, 2_000L), (WallClock.Of(loopA.Scene).NowMs, WallClock.Of(loopB.Scene).NowMs));
        Assert.NotSame(ViewerUiTemplates.Of(loopA.Scene), ViewerUiTemplates.Of(loopB.Scene));
        Assert.NotSame(ComponentRegistry.Of(loopA.Scene), ComponentRegistry.Of(loopB.Scene));
        Assert.Same(A, ViewContext.Of(loopA.Scene));
    }

    [Fact]
    public void An_archive_opens_with_the_key_of_the_view_it_was_packed_for_only()
    {
        var path = dirA.Write("Car.cm", "");
        // Replaces the empty file with an archive packed under A's key. Both views then open the
        // same path, so the key is the only difference between success and the exception.
        File.WriteAllBytes(path, Packed("Car", A.getKey("Car")));

        Assert.Equal(["Car"], A.OpenArchive(path).Names);
        Assert.Throws<ModelArchiveException>(() => B.OpenArchive(path));
    }

    [Fact]
    public async Task Downloads_started_side_by_side_open_with_the_loader_each_view_hands_over()
    {
        await using var server = await LocalHttpServer.StartAsync();
        server.Files["Venue.cd"] = Packed("Venue", A.getKey("Venue"));
        var loop = new LoopRunner();
        using var log = Log.Capture();
        object? gotA = null, gotB = null;

        // Both downloads are started before either is run to its end, and both fetch the one file
        // packed for A. Each passes its own key and loader, so a loader kept in shared state would
        // let one view's choice affect the other.
        var taskA = loop.Start(HTTPUtil.DownloadAssetBundle(A.getKey("Venue"), server.Url("/files/Venue.cd"), a => gotA = a,
            (bytes, key) => A.OpenDownloaded(bytes, key)));
        var taskB = loop.Start(HTTPUtil.DownloadAssetBundle(B.getKey("Venue"), server.Url("/files/Venue.cd"), b => gotB = b,
            (bytes, key) => B.OpenDownloaded(bytes, key)));
        loop.RunUntilDone(taskA);
        loop.RunUntilDone(taskB);

        Assert.Equal(["Venue"], Assert.IsType<ModelArchive>(gotA).Names);
        // B's key does not open the file, so its callback never delivers an archive. The failure
        // is logged once and not thrown out of the loop.
        Assert.Null(gotB);
        Assert.Single(log.Lines(LogLevel.Error), l => l.StartsWith("DownloadAssetBundle: ", StringComparison.Ordinal));
    }

    static byte[] Packed(string name, string key)
    {
        // Builds the smallest useful model, a scene with one named node, and stores it under that
        // same name, which is what Names returns once the archive is opened.
        var model = ModelRoot.CreateModel();
        model.UseScene("Scene").CreateNode(name);
        return ModelArchiveWriter.Pack([new KeyValuePair<string, byte[]>(name, model.WriteGLB().ToArray())], key);
    }
}
