using Exam3D.Engine.Assets;
using Exam3D.Engine.Logging;
using Exam3D.Viewer.Host;

namespace Exam3D.Viewer.Replay;

/// <summary>
/// Caches that heal: a cached venue, car or track that cannot be read (cut short by a crash, damaged on disk) is
/// deleted, logged and fetched again once in the same replay, as if it had never been cached. A model that fails
/// right after its download is not fetched again: the chain stops there with its error line.
/// </summary>
public sealed partial class ExamReplay
{
    bool venueDownloaded, carDownloaded, venueRepaired, carRepaired;

    /// <summary>A new replay may repair each cache entry once more.</summary>
    void ForgetCacheRepairs() => venueDownloaded = carDownloaded = venueRepaired = carRepaired = false;

    bool LoadCachedVenue(string path)
    {
        if (!venueDownloaded && !venueRepaired && mapBean != null && CachedFile.IsFolder(path))
        {
            venueRepaired = true;
            ForgetCacheFolder(Path.GetDirectoryName(path)!, "venue model " + path, CachedFile.FolderInPlace);
            downloadVenue(mapBean);
            return false;
        }
        try
        {
            if (LoadVenue(path, int.MinValue, int.MaxValue, int.MinValue, int.MaxValue, venueName ?? "")) return true;
            StopChain(ChainStep.VenueLoad, venueName, path, "the model file is missing");
            return false;
        }
        catch (ModelArchiveException e) when (!venueDownloaded && !venueRepaired && mapBean != null)
        {
            venueRepaired = true;
            ForgetCacheFolder(Path.GetDirectoryName(path)!, "venue model " + path, e.Message);
            downloadVenue(mapBean);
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
            if (LoadCar(path, defaultScene?.mode ?? Mode.ExamReplay, carName)) return true;
            StopChain(ChainStep.CarLoad, carName, path, "the model file is missing");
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
