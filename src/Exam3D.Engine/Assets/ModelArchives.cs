namespace Exam3D.Engine.Assets;

/// <summary>
/// Opens model archives with one decryption key: set it immediately before each open; it applies to the
/// archives opened after it. Main loop thread only. The key belongs to the view's flow of execution, which is
/// the whole process for a running view, so views run side by side in tests keep their keys apart.
/// </summary>
public static class ModelArchives
{
    // Kept as bytes and never formatted: the key is a secret.
    static readonly AsyncLocal<byte[]?> key = new();

    /// <summary>Sets the key (16 ASCII characters) for the next open.</summary>
    public static void SetKey(string archiveKey) => key.Value = ArchiveCipher.KeyBytes(archiveKey);

    /// <summary>The largest archive file <see cref="OpenFile"/> reads, unless told otherwise (512 MiB).</summary>
    public const long DefaultMaxBytes = 512L << 20;

    /// <summary>Opens, decrypts and validates every model; a failed open gives no archive. Before the body is
    /// read, the file must report a size (devices, pipes and sockets report none and are never opened, so
    /// nothing blocks or runs without end), must not be larger than <paramref name="maxBytes"/>, and must begin
    /// with a model archive header.</summary>
    public static ModelArchive OpenFile(string path, long maxBytes = DefaultMaxBytes)
    {
        byte[] data;
        try { data = ReadArchiveFile(path, maxBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ModelArchiveException($"cannot read model archive {path}: {e.Message}", e);
        }
        return Open(data, Path.GetFileName(path));
    }

    static byte[] ReadArchiveFile(string path, long maxBytes)
    {
        var info = new FileInfo(path);
        if (!info.Exists) throw new FileNotFoundException("no such file", path);
        long length = info.Length;
        if (length == 0) throw new ModelArchiveException($"{path} is empty or not a regular file");
        if (length > maxBytes)
            throw new ModelArchiveException($"{path} is {length >> 20} MiB, over the {maxBytes >> 20} MiB model archive limit");

        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        var data = new byte[length];
        int header = ReadUpTo(stream, data.AsSpan(0, (int)Math.Min(length, ArchiveCipher.HeaderSize)));
        try { ArchiveCipher.CheckHeader(data.AsSpan(0, header), length); }
        catch (ModelArchiveException e) { throw new ModelArchiveException($"{Path.GetFileName(path)}: {e.Message}", e); }
        int got = header + ReadUpTo(stream, data.AsSpan(header));
        if (got != length) throw new ModelArchiveException($"{path} changed while it was read ({got} of {length} bytes)");
        return data;
    }

    static int ReadUpTo(Stream stream, Span<byte> buffer)
    {
        int total = 0;
        while (total < buffer.Length)
        {
            int n = stream.Read(buffer[total..]);
            if (n == 0) break;
            total += n;
        }
        return total;
    }

    public static ModelArchive OpenBytes(byte[] data, string source = "(bytes)") => Open(data, source);

    static ModelArchive Open(byte[] data, string source)
    {
        var k = key.Value ?? throw new ModelArchiveException("no model archive key set before opening " + source);
        try { return ModelArchive.Read(data, k, source); }
        catch (ModelArchiveException e) { throw new ModelArchiveException($"{source}: {e.Message}", e); }
    }
}
