using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Exam3D.Engine.Logging;

namespace Exam3D.Engine.Storage;

/// <summary>Persistent named integers and texts in one JSON file. Changes live in memory until
/// <see cref="Save"/>, which replaces the file atomically, so a crash leaves the old file or the new one,
/// never half of one. Safe for use from several threads.</summary>
public sealed class KeyValueStore
{
    public const string FileName = "store.json";

    readonly object gate = new();
    readonly Dictionary<string, object> values = new(StringComparer.Ordinal);

    public string FilePath { get; }

    /// <summary>Opens the store at <paramref name="filePath"/>; a missing file is an empty store. A damaged file
    /// is copied beside itself with ".bad" appended, reported by one warning, and the store starts empty; the file
    /// itself stays as it is until the next <see cref="Save"/>.</summary>
    public KeyValueStore(string filePath)
    {
        FilePath = Path.GetFullPath(filePath);
        Load();
    }

    /// <summary>The store file in the app-data directory <paramref name="dataDir"/>.</summary>
    public static KeyValueStore InDataDir(string dataDir) => new(Path.Combine(dataDir, FileName));

    public bool HasKey(string key) { lock (gate) return values.ContainsKey(key); }

    /// <summary>The integer under <paramref name="key"/>, or <paramref name="defaultValue"/> when there is none
    /// or the key holds a text.</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        lock (gate) return values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    }

    /// <summary>The text under <paramref name="key"/>, or <paramref name="defaultValue"/> when there is none
    /// or the key holds an integer.</summary>
    public string GetString(string key, string defaultValue = "")
    {
        lock (gate) return values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    }

    public void SetInt(string key, int value) { ArgumentNullException.ThrowIfNull(key); lock (gate) values[key] = value; }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (gate) values[key] = value;
    }

    public void DeleteKey(string key) { lock (gate) values.Remove(key); }

    /// <summary>Writes every entry to a temporary file in the store's folder, flushes it to disk and moves it
    /// over the store file.</summary>
    public void Save()
    {
        byte[] bytes;
        lock (gate) bytes = Serialize();

        var dir = Path.GetDirectoryName(FilePath)!;
        Directory.CreateDirectory(dir);
        var temp = Path.Combine(dir, $".{Path.GetFileName(FilePath)}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            // Saves from two threads each move a whole file; the last one wins.
            File.Move(temp, FilePath, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    byte[] Serialize()
    {
        var root = new JsonObject();
        foreach (var (k, v) in values.OrderBy(e => e.Key, StringComparer.Ordinal))
            root[k] = v is int i ? JsonValue.Create(i) : JsonValue.Create((string)v);
        return Encoding.UTF8.GetBytes(root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
    }

    void Load()
    {
        if (!File.Exists(FilePath)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(FilePath));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not a JSON object");
            var read = new Dictionary<string, object>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                read[p.Name] = p.Value.ValueKind switch
                {
                    JsonValueKind.String => p.Value.GetString()!,
                    JsonValueKind.Number when p.Value.TryGetInt32(out var i) => i,
                    _ => throw new JsonException($"entry \"{p.Name}\" is neither a 32-bit integer nor a text"),
                };
            }
            foreach (var (k, v) in read) values[k] = v;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            var bad = FilePath + ".bad";
            try { File.Copy(FilePath, bad, overwrite: true); }
            catch (Exception copyError) when (copyError is IOException or UnauthorizedAccessException) { bad = "(no copy: " + copyError.Message + ")"; }
            Log.Warn($"key-value store {FilePath} is damaged ({e.Message}); starting empty, copy kept at {bad}");
        }
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
