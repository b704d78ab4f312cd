/*
 * Builds the paths of the model and track cache as plain string joins under one root, and finds
 * cached venue models by reading folder names on disk. A venue folder is named in three
 * "_"-separated parts, with the venue in the middle and a whole-number version last. The version,
 * model path and old-folder queries all go through VenueFolders, which lists the disk anew on each
 * call, so nothing is remembered between calls. The K2 and K3 methods differ in their directory,
 * and the version lookup also in whether the model file must exist.
 */
using System.Globalization;

namespace Exam3D.Viewer.Replay;

/// <summary>The local cache tree of models and tracks under the app-data directory of one view (its context
/// keeps it); the names and folders of the tree are constants.</summary>
public sealed class PathHelper
{
    public const string CarDir = "Car";
    public const string K2Dir = "K2";
    public const string K3Dir = "K3";
    public const string K2Venue = "K2/Venue";
    public const string K3Venue = "K3/Venue";
    public const string K2Track = "K2/Track";
    public const string K3Track = "K3/Track";
    public const string Download = "Download";

    /// <summary>Given when no cached venue folder matches.</summary>
    public const string NoFolder = "未找到对应文件夹";

    const string RootFolder = "/exam3D";

    /// <summary>The tree under <paramref name="appDataDirectory"/> + "/exam3D".</summary>
    public PathHelper(string appDataDirectory) => AppRootPath = appDataDirectory.TrimEnd('/') + RootFolder;

    /// <summary>The cache root: the app-data directory + "/exam3D".</summary>
    public string AppRootPath { get; }

    public string getRootPath(string fileName) => AppRootPath + "/" + fileName;
    public string getDownloadPath(string fileName) => getRootPath(Download + "/" + fileName);
    public string getCarPath(string fileName) => getRootPath(CarDir + "/" + fileName);
    /// <summary>
    /// A car model sits in a folder of its own name: "x" gives root + "/Car/x/x.cm".
    /// </summary>
    public string getCarModelPath(string carName) => getRootPath(CarDir + "/" + carName + "/" + carName + ".cm");
    public string getK2VenuePath(string fileName) => getRootPath(K2Venue + "/" + fileName);
    public string getK3VenuePath(string fileName) => getRootPath(K3Venue + "/" + fileName);
    public string getK2TrackPath(string fileName) => getRootPath(K2Track + "/" + fileName);
    public string getK3TrackPath(string fileName) => getRootPath(K3Track + "/" + fileName);
    public static string getTrackFileName(string userCode, string scoreId) => userCode + "_track_" + scoreId + ".tr";

    /// <summary>
    /// Makes the leaf folders, parents included. The try surrounds the whole loop, so the first
    /// folder that fails ends it and the later ones are not attempted; the failure is logged, not
    /// thrown.
    /// </summary>
    public void createDirectory()
    {
        try
        {
            foreach (var dir in new[] { getDownloadPath(""), getCarPath(""), getK2VenuePath(""), getK3VenuePath(""), getK2TrackPath(""), getK3TrackPath("") })
                if (!Directory.Exists(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A read-only or full disk: what is cached already still replays, the rest plays from memory (one warning then).
            Exam3D.Engine.Logging.Log.Info($"the cache folders under {getRootPath("")} cannot be made ({e.Message}); nothing new is cached");
        }
    }

    /// <summary>
    /// K2 counts a version only when the folder holds its model file; K3 takes the folder alone as
    /// proof.
    /// </summary>
    public int getK2VenueModelVersion(string venueName) => VenueVersion(getK2VenuePath(""), venueName, needModelFile: true);
    public int getK3VenueModelVersion(string venueName) => VenueVersion(getK3VenuePath(""), venueName, needModelFile: false);
    public string getK2VenueModelPath(string venueName) => VenueModelPath(getK2VenuePath(""), venueName);
    public string getK3VenueModelPath(string venueName) => VenueModelPath(getK3VenuePath(""), venueName);
    public List<string> getK2OldVenueModelFiles(string venueName, int curVersion) => OldVenueFolders(getK2VenuePath(""), venueName, curVersion);
    public List<string> getK3OldVenueModelFiles(string venueName, int curVersion) => OldVenueFolders(getK3VenuePath(""), venueName, curVersion);

    /// <summary>The venue folders of <paramref name="venueName"/>: three "_"-separated parts, the middle one the name.</summary>
    static IEnumerable<(string Folder, string[] Parts)> VenueFolders(string venueDir, string venueName)
    {
        // Without this check, listing a cache directory that was never made would throw; here it
        // simply yields no folders.
        if (!Directory.Exists(venueDir)) yield break;
        foreach (var folder in Directory.GetDirectories(venueDir))
        {
            // For "/c/a_north_7" the parts are "a", "north" and "7". A venue name that itself
            // contains "_" never matches, as its folder splits into more than three parts.
            var parts = Path.GetFileName(folder.TrimEnd('/')).Split('_');
            if (parts.Length == 3 && parts[1] == venueName) yield return (folder, parts);
        }
    }

    static string ModelFile(string folder, string venueName) => folder.TrimEnd('/') + "/" + venueName + ".cd";

    /// <summary>
    /// Throws FormatException when the folder's last part is not a whole number.
    /// </summary>
    static int Version(string part) => int.Parse(part, NumberStyles.Integer, CultureInfo.InvariantCulture);

    /// <summary>
    /// Returns the version of the first folder that qualifies, in listing order, not the highest
    /// one; -1 means none did.
    /// </summary>
    static int VenueVersion(string venueDir, string venueName, bool needModelFile)
    {
        foreach (var (folder, parts) in VenueFolders(venueDir, venueName))
            if (!needModelFile || CachedFile.Exists(ModelFile(folder, venueName), "venue model")) return Version(parts[2]);
        return -1;
    }

    static string VenueModelPath(string venueDir, string venueName)
    {
        // The first matching folder decides, and the model file is not checked for existence.
        foreach (var (folder, _) in VenueFolders(venueDir, venueName)) return ModelFile(folder, venueName);
        // A non-null text that is no path, so callers must compare with NoFolder rather than test
        // for null.
        return NoFolder;
    }

    /// <summary>
    /// Returns whole folders, not files. The comparison is strict: with curVersion 7, version 6 is
    /// listed, while 7 and 8 are left out.
    /// </summary>
    static List<string> OldVenueFolders(string venueDir, string venueName, int curVersion)
    {
        var list = new List<string>();
        foreach (var (folder, parts) in VenueFolders(venueDir, venueName))
            if (Version(parts[2]) < curVersion) list.Add(folder);
        return list;
    }
}
