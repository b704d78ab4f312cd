using System.Text.Json;
using System.Text.Json.Nodes;
using ICSharpCode.SharpZipLib.Zip;

namespace Exam3D.Engine.Assets;

/// <summary>An open model archive: named model templates, all decoded at open.</summary>
public sealed class ModelArchive
{
    internal const string ManifestName = "manifest.json";

    readonly Dictionary<string, ModelTemplate> templates;

    ModelArchive(string source, Dictionary<string, ModelTemplate> templates, IReadOnlyList<string> names)
    {
        Source = source;
        this.templates = templates;
        Names = names;
    }

    /// <summary>Where it was opened from (a file name), for messages.</summary>
    public string Source { get; }
    /// <summary>The model names, in manifest order.</summary>
    public IReadOnlyList<string> Names { get; }
    public bool IsClosed { get; private set; }

    /// <summary>The template of a model; the same object each time for a name.</summary>
    public ModelTemplate LoadModel(string name)
    {
        if (IsClosed) throw new ModelArchiveException($"{Source}: the archive is closed");
        return templates.TryGetValue(name, out var t)
            ? t
            : throw new ModelArchiveException($"{Source}: no model named \"{name}\" (it holds: {string.Join(", ", Names)})");
    }

    /// <summary>Closes the archive; with true also destroys every scene object instanced from its templates.</summary>
    public void Close(bool destroyLoadedObjects)
    {
        if (IsClosed) return;
        IsClosed = true;
        if (!destroyLoadedObjects) return;
        foreach (var t in templates.Values) t.DestroyInstances();
    }

    /// <summary>Decrypts, unzips and imports every model; throws before returning anything on any fault.</summary>
    internal static ModelArchive Read(byte[] data, byte[] key, string source)
    {
        var plain = ArchiveCipher.Open(data, key);
        var entries = Unzip(plain);
        if (!entries.TryGetValue(ManifestName, out var manifestBytes))
            throw new ModelArchiveException("archive has no " + ManifestName);
        var models = ReadManifest(manifestBytes);
        var templates = new Dictionary<string, ModelTemplate>();
        foreach (var (name, entry) in models)
        {
            if (!entries.TryGetValue(entry, out var glb))
                throw new ModelArchiveException($"model \"{name}\" lists {entry}, which is not in the archive");
            try { templates[name] = GltfImporter.ImportGlb(glb, name); }
            catch (Exception e) when (e is not ModelArchiveException)
            {
                throw new ModelArchiveException($"model \"{name}\" is not a readable GLB: {e.Message}", e);
            }
        }
        return new ModelArchive(source, templates, models.Select(m => m.Key).ToArray());
    }

    static Dictionary<string, byte[]> Unzip(byte[] plain)
    {
        var entries = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        try
        {
            using var zip = new ZipFile(new MemoryStream(plain));
            foreach (ZipEntry e in zip)
            {
                if (!e.IsFile) continue;
                using var s = zip.GetInputStream(e);
                using var ms = new MemoryStream();
                s.CopyTo(ms);
                entries[e.Name] = ms.ToArray();
            }
        }
        catch (Exception e) when (e is ZipException or IOException or InvalidDataException)
        {
            throw new ModelArchiveException("archive content is not a readable zip: " + e.Message, e);
        }
        return entries;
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
