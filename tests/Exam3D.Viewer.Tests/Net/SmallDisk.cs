namespace Exam3D.Viewer.Tests.Net;

/// <summary>A small file system of the test's own (tmpfs, mounted over a scratch folder), to fill up or make
/// read-only; it needs root (<see cref="RootFactAttribute"/>).</summary>
public sealed class SmallDisk : IDisposable
{
    public readonly TempDir Dir = new();
    string? filler;

    public SmallDisk(int megabytes) => TempDir.Run("/", "mount", "-t", "tmpfs", "-o", $"size={megabytes}m", "tmpfs", Dir.Path);

    public void MakeReadOnly() => TempDir.Run("/", "mount", "-o", "remount,ro", Dir.Path);

    /// <summary>Writes a filler file until no byte more fits.</summary>
    public void Fill()
    {
        filler = Dir.Sub(".filler");
        using var f = new FileStream(filler, FileMode.Create);
        var chunk = new byte[4096];
        try { while (true) { f.Write(chunk); f.Flush(); } }
        catch (IOException) { }
    }

    public void Free()
    {
        if (filler != null) File.Delete(filler);
        filler = null;
    }

    public void Dispose()
    {
        TempDir.Run("/", "umount", "-l", Dir.Path);
        Dir.Dispose();
    }
}

/// <summary>A fact that needs root (mounting a file system of the test's own); skipped with the reason otherwise.</summary>
public sealed class RootFactAttribute : FactAttribute
{
    public RootFactAttribute()
    {
        if (!Environment.IsPrivilegedProcess) Skip = "needs root to mount a small file system of the test's own";
    }
}
