/*
 * Gets the venue and car models an exam needs and reports each as ready through the message queue.
 * A model is downloaded when the server's version is newer than the cached one, or when the car's
 * file is missing; otherwise the cached path is queued at once. Downloads are unpacked by jobs
 * whose callbacks run on a worker thread, so they send a message and leave the loading to Handle.
 * If the disk refuses the unpacking, the model may be held in memory and is reported the same way.
 * The web venue skips versions and unpacking and is loaded straight from the downloaded archive.
 */
using System.Globalization;
using System.Text.Json;
using Exam3D.Engine;
using Exam3D.Engine.Assets;
using Exam3D.Engine.Logging;
using Exam3D.Engine.Storage;
using Exam3D.Viewer.Host;
using Exam3D.Viewer.Net;

namespace Exam3D.Viewer.Replay.Fetch;

/// <summary>
/// The venue and car models: version checks against the cache, downloads and unzip jobs.
/// </summary>
public sealed partial class ReplayFetch
{
    /// <summary>The device-type code the model server is told.</summary>
    string ModelDevType => replay.Platform switch
    {
        PlatformProfile.Android => "1",
        PlatformProfile.Ios => "3",
        _ => "0",
    };

    // ---------------- venue ----------------

    /// <summary>The venue's name in the cache: its own name when that is a safe file name (the names the
    /// stored layout gives), else a stable mapped one.</summary>
    string VenueFileName => CacheNames.FileName(replay.venueName);

    /// <summary>
    /// Used for cache paths only: the server is asked for the car's own name, and the version is
    /// stored under that name too.
    /// </summary>
    static string CarFileName(string? carName) => CacheNames.FileName(carName);

    public void downloadVenue(MapBean mapBean)
    {
        var model = mapBean.simulatorModel ?? throw new JsonException("the map names no venue model");
        replay.venueName = model.siteName;
        venueDownloaded = false;
        if (replay.subject != 30 && replay.subject != 20) return;
        string name = VenueFileName;

        // A missing or non-numeric version throws here, before anything is downloaded.
        int serverVersion = int.Parse(model.version ?? "", NumberStyles.Integer, CultureInfo.InvariantCulture);
        bool k3 = replay.subject == 30;
        int cached = k3 ? replay.Paths.getK3VenueModelVersion(name) : replay.Paths.getK2VenueModelVersion(name);
        // An equal version counts as current: server 5 with cached 5 loads from the cache, server
        // 6 downloads.
        if (serverVersion <= cached)
        {
            replay.handler.SendMessage(MessageType.LoadVenue, k3 ? replay.Paths.getK3VenueModelPath(name) : replay.Paths.getK2VenueModelPath(name));
            return;
        }
        replay.showHintMsg("正在下载场地（" + replay.venueName + "）。。。");
        // Set before the download starts, because StartVenueJob copies it into the job when the
        // bytes arrive.
        replay.curVenueVersion = serverVersion;
        venueDownloaded = true;
        string url = model.url ?? "";
        replay.StartTask(HTTPUtil.Download(url, k3 ? UnZipK3Model : UnZipK2Model, e => replay.StopChain(ChainStep.VenueDownload, replay.venueName, url, e)));
    }

    public void UnZipK2Model(byte[] data) => StartVenueJob(data, k3: false);
    public void UnZipK3Model(byte[] data) => StartVenueJob(data, k3: true);

    // The venue the running job unpacks, as it was when the job started: its end runs on the job's worker.
    volatile VenueJob? venueJob;

    /// <summary>
    /// Immutable, so the worker reads a name and a version that belong together without a lock.
    /// </summary>
    sealed record VenueJob(string Name, int Version);

    void StartVenueJob(byte[] data, bool k3)
    {
        // Copied to a local because the callbacks below run later, when the replay may already
        // name another venue.
        string? siteName = replay.venueName;
        var job = new VenueJob(VenueFileName, replay.curVenueVersion);
        venueJob = job;
        string target = k3 ? replay.Paths.getK3VenuePath("") : replay.Paths.getK2VenuePath("");
        var view = ViewContext.Of(replay.Scene);
        StagedUnzip.Start(data, target, staging => CacheRenames.Venue(staging, siteName, job.Name), (ok, path) =>
        {
            // A disk that refused the unpacking: the venue plays from memory.
            if (!ok && MemoryUnpack.Venue(data, target, siteName, job.Name, view) is { } held) replay.handler.SendMessage(MessageType.LoadVenue, held);
            else if (k3) UnZipK3ModelFinish(ok, path);
            else UnZipK2ModelFinish(ok, path);
        }, view.UnzipJobs);
    }

