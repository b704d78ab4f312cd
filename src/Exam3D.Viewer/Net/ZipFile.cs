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

    static int running;

    /// <summary>Unpacking workers started and not yet ended (their end callback has run once this drops). A run
    /// on a fixed clock waits for them between frames, so that what they post lands in the same frame every run.</summary>
    public static int RunningJobs => Volatile.Read(ref running);

    /// <summary>Starts a new worker thread that unpacks, and returns at once. Nothing waits for it.</summary>
    public void StartUnZip() => RunAsJob(UnZip);

    /// <summary>Runs <paramref name="body"/> on a new worker counted among the <see cref="RunningJobs"/>: an
    /// unpacking job with steps of its own around <see cref="UnZip"/> (waiting for a lock) is waited for the same way.</summary>
    public static void RunAsJob(Action body)
    {
        Interlocked.Increment(ref running);
        var worker = new Thread(() =>
        {
            try { body(); }
            finally { Interlocked.Decrement(ref running); }
        }) { IsBackground = true, Name = "unzip" };
        worker.Start();
    }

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
