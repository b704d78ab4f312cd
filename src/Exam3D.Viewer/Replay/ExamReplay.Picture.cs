using Exam3D.Engine.Assets;
using Exam3D.Engine.Logging;
using Exam3D.Engine.Rendering;

namespace Exam3D.Viewer.Replay;

/// <summary>
/// The candidate's picture is kept beside the exam's track file, so that a replay from the cache shows it even
/// when its address no longer answers (a server moved, a local service on another port, no network). The
/// picture is still fetched on every run; a fetched one replaces the kept one.
/// </summary>
public sealed partial class ExamReplay
{
    /// <summary>The track file's name + ".pic" (a PNG); none on the web build, which keeps no files.</summary>
    string PictureCachePath()
    {
        if (IsWeb) return "";
        string track = TrackFilePath();
        return track.Length == 0 ? "" : track + ".pic";
    }

    void ShowCachedPicture()
    {
        string path = PictureCachePath();
        if (k3ExamReplayUI?.userPic == null || !CachedFile.Exists(path, "picture")) return;
        try { k3ExamReplayUI.userPic.Texture = ImageDecoder.Decode(File.ReadAllBytes(path), path); }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            ForgetCacheEntry(path, "picture", e.Message);
        }
    }

    void CachePicture(Texture2D texture)
    {
        string path = PictureCachePath();
        if (path.Length == 0) return;
        using var encoder = new PngEncoder();
        try { FileUtil.WriteAllBytesAtomic(path, encoder.Encode(texture.Rgba, texture.Width, texture.Height, PngColor.Rgba)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("the candidate's picture could not be kept: " + e.Message);
        }
    }
}
