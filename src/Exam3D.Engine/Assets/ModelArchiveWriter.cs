/*
 * Builds a model archive in memory: Pack checks the names and maps each to an entry name in a
 * manifest, Zip writes the manifest and the models, and ArchiveCipher seals the result.
 * ModelArchive reads the same layout back, so the manifest shape and entry names must change on
 * both sides together.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using ICSharpCode.SharpZipLib.Zip;

namespace Exam3D.Engine.Assets;

/// <summary>Packs GLB models under names into a sealed model archive.</summary>
public static class ModelArchiveWriter
{
    public static byte[] Pack(IEnumerable<KeyValuePair<string, byte[]>> models, string key)
    {
        var keyBytes = ArchiveCipher.KeyBytes(key);
        // The sequence is gone through twice, for the manifest and for the zip, so it is copied
        // once here.
        var list = models.ToList();
        if (list.Count == 0) throw new ModelArchiveException("a model archive needs at least one model");
        var manifest = new JsonObject();
        foreach (var (name, _) in list)
        {
            if (string.IsNullOrEmpty(name)) throw new ModelArchiveException("a model name cannot be empty");
            // Names are compared with case, so "car" and "Car" are two models.
            if (manifest.ContainsKey(name)) throw new ModelArchiveException($"model \"{name}\" given twice");
            manifest[name] = EntryName(name);
        }
        return ArchiveCipher.Seal(Zip(list, new JsonObject { ["models"] = manifest }), keyBytes);
    }

    /// <summary>Seals a zip made elsewhere as it stands: what another tool that follows the archive recipe writes.</summary>
    public static byte[] SealZip(byte[] zip, string key) => ArchiveCipher.Seal(zip, ArchiveCipher.KeyBytes(key));

    /// <summary>Writes beside and renames, so a reader never sees half an archive.</summary>
    public static void WriteFile(string path, IEnumerable<KeyValuePair<string, byte[]>> models, string key) =>
        Storage.OutputTarget.WriteAllBytes(path, Pack(models, key));

    /// <summary>
    /// The added ending keeps a model from taking the manifest's entry name: "manifest" becomes
    /// manifest.glb.
    /// </summary>
    internal static string EntryName(string modelName) => modelName + ".glb";

    static byte[] Zip(List<KeyValuePair<string, byte[]>> models, JsonObject manifest)
    {
        using var ms = new MemoryStream();
        using (var zip = new ZipOutputStream(ms) { IsStreamOwner = false })
        {
            zip.UseZip64 = UseZip64.Dynamic;
            void Add(string entryName, byte[] data)
            {
                // The fixed date keeps the time of packing out of the zip, and the Unicode flag
                // stores names as UTF-8.
                zip.PutNextEntry(new ZipEntry(entryName) { IsUnicodeText = true, DateTime = new DateTime(2020, 1, 1), Size = data.Length });
                zip.Write(data, 0, data.Length);
                zip.CloseEntry();
            }
            Add(ModelArchive.ManifestName, JsonSerializer.SerializeToUtf8Bytes(manifest));
            foreach (var (name, glb) in models) Add(EntryName(name), glb);
        }
        // The inner using must have ended by now, because closing the zip stream writes the
        // central directory that a reader needs.
        return ms.ToArray();
    }
}
