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

    /// <summary>Opens, decrypts and validates every model; a failed open gives no archive.</summary>
    public static ModelArchive OpenFile(string path)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ModelArchiveException($"cannot read model archive {path}: {e.Message}", e);
        }
        return Open(data, Path.GetFileName(path));
    }

    public static ModelArchive OpenBytes(byte[] data, string source = "(bytes)") => Open(data, source);

    static ModelArchive Open(byte[] data, string source)
    {
        var k = key.Value ?? throw new ModelArchiveException("no model archive key set before opening " + source);
        try { return ModelArchive.Read(data, k, source); }
        catch (ModelArchiveException e) { throw new ModelArchiveException($"{source}: {e.Message}", e); }
    }
}
