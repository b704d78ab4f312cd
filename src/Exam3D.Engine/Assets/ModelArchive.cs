using System.Text.Json;
using System.Text.Json.Nodes;
using ICSharpCode.SharpZipLib.Zip;

namespace Exam3D.Engine.Assets;

/// <summary>
/// An open model archive: named model templates. The archive is decrypted once, when it opens; each model is
/// unpacked and imported the first time it is asked for, so taking one car from an archive of a hundred
/// imports that car alone.
/// </summary>
public sealed class ModelArchive
{
    internal const string ManifestName = "manifest.json";

    readonly Dictionary<string, ModelTemplate> templates = new();
    readonly Dictionary<string, ZipEntry> entries;
    ZipFile? zip;

    ModelArchive(string source, ZipFile zip, Dictionary<string, ZipEntry> entries, IReadOnlyList<string> names)
    {
        Source = source;
        this.zip = zip;
        this.entries = entries;
        Names = names;
    }

    /// <summary>Where it was opened from (a file name), for messages.</summary>
    public string Source { get; }
    /// <summary>The model names, in manifest order.</summary>
    public IReadOnlyList<string> Names { get; }
    public bool IsClosed { get; private set; }

    /// <summary>How many models have been imported so far.</summary>
    public int ImportedCount => templates.Count;

    /// <summary>The template of a model, imported at the first call; the same object each time for a name.</summary>
    public ModelTemplate LoadModel(string name)
    {
        if (IsClosed) throw new ModelArchiveException($"{Source}: the archive is closed");
        if (templates.TryGetValue(name, out var t)) return t;
        if (!entries.TryGetValue(name, out var entry))
            throw new ModelArchiveException($"{Source}: no model named \"{name}\" (it holds: {string.Join(", ", Names)})");
        try { t = GltfImporter.ImportGlb(Extract(zip!, entry), name); }
        catch (Exception e) when (e is not ModelArchiveException)
        {
            throw new ModelArchiveException($"{Source}: model \"{name}\" is not a readable GLB: {e.Message}", e);
        }
        templates[name] = t;
        return t;
    }

    /// <summary>Closes the archive; with true also destroys every scene object instanced from its templates.</summary>
    public void Close(bool destroyLoadedObjects)
    {
        if (IsClosed) return;
        IsClosed = true;
        zip?.Close();
        zip = null;
        if (!destroyLoadedObjects) return;
        foreach (var t in templates.Values) t.DestroyInstances();
    }

    /// <summary>Decrypts the archive and checks that its manifest names an entry for every model; throws before
    /// returning anything on any fault found so. The models themselves are read and imported when asked for: a
    /// broken one fails then, and the others still load.</summary>
    internal static ModelArchive Read(byte[] data, byte[] key, string source)
    {
        var plain = ArchiveCipher.Open(data, key);
        ZipFile zip;
        try { zip = new ZipFile(new MemoryStream(plain, writable: false)) { IsStreamOwner = true }; }
        catch (Exception e) when (e is ZipException or IOException or InvalidDataException)
        {
            throw new ModelArchiveException("archive content is not a readable zip: " + e.Message, e);
        }
        try
        {
            var manifest = zip.GetEntry(ManifestName) is { IsFile: true } m ? m
                : throw new ModelArchiveException($"archive has no {ManifestName}: it was not made by exam3d pack, or a tool left it out");
            var models = ReadManifest(Extract(zip, manifest));
            var entries = new Dictionary<string, ZipEntry>(StringComparer.Ordinal);
            foreach (var (name, file) in models)
            {
                var entry = zip.GetEntry(file) is { IsFile: true } f ? f
                    : throw new ModelArchiveException($"model \"{name}\" lists {file}, which is not in the archive");
                entries[name] = entry;
            }
            return new ModelArchive(source, zip, entries, models.Select(m => m.Key).ToArray());
        }
        catch (Exception e) when (e is ZipException or IOException or InvalidDataException)
        {
            zip.Close();
            throw new ModelArchiveException("archive content is not a readable zip: " + e.Message, e);
        }
        catch
        {
            zip.Close();
            throw;
        }
    }

    static byte[] Extract(ZipFile zip, ZipEntry entry)
    {
        try
        {
            using var s = zip.GetInputStream(entry);
            var bytes = new byte[entry.Size];
            s.ReadExactly(bytes);
            return bytes;
        }
        catch (Exception e) when (e is ZipException or IOException or InvalidDataException or OverflowException)
        {
            throw new ModelArchiveException($"archive entry {entry.Name} is not readable: {e.Message}", e);
        }
    }

    static List<KeyValuePair<string, string>> ReadManifest(byte[] bytes)
    {
        try
        {
            var models = JsonNode.Parse(bytes)?["models"] as JsonObject
                ?? throw new ModelArchiveException("manifest has no \"models\" object");
            var list = new List<KeyValuePair<string, string>>();
            foreach (var (name, value) in models)
            {
                var entry = value?.GetValueKind() == JsonValueKind.String ? value.GetValue<string>() : null;
                if (string.IsNullOrEmpty(entry)) throw new ModelArchiveException($"manifest entry \"{name}\" is not a file name");
                list.Add(new(name, entry));
            }
            if (list.Count == 0) throw new ModelArchiveException("manifest lists no models");
            return list;
        }
        catch (JsonException e) { throw new ModelArchiveException("manifest is not valid JSON: " + e.Message, e); }
    }
}
