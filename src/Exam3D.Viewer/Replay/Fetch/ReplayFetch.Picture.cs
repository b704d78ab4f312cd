using Exam3D.Engine.Assets;
using Exam3D.Engine.Logging;
using Exam3D.Engine.Rendering;

namespace Exam3D.Viewer.Replay.Fetch;

/// <summary>
/// The candidate's picture is kept beside the exam's track file, so that a replay from the cache shows it even when
/// its address no longer answers (a server moved, a local service on another port, no network). The picture is
/// still fetched on every run; a fetched one replaces the kept one.
/// </summary>
public sealed partial class ReplayFetch
{
    /// <summary>The track file's name + ".pic" (a PNG); none on the web build, which keeps no files.</summary>
    string PictureCachePath()
    {
        if (replay.IsWeb) return "";
        string track = TrackFilePath();
        return track.Length == 0 ? "" : track + ".pic";
    }

    void ShowCachedPicture()
    {
        string path = PictureCachePath();
        if (replay.k3ExamReplayUI?.userPic == null || !CachedFile.Exists(path, "picture")) return;
        try { replay.k3ExamReplayUI.userPic.Texture = ImageDecoder.Decode(File.ReadAllBytes(path), path); }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            ForgetCacheEntry(path, "picture", e.Message);
        }
    }

    public void CachePicture(Texture2D texture)
    {
        string path = PictureCachePath();
        if (path.Length == 0) return;
        using var encoder = new PngEncoder();
        var png = encoder.Encode(texture.Rgba, texture.Width, texture.Height, PngColor.Rgba);
        // The same picture as the kept one is not written again: a replay from the cache writes nothing.
        if (CachedFile.Exists(path, "picture") && File.ReadAllBytes(path).AsSpan().SequenceEqual(png)) return;
        cacheWrites.Try(() => FileUtil.WriteAllBytesAtomic(path, png), "candidate's picture", t => replay.ShowToast(t));
    }
}
