using Mono.Unix.Native;

namespace Exam3D.Engine.Storage;

/// <summary>
/// A lock on a small file, held while its owner works on something beside it. The system lets go of it when the
/// owning process ends however it ends (a kill included), so a lock that can be taken means its owner is gone and
/// what it left is stale. Two holders in one process exclude each other too (the lock belongs to the open file).
/// </summary>
public sealed class OwnerLock : IDisposable
{
    readonly FileStream stream;
    readonly string path;

    OwnerLock(FileStream stream, string path)
    {
        this.stream = stream;
        this.path = path;
    }

    /// <summary>Takes the lock at <paramref name="path"/> (making the file), or null when another holds it.</summary>
    public static OwnerLock? TryTake(string path) => Open(path, FileMode.OpenOrCreate);

    /// <summary>Waits for the lock, checking every <paramref name="poll"/>, up to <paramref name="timeout"/>; null then.</summary>
    public static OwnerLock? Take(string path, TimeSpan timeout, TimeSpan poll, CancellationToken cancel = default)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (true)
        {
            if (TryTake(path) is { } taken) return taken;
            if (DateTime.UtcNow >= deadline || cancel.IsCancellationRequested) return null;
            Thread.Sleep(poll);
        }
    }

    /// <summary>The lock of an owner that is gone: taken when the file is there and nobody holds it; null when it
    /// is held, or gone already.</summary>
    public static OwnerLock? TakeAbandoned(string path) => Open(path, FileMode.Open);

    static OwnerLock? Open(string path, FileMode mode)
    {
        FileStream stream;
        try { stream = new FileStream(path, mode, FileAccess.ReadWrite, FileShare.None); }
        catch (FileNotFoundException) { return null; }
        // EWOULDBLOCK: another holds it.
        catch (IOException e) when (e.HResult == 11) { return null; }
        // A holder that was letting go removed the file after this opened it: the lock taken is on a file no one
        // else can find, so it counts for nothing.
        if (!StillAtPath(stream, path))
        {
            stream.Dispose();
            return mode == FileMode.OpenOrCreate ? Open(path, mode) : null;
        }
        return new OwnerLock(stream, path);
    }

    static bool StillAtPath(FileStream stream, string path) =>
        Syscall.fstat((int)stream.SafeFileHandle.DangerousGetHandle(), out var held) == 0
        && Syscall.stat(path, out var named) == 0
        && held.st_ino == named.st_ino && held.st_dev == named.st_dev;

    /// <summary>Lets go of the lock and, when <paramref name="removeFile"/>, removes its file first.</summary>
    public void Release(bool removeFile)
    {
        if (removeFile)
        {
            try { File.Delete(path); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        stream.Dispose();
    }

    public void Dispose() => stream.Dispose();
}
