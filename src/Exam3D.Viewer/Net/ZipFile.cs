using Exam3D.Engine.Logging;

namespace Exam3D.Viewer.Net;

/// <summary>One archive job: unpacks on a worker thread of its own and reports its end once, from that thread.</summary>
public sealed class ZipFile
{
    public string? filePath;
    public byte[]? fileBytes;
    public string? savePath;
    public string? passWord;
    public OnPreZip? onPreZip;
    public OnPostZip? onPostZip;
    public OnFinished? onFinished;

    public ZipFile(string? filePath, string? savePath, string? passWord = null,
        OnPreZip? onPreZip = null, OnPostZip? onPostZip = null, OnFinished? onFinished = null)
    {
        this.filePath = filePath;
        this.savePath = savePath;
        this.passWord = passWord;
        this.onPreZip = onPreZip;
        this.onPostZip = onPostZip;
        this.onFinished = onFinished;
    }

    public ZipFile(byte[]? fileBytes, string? savePath, string? passWord = null,
        OnPreZip? onPreZip = null, OnPostZip? onPostZip = null, OnFinished? onFinished = null)
    {
        this.fileBytes = fileBytes;
        this.savePath = savePath;
        this.passWord = passWord;
        this.onPreZip = onPreZip;
        this.onPostZip = onPostZip;
        this.onFinished = onFinished;
    }

    /// <summary>Starts a new worker thread that unpacks, counted among <paramref name="jobs"/>, and returns at
    /// once. Nothing waits for it.</summary>
    public void StartUnZip(UnzipJobs jobs) => jobs.Run(UnZip);

    /// <summary>The worker's body: every failure ends in exactly one (false, null) report.</summary>
    public void UnZip()
    {
        bool reported = false;
        OnFinished? once = onFinished == null ? null : (r, p) => { reported = true; onFinished(r, p); };
        try
        {
            if (fileBytes != null && fileBytes.Length > 0)
                ZipUtil.UnzipFile(fileBytes, savePath, passWord, onPreZip, onPostZip, once);
            else
                ZipUtil.UnzipFile(filePath, savePath, passWord, onPreZip, onPostZip, once);
        }
        catch (Exception e)
        {
            if (!reported) onFinished?.Invoke(false, null);
            Log.Info("UnZipFile: " + e.Message);
        }
    }

    /// <summary>Packs <see cref="filePath"/> into the archive <see cref="savePath"/> on the calling thread.</summary>
    public void StartZip() =>
        ZipUtil.Zip(filePath == null ? null : new[] { filePath }, savePath, passWord, onPreZip, onPostZip, onFinished);
}
