namespace Exam3D.Viewer.Replay;

public static class FileUtil
{
    /// <summary>Deletes the folder <paramref name="path"/>: sub-folders depth first, then its files, then the folder.</summary>
    public static void deleteFile(string path)
    {
        var dir = new DirectoryInfo(path);
        foreach (var sub in dir.GetDirectories()) deleteFile(sub.FullName);
        foreach (var file in dir.GetFiles()) file.Delete();
        dir.Delete();
    }

    /// <summary>Replaces <paramref name="path"/> with <paramref name="text"/> (UTF-8) through a temporary file in the
    /// same folder, so that a crash leaves the old content or the new, never a part of either.</summary>
    public static void WriteAllTextAtomic(string path, string text) =>
        WriteAllBytesAtomic(path, new System.Text.UTF8Encoding(false).GetBytes(text));

    /// <summary>As <see cref="WriteAllTextAtomic"/>, for bytes.</summary>
    public static void WriteAllBytesAtomic(string path, byte[] bytes)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var temp = Path.Combine(dir, "." + Path.GetFileName(path) + "." + Guid.NewGuid().ToString("N") + ".tmp");
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }
}
