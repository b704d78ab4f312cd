using Exam3D.Engine.Assets;
using Exam3D.Engine.Logging;
using Exam3D.Engine.Storage;
using Exam3D.Viewer.Host;

namespace Exam3D.Viewer.Replay.Fetch;

/// <summary>
/// Caches that heal: a cached venue, car or track that cannot be read (cut short by a crash, damaged on disk) is
/// deleted, logged and fetched again once in the same replay, as if it had never been cached. A model that fails
/// right after its download is not fetched again: the chain stops there with its error line.
/// </summary>
public sealed partial class ReplayFetch
{
    bool venueDownloaded, carDownloaded, venueRepaired, carRepaired;

    /// <summary>A new replay may repair each cache entry once more.</summary>
    void ForgetCacheRepairs()
    {
        venueDownloaded = carDownloaded = venueRepaired = carRepaired = false;
        cacheWrites.Forget();
    }

    readonly CacheWrites cacheWrites = new();

    /// <summary>Saves the store; a disk that refuses it leaves the replay playing (<see cref="CacheWrites"/>).</summary>
    void SaveStore(KeyValueStore store) => cacheWrites.Try(store.Save, "stored versions and results", t => replay.ShowToast(t));

    bool LoadCachedVenue(string path)
    {
        if (!venueDownloaded && !venueRepaired && replay.mapBean != null && CachedFile.IsFolder(path))
        {
            venueRepaired = true;
            ForgetCacheFolder(Path.GetDirectoryName(path)!, "venue model " + path, CachedFile.FolderInPlace);
            downloadVenue(replay.mapBean);
            return false;
        }
        try
        {
            if (replay.LoadVenue(path, int.MinValue, int.MaxValue, int.MinValue, int.MaxValue, replay.venueName ?? "")) return true;
            replay.StopChain(ChainStep.VenueLoad, replay.venueName, path, "the model file is missing");
            return false;
        }
        catch (ModelArchiveException e) when (!venueDownloaded && !venueRepaired && replay.mapBean != null)
        {
            venueRepaired = true;
            ForgetCacheFolder(Path.GetDirectoryName(path)!, "venue model " + path, e.Message);
            downloadVenue(replay.mapBean);
            return false;
        }
    }

    bool LoadCachedCar(string path, string carName)
    {
        if (!carDownloaded && !carRepaired && CachedFile.IsFolder(path))
        {
            carRepaired = true;
            ForgetCacheFolder(Path.GetDirectoryName(path)!, "car model " + path, CachedFile.FolderInPlace);
            downloadCar(carName);
            return false;
        }
        try
        {
            if (replay.LoadCar(path, replay.defaultScene?.mode ?? Mode.ExamReplay, carName)) return true;
            replay.StopChain(ChainStep.CarLoad, carName, path, "the model file is missing");
            return false;
        }
        catch (ModelArchiveException e) when (!carDownloaded && !carRepaired)
        {
            carRepaired = true;
            ForgetCacheFolder(Path.GetDirectoryName(path)!, "car model " + path, e.Message);
            downloadCar(carName);
            return false;
        }
    }

    static void ForgetCacheEntry(string file, string what, string reason)
    {
        Log.Warn($"cached {what} {file} cannot be read ({reason}): deleted, fetching it again");
        try { File.Delete(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error($"cannot delete {file}: {e.Message}"); }
    }

    static void ForgetCacheFolder(string folder, string what, string reason)
    {
        Log.Warn($"cached {what} cannot be opened ({reason}): its folder is deleted, fetching it again");
        try { if (Directory.Exists(folder)) FileUtil.deleteFile(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error($"cannot delete {folder}: {e.Message}"); }
    }
}
