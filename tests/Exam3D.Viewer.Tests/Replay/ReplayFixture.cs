/*
 * Supplies the replay tests with a scene without a window and with the content their server hands
 * out. ReplayFixture registers services, builds both panels by hand, wires the controller and runs
 * one frame; after that a test posts commands and steps frames with RunUntil. Time moves only when
 * a test advances it, while HTTP and worker threads run in real time. ReplayContent makes models,
 * zips and JSON whose names and versions have to agree with each other for a replay to succeed.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Exam3D.Engine;
using Exam3D.Engine.Assets;
using Exam3D.Engine.Logging;
using Exam3D.Engine.Loop;
using Exam3D.Engine.Storage;
using Exam3D.Engine.Ui;
using Exam3D.Viewer.Host;
using Exam3D.Viewer.Replay;
using Exam3D.Viewer.Tests.Net;
using Exam3D.Viewer.Ui;
using ICSharpCode.SharpZipLib.Zip;
using ModelRoot = SharpGLTF.Schema2.ModelRoot;

namespace Exam3D.Viewer.Tests.Replay;

/// <summary>A headless replay scene: the scene root, the replay controller with a subject-three panel, the
/// settings pointing at <paramref name="baseUrl"/>, a scratch app-data directory and a driven wall clock.</summary>
sealed class ReplayFixture : IDisposable
{
    public readonly MainLoop Loop = new();
    public readonly ManualWallClock Wall = new();
    public readonly LogCapture Log;
    public readonly TempDir Data;
    /// <summary>
    /// True when the fixture made its own directory; a directory passed in stays the caller's to
    /// dispose.
    /// </summary>
    readonly bool ownsData;
    public readonly DefaultScene Root;
    public readonly ExamReplay Replay;
    public readonly K3ExamReplayUI Panel;
    public readonly K2ExamReplayUI K2Panel;

    /// <param name="data">An app-data directory to share with an earlier fixture, as a restarted view would;
    /// by default a new one of its own.</param>
    public ReplayFixture(string baseUrl, PlatformProfile platform = PlatformProfile.Android, TempDir? data = null)
    {
        ownsData = data == null;
        Data = data ?? new TempDir();
        // Capture starts before the scene is filled so that messages from setup are kept. The
        // qualified name is needed because the field Log hides the class.
        Log = Engine.Logging.Log.Capture();
        // The services go in before the behaviours are added, so a behaviour can look them up from
        // its first moment.
        Scene.SetService<IWallClock>(Wall);
        ViewerComponents.RegisterInto(ComponentRegistry.Of(Scene));
        Scene.SetService(new AppSettings { Platform = platform });
        // One base address serves reports, models and audio, so a single local server sees the
        // requests for them in one list.
        Scene.SetService(new ExamSettings { ReportBaseUrl = baseUrl, ModelBaseUrl = baseUrl, AudioBaseUrl = baseUrl });
        Scene.SetService(new AppDataDirectory(Data.Path));

        Root = Scene.CreateObject("DefaultScene").AddBehaviour<DefaultScene>();
        Root.mode = Mode.ExamReplay;
        var canvas = UiCanvas.Root(Scene).Owner;
        Panel = Scene.CreateObject("K3Panel", canvas).AddBehaviour<K3ExamReplayUI>();
        FillPanel(Panel);
        Panel.userPic = Element<UiRawImage>(Panel.Owner, "userPic");
        Panel.textScore = Text(Panel.Owner, "textScore");
        Panel.textExamTime = Text(Panel.Owner, "textExamTime");
        Panel.textSpeed = Text(Panel.Owner, "textSpeed");
        Panel.textEngineSpeed = Text(Panel.Owner, "textEngineSpeed");
        Panel.textDw = Text(Panel.Owner, "textDw");
        Panel.textHandlock = Text(Panel.Owner, "textHandlock");
        Panel.textAction = Text(Panel.Owner, "textAction");
        Panel.actionObj = Scene.CreateObject("actionObj", Panel.Owner);
        // Placed under actionObj and not under the panel, so it is shown and hidden together with
        // that object.
        Panel.textActionMid = Text(Panel.actionObj, "textActionMid");
        K2Panel = Scene.CreateObject("K2Panel", canvas).AddBehaviour<K2ExamReplayUI>();
        FillPanel(K2Panel);

        Replay = Scene.CreateObject("ExamReplay").AddBehaviour<ExamReplay>();
        Replay.k3ExamReplayUI = Panel;
        Replay.k2ExamReplayUI = K2Panel;
        Replay.defaultScene = Root;
        // The scene root and the controller point at each other; both links must be set before the
        // first frame.
        Root.examReplay = Replay;
        // Lets the new behaviours go through a first frame before a test posts its command.
        Loop.RunFrame(0.02);
    }

    public Scene Scene => Loop.Scene;

    void FillPanel(ExamReplayUI p)
    {
        p.progressSlider = Element<UiSlider>(p.Owner, "progressSlider");
        p.proHandlerBarStatus = Scene.CreateObject("handle", p.Owner).AddBehaviour<UIStatus>();
        p.playObj = Scene.CreateObject("playObj", p.Owner);
        p.repalyTextObj = Scene.CreateObject("repalyTextObj", p.Owner);
        p.playEndBgObj = Scene.CreateObject("playEndBgObj", p.Owner);
        p.hintUI = Scene.CreateObject("hintUI", p.Owner);
        p.hintContent = Text(p.hintUI, "hintContent");
        p.textKaochangLine = Text(p.Owner, "textKaochangLine");
        p.textKoufen = Text(p.Owner, "textKoufen");
        // Starts hidden, unlike the other texts made here, so a test that sees it active knows the
        // replay showed it.
        p.textKoufen.Owner.SetActive(false);
    }

    T Element<T>(SceneObject parent, string name) where T : Behaviour, new()
    {
        var o = Scene.CreateObject(name, parent);
        // The rectangle is added before the element itself, so it is already there when the
        // element is created.
        o.AddBehaviour<UiRect>();
        return o.AddBehaviour<T>();
    }

    UiText Text(SceneObject parent, string name) => Element<UiText>(parent, name);

    /// <summary>
    /// Reads the subject-three panel; hints written to the subject-two panel do not show up here.
    /// </summary>
    public string Hint => Panel.hintContent!.Text;

    /// <summary>How many times a playback has started.</summary>
    public int Starts => Log.Messages.Count(m => m == "开始播放轨迹");

    /// <summary>
    /// Only queues the command, so frames must run before it has an effect.
    /// </summary>
    public void Command(string method, string? arg = null) => Loop.Commands.Post("ExamReplay", method, arg);

    /// <summary>Runs 20 ms frames (the wall clock alike) until <paramref name="done"/>; real HTTP and workers need
    /// real time between frames, the cap only guards against a hang.</summary>
    public void RunUntil(Func<bool> done, string what)
    {
        // Measures real time, because the simulated clock advances with the frames and says
        // nothing about a hung request.
        var guard = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(guard.Elapsed < TimeSpan.FromSeconds(30), "never happened: " + what + "; hint: " + Hint + "\n" + string.Join("\n", Log.Messages));
            // 20 ms here and 0.02 s in the frame are the same step; if they differed, playback by
            // wall clock and by frame time would drift apart.
            Wall.Advance(20);
            Loop.RunFrame(0.02);
            // Yields real time to the server and the worker threads; without it the loop would
            // mostly spin through empty frames.
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        // Playback is stopped first, while the log capture and the data directory it may still use
        // are in place.
        Replay.stopTrackPlay();
        Log.Dispose();
        if (ownsData) Data.Dispose();
    }
}

/// <summary>Models, archives, maps and results made in code.</summary>
static class ReplayContent
{
    /// <summary>
    /// Corner points in order around the car: the body spans 180 by 440 units and the wheels 160 by
    /// 260, both around x = 0.
    /// </summary>
    public const string CarJson = """{"body":[{"x":-90,"y":220},{"x":90,"y":220},{"x":90,"y":-220},{"x":-90,"y":-220}],"tire":[{"x":-80,"y":140},{"x":80,"y":140},{"x":80,"y":-120},{"x":-80,"y":-120}]}""";

    /// <summary>A model archive holding one model named <paramref name="name"/>, encrypted with its key.</summary>
    public static byte[] Archive(string name, string? extras = null)
    {
        var model = ModelRoot.CreateModel();
        var node = model.UseScene("Scene").CreateNode(name);
        if (extras != null) node.Extras = JsonNode.Parse(extras);
        var glb = model.WriteGLB().ToArray();
        // The key is derived from the model name, so an archive can be opened only under the name
        // it was packed with.
        return ModelArchiveWriter.Pack([new KeyValuePair<string, byte[]>(name, glb)], AssetBundleUtil.getKey(name));
    }

    /// <summary>
    /// The extras ask for a CarController on the model's node, which is how the loaded car gets the
    /// controller the replay drives.
    /// </summary>
    public static byte[] Car(string name) => Archive(name, """{"exam3d":{"components":[{"type":"CarController"}]}}""");

    /// <summary>A zip of files and folders; a name ending in "/" is a folder entry.</summary>
    public static byte[] Zip(params (string Name, byte[]? Data)[] entries)
    {
        var ms = new MemoryStream();
        using (var zos = new ZipOutputStream(ms) { IsStreamOwner = false })
        {
            foreach (var (name, data) in entries)
            {
                zos.PutNextEntry(new ZipEntry(name));
                // Null data marks a folder entry; an empty array would make a file of zero length.
                if (data != null) zos.Write(data, 0, data.Length);
            }
        }
        // Read after the using block, because the zip's directory is written when the output
        // stream is closed.
        return ms.ToArray();
    }

    /// <summary>
    /// The files sit inside a versioned folder, so VenueA version 3 gives v_VenueA_3/VenueA.cd, the
    /// same layout as the cache.
    /// </summary>
    public static byte[] VenueZip(string venue, int version) =>
        Zip(($"v_{venue}_{version}/", null), ($"v_{venue}_{version}/{venue}.cd", Archive(venue)));

    /// <summary>
    /// The model lies at the root of the zip, without the folder that a venue zip has.
    /// </summary>
    public static byte[] CarZip(string car) => Zip(($"{car}.cm", Car(car)));

    /// <summary>
    /// The version is written as a string, and the car outline as JSON text inside a JSON string,
    /// so the reader has to parse it a second time.
    /// </summary>
    public static string Map(string venue, int version, string url, string kaochang = "A", string line = "B.line") =>
        new JsonObject
        {
            ["resultCode"] = 1,
            ["result"] = new JsonObject
            {
                ["kaochang"] = kaochang,
                ["examLine"] = new JsonObject { ["name"] = line },
                ["simulatorModel"] = new JsonObject { ["version"] = version.ToString(), ["url"] = url, ["siteName"] = venue },
                ["carModelInfo"] = new JsonObject { ["content"] = CarJson },
            },
        }.ToJsonString();

    /// <summary>A record body at venue (x, y) with the given speed.</summary>
    public static string Record(int x, int y, byte speed = 0) => LiveFixture.Record(x, y, 0, speed);

    /// <summary>
    /// Three records lie at x = 0, 100 and 200 with y and speed 0.
    /// </summary>
    public static List<string> Records(int n) => Enumerable.Range(0, n).Select(i => Record(i * 100, 0)).ToList();

    /// <summary>
    /// One item is made for each list passed, with ids counting from 1; passing no list gives an
    /// empty trackList.
    /// </summary>
    public static JsonObject ResultObject(string car, int score, params List<string>[] items)
    {
        var list = new JsonArray();
        int id = 1;
        foreach (var records in items)
            list.Add(new JsonObject { ["itemId"] = id++, ["itemType"] = 0, ["score"] = 90, ["trackList"] = JsonSerializer.Serialize(records) });
        return new JsonObject { ["examScore"] = score, ["userPicture"] = "", ["car3DName"] = car, ["trackList"] = list };
    }

    public static string Result(string car, int score, params List<string>[] items) =>
        new JsonObject { ["resultCode"] = 1, ["result"] = ResultObject(car, score, items) }.ToJsonString();

    /// <summary>
    /// The version stands as a bare number, unlike the quoted one in the map answer.
    /// </summary>
    public static string CarVersion(int version) => "{\"resultCode\":1,\"result\":{\"version\":" + version + "}}";

    public static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);
}
