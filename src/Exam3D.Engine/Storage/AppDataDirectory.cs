namespace Exam3D.Engine.Storage;

/// <summary>The scene's persistent application-data directory, and the key-value store kept in it.</summary>
public sealed class AppDataDirectory
{
    KeyValueStore? store;

    public AppDataDirectory(string path) => Path = path;

    public string Path { get; }

    /// <summary>The persistent settings of the view (opened on first use).</summary>
    public KeyValueStore Store => store ??= KeyValueStore.InDataDir(Path);
}