    public void UnZipK2ModelFinish(bool result, string? outputPath) => VenueUnzipped(false, result);
    public void UnZipK3ModelFinish(bool result, string? outputPath) => VenueUnzipped(true, result);

    /// <summary>Worker thread: touches the file system only and reports through the queue.</summary>
    void VenueUnzipped(bool k3, bool result)
    {
        // Without a started job, as when a finish method is called directly, the replay's current
        // venue is used.
        var (name, version) = venueJob ?? new VenueJob(VenueFileName, replay.curVenueVersion);
        if (!result)
        {
            replay.handler.SendMessage(MessageType.UnzipVenueFailed);
            Log.Info("解压失败");
            return;
        }
        try
        {
            // Old models are deleted before the message is sent, so that loading does not begin
            // while this worker is still deleting.
            var old = k3 ? replay.Paths.getK3OldVenueModelFiles(name, version) : replay.Paths.getK2OldVenueModelFiles(name, version);
            foreach (var folder in old) FileUtil.deleteFile(folder);
            replay.handler.SendMessage(MessageType.LoadVenue, k3 ? replay.Paths.getK3VenueModelPath(name) : replay.Paths.getK2VenueModelPath(name));
        }
        catch (Exception e)
        {
            // A worker must not throw: the failure ends the chain here.
            Log.Error("venue cache: " + e.Message);
        }
    }

    public void downloadVenueWeb(MapBean mapBean)
    {
        var model = mapBean.simulatorModel ?? throw new JsonException("the map names no venue model");
        replay.venueName = model.siteName;
        replay.showHintMsg("正在下载场地（" + replay.venueName + "）。。。");
        // The archive's key is looked up by the venue's name, and OpenDownloadedArchive opens the
        // bytes with it before the success method gets the archive.
        string key = ViewContext.Of(replay.Scene).getKey(replay.venueName ?? "");
        replay.StartTask(HTTPUtil.DownloadAssetBundle(key, model.url ?? "", downloadVenueSuccessWeb, replay.OpenDownloadedArchive));
    }

    public void downloadVenueSuccessWeb(object assetBundle)
    {
        replay.showHintMsg("正在加载场地（" + replay.venueName + "）。。。");
        // Widened to the whole int range so that the limits of an earlier venue do not carry over
        // to this one.
        replay.venueMinX = int.MinValue;
        replay.venueMaxX = int.MaxValue;
        replay.venueMinY = int.MinValue;
        replay.venueMaxY = int.MaxValue;
        var shared = SharedModels.Of(replay.Scene);
        if (shared.venueAb != null)
        {
            // Released before the new archive takes the slot, which holds the only reference used
            // here to close the old one. The venue object may already be gone, hence the check.
            shared.venueAb.Close(true);
            shared.venueAb = null;
            if (SceneObject.Exists(replay.venueObj)) replay.venueObj!.Destroy();
        }
        // Recorded as the view's venue archive, so that the next replay releases it and its venue instead of
        // leaving two venues overlapping in the scene.
        var archive = (ModelArchive)assetBundle;
        shared.venueAb = archive;
        if (replay.LoadVenueFromAb(replay.venueName ?? "", archive))
        {
            replay.showHintMsg("正在获取轨迹信息。。。");
            getExamResult(replay.scoreId, replay.userCode, replay.subject);
        }
    }

    // ---------------- car ----------------

    public void findServerCarModel()
    {
        string? carName = replay.examResult?.car3DName;
        replay.showHintMsg("正在查询车模（" + carName + "）。。。");
        // Escaping keeps a name with spaces or an ampersand inside its parameter: "A B" is sent as
        // "A%20B.zip".
        string url = replay.Urls.GET_3D_CAR_VERSION + "?fileName=" + Uri.EscapeDataString(carName + ".zip") + "&devType=" + ModelDevType;
        replay.StartTask(HTTPUtil.GetString(url, findServerCarSuccess, e => replay.StopChain(ChainStep.CarVersionQuery, carName, url, e)));
    }

