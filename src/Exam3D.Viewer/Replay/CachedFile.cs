using Exam3D.Engine.Logging;
using Exam3D.Engine.Storage;

namespace Exam3D.Viewer.Replay;

/// <summary>
/// Whether a cached file is there. A folder standing where a cached file belongs (a venue, car, track or picture)
/// is damage like a cut file: it would fail every run and never heal, so it is deleted with one warning and the
/// file is fetched again as if it had never been cached.
/// </summary>
public static class CachedFile
{
    public static bool Exists(string path, string what) => path.Length > 0 && !RemoveFolderInPlace(path, what) && File.Exists(path);

    /// <summary>Whether a folder stands where the cached file belongs.</summary>
    public static bool IsFolder(string path) => PathKind.NotRegular(path) == "a folder";

    /// <summary>The reason a folder in place of a cached file gives in the repair's warning.</summary>
    public const string FolderInPlace = "a folder stands in its place";

    /// <summary>Deletes a folder standing at <paramref name="path"/>, with the warning; whether there was one.</summary>
    static bool RemoveFolderInPlace(string path, string what)
    {
        if (!IsFolder(path)) return false;
        Log.Warn($"cached {what} {path} cannot be read ({FolderInPlace}): deleted, fetching it again");
        try { Directory.Delete(path, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error($"cannot delete {path}: {e.Message}"); }
        return true;
    }
}
