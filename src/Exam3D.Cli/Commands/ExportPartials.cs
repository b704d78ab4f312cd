using System.Security.Cryptography;
using System.Text;
using Exam3D.Engine.Storage;

namespace Exam3D.Cli.Commands;

/// <summary>
/// The files an export writes beside its output until it is done (<c>OUT.partial-video.mp4</c>,
/// <c>OUT.partial-sound.wav</c>, <c>OUT.partial.mp4</c>), and <c>OUT.partial.lock</c>, which the export holds
/// meanwhile. A kill leaves them behind; the next export into that folder, and any start of the program, removes
/// those whose owner is gone. A start finds them through the app-data folder, which names each running export's
/// output (<c>running-exports/*.txt</c>).
/// </summary>
public sealed class ExportPartials : IDisposable
{
    static readonly string[] Suffixes = [".partial-video.mp4", ".partial-sound.wav", ".partial.mp4"];
    const string LockSuffix = ".partial.lock";
    const string RegistryFolder = "running-exports";

    readonly string output;
    readonly OwnerLock owner;
    readonly string? entry;

    ExportPartials(string output, OwnerLock owner, string? entry)
    {
        this.output = output;
        this.owner = owner;
        this.entry = entry;
    }

    public string Video => output + Suffixes[0];
    public string Sound => output + Suffixes[1];
    public string Muxed => output + Suffixes[2];

    /// <summary>Clears what dead exports left in the output's folder, then takes the output's partial files.</summary>
    /// <exception cref="IOException">Another export is writing to the same output.</exception>
    public static ExportPartials Claim(string output, string dataDir)
    {
        RemoveStale(Path.GetDirectoryName(output)!);
        var owner = OwnerLock.TryTake(output + LockSuffix) ?? throw new IOException($"another export is writing {output}");
        string? entry = null;
        try
        {
            var registry = Directory.CreateDirectory(Path.Combine(dataDir, RegistryFolder)).FullName;
            entry = Path.Combine(registry, Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(output)))[..16] + ".txt");
            File.WriteAllText(entry, output);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without the note a start cannot find them; the next export into the folder still does.
            entry = null;
        }
        return new ExportPartials(output, owner, entry);
    }

    /// <summary>Removes the partial files in <paramref name="folder"/> whose export is gone.</summary>
    public static void RemoveStale(string folder)
    {
        IEnumerable<string> names;
        try { names = Directory.EnumerateFiles(folder, "*.partial*").ToList(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        foreach (var output in names.Select(OutputOf).OfType<string>().Distinct(StringComparer.Ordinal))
            RemoveIfAbandoned(output);
    }

    /// <summary>Removes the partial files of every export the app-data folder names whose owner is gone.</summary>
    public static void RemoveStaleRegistered(string dataDir)
    {
        try
        {
            var registry = Path.Combine(dataDir, RegistryFolder);
            if (!Directory.Exists(registry)) return;
            foreach (var entry in Directory.GetFiles(registry, "*.txt"))
                if (RemoveIfAbandoned(File.ReadAllText(entry).Trim())) File.Delete(entry);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    static string? OutputOf(string file)
    {
        foreach (var suffix in Suffixes.Append(LockSuffix))
            if (file.EndsWith(suffix, StringComparison.Ordinal)) return file[..^suffix.Length];
        return null;
    }

    /// <summary>Removes the output's partial files unless their export still holds them; whether they are gone.</summary>
    static bool RemoveIfAbandoned(string output)
    {
        string lockFile = output + LockSuffix;
        using var abandoned = OwnerLock.TakeAbandoned(lockFile);
        if (abandoned == null && File.Exists(lockFile)) return false;
        foreach (var suffix in Suffixes) TryDelete(output + suffix);
        abandoned?.Release(removeFile: true);
        return true;
    }

    public void Dispose()
    {
        foreach (var suffix in Suffixes) TryDelete(output + suffix);
        if (entry != null) TryDelete(entry);
        owner.Release(removeFile: true);
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