    /// <summary>
    /// The lambda is the stop HandleAnswer can raise, so an answer that cannot be read ends the
    /// chain at the version query with the car named.
    /// </summary>
    public void findServerCarSuccess(string result) =>
        HandleAnswer(nameof(findServerCarSuccess), result, CarVersionAnswered,
            e => replay.StopChain(ChainStep.CarVersionQuery, replay.examResult?.car3DName, replay.Urls.GET_3D_CAR_VERSION, e));

    void CarVersionAnswered(string result)
    {
        string carName = replay.examResult?.car3DName ?? "";
        var envelope = ReadEnvelope(result);
        if (envelope.resultCode == ResponseEnvelope.Success)
        {
            var payload = ResultObject(envelope);
            // Only a JSON number is accepted; a version sent as text, such as "4", throws.
            replay.server3DCarVersion = payload.TryGetProperty("version", out var v) && v.ValueKind == JsonValueKind.Number
                ? v.GetInt32()
                : throw new JsonException("the car-version answer has no integer \"version\"");
            // A car with no recorded version counts as 0. With 3 stored, server version 4
            // downloads and 3 loads the cached file, but a missing file is downloaded whatever the
            // versions say.
            int stored = replay.Store.GetInt(ExamReplay.getCarVersionKey(carName), 0);
            string path = replay.Paths.getCarModelPath(CarFileName(replay.examResult?.car3DName));
            if (!CachedFile.Exists(path, "car model") || replay.server3DCarVersion > stored) downloadCar(carName);
            else replay.handler.SendMessage(MessageType.LoadCar, path);
            return;
        }
        // Each kind needs its own reading: GetRawText throws on an absent result, and GetString
        // throws on an object or a number.
        string text = envelope.result.ValueKind switch
        {
            JsonValueKind.Undefined => "",
            JsonValueKind.String => envelope.result.GetString() ?? "",
            _ => envelope.result.GetRawText(),
        };
        replay.showHintMsg("查询车模（" + carName + ")失败：" + text);
        replay.StopChain(ChainStep.CarVersionQuery, carName, replay.Urls.GET_3D_CAR_VERSION, Refusal(envelope));
    }

    public void downloadCar(string carName)
    {
        carDownloaded = true;
        replay.showHintMsg("正在下载车模（" + carName + "）。。。");
        string file = carName + ".zip";
        // The sign is made over the plain file name, while the address carries the escaped one.
        string sign = RequestSigns.Car(file, replay.Settings.CarSignKey);
        string url = replay.Urls.DOWNLOAD_3D_CAR + Uri.EscapeDataString(file) + "?sign=" + sign + "&devType=" + ModelDevType;
        // The failure is given the address without its query, so the sign does not appear in the
        // stop cause.
        replay.StartTask(HTTPUtil.Download(url, unZipCarModel, e => replay.StopChain(ChainStep.CarDownload, carName, replay.Urls.DOWNLOAD_3D_CAR + file, e)));
    }

    public void unZipCarModel(byte[] data)
    {
        // The name is fixed now for the rename and the memory fallback, which run after examResult
        // may have changed.
        string? carName = replay.examResult?.car3DName;
        string file = CarFileName(carName);
        string target = replay.Paths.getCarPath(file);
        var view = ViewContext.Of(replay.Scene);
        StagedUnzip.Start(data, target, staging => CacheRenames.Car(staging, carName, file), (ok, path) =>
        {
            // A disk that refused the unpacking: the car plays from memory.
            if (!ok && MemoryUnpack.Car(data, target, carName, file, view) is { } held) replay.handler.SendMessage(MessageType.LoadCar, held);
            else UnZipCarModelFinish(ok, path);
        }, view.UnzipJobs);
    }

    /// <summary>Worker thread: reports through the queue only. The car's own folder is where the job unpacked,
    /// named after the car as it was when the job started.</summary>
    public void UnZipCarModelFinish(bool result, string? outputPath)
    {
        // The trailing slash has to go first, since GetFileName gives an empty name for a path
        // ending in one: "cars/abc/" yields "abc". Without a path the current result's car is
        // used.
        string carFile = outputPath != null ? Path.GetFileName(outputPath.TrimEnd('/')) : CarFileName(replay.examResult?.car3DName);
        if (result) replay.handler.SendMessage(MessageType.LoadCar, replay.Paths.getCarModelPath(carFile));
        else
        {
            replay.handler.SendMessage(MessageType.UnzipCarFailed);
            Log.Info("解压失败");
        }
    }
}
