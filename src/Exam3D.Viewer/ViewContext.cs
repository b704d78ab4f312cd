using Exam3D.Engine;
using Exam3D.Engine.Assets;
using Exam3D.Engine.Storage;
using Exam3D.Viewer.Host;
using Exam3D.Viewer.Net;
using Exam3D.Viewer.Replay;
using Exam3D.Viewer.Ui;

namespace Exam3D.Viewer;

/// <summary>
/// What belongs to one view and to nothing else: its settings, the archive keys made from them, its toasts and its
/// cache tree. The scene owns it (one per scene, made on first use) beside the view's wall clock, component
/// registry and UI templates, and the parts of the view reach it through their scene, so two views in one
/// process, on one thread or not, never share any of it.
/// </summary>
public sealed class ViewContext
{
    readonly Scene scene;

    ViewContext(Scene scene) => this.scene = scene;

    /// <summary>The view's unpacking workers under way.</summary>
    public UnzipJobs UnzipJobs { get; } = new();

    /// <summary>The view's toasts.</summary>
    public TipUtilty Toasts { get; } = new();

    PathHelper? paths;

    /// <summary>The app-data folder the view was built with; a view without one is refused rather than given
    /// the user's home folder.</summary>
    /// <exception cref="InvalidOperationException">when the view has none.</exception>
    public AppDataDirectory DataDirectory => scene.GetService<AppDataDirectory>()
        ?? throw new InvalidOperationException("the view has no app-data folder (" + nameof(AppDataDirectory) + ")");

    /// <summary>The view's cache tree, under the app-data folder it was built with.</summary>
    public PathHelper Paths => paths ??= new PathHelper(DataDirectory.Path);

    /// <summary>The context of <paramref name="scene"/>'s view.</summary>
    public static ViewContext Of(Scene scene)
    {
        var context = scene.GetService<ViewContext>();
        if (context == null)
        {
            context = new ViewContext(scene);
            scene.SetService(context);
        }
        return context;
    }

    /// <summary>The exam settings the view was started with (the defaults when none were given).</summary>
    public ExamSettings Exam => scene.GetService<ExamSettings>() ?? ExamSettings.Default;

    /// <summary>The platform settings the view was started with (the defaults when none were given).</summary>
    public AppSettings PlatformSettings => scene.GetService<AppSettings>() ?? AppSettings.Default;

    /// <summary>The largest model archive file the view opens (the setting <c>maxArchiveMB</c>).</summary>
    public long MaxArchiveBytes => (long)PlatformSettings.MaxArchiveMB << 20;

    /// <summary>The archive key of the model <paramref name="name"/> with this view's key part.</summary>
    public string getKey(string name) => AssetBundleUtil.getKey(name, Exam.ArchiveKeyPart);

    /// <summary>Opens the archive at <paramref name="path"/> with the key of its file name.</summary>
    public ModelArchive OpenArchive(string path) => OpenArchive(path, Path.GetFileNameWithoutExtension(path));

    /// <summary>Opens the archive at <paramref name="path"/> with the key of the model name <paramref name="name"/>
    /// (from memory when the view holds it there).</summary>
    public ModelArchive OpenArchive(string path, string name) =>
        inMemory.TryGetValue(Path.GetFullPath(path), out var held)
            ? ModelArchives.OpenBytes(held, getKey(name), path)
            : ModelArchives.OpenFile(path, getKey(name), MaxArchiveBytes);

    // Downloaded model archives the cache's disk refused (read-only, full), under the cache path each would have
    // had: the replay loads them from memory. Filled on unpacking workers, read on the main thread.
    readonly System.Collections.Concurrent.ConcurrentDictionary<string, byte[]> inMemory = new(StringComparer.Ordinal);

    /// <summary>Holds <paramref name="archive"/> in memory as the file at <paramref name="path"/>.</summary>
    public void HoldInMemory(string path, byte[] archive) => inMemory[Path.GetFullPath(path)] = archive;

    /// <summary>Whether the archive at <paramref name="path"/> is held in memory.</summary>
    public bool HoldsInMemory(string? path) => path != null && inMemory.ContainsKey(Path.GetFullPath(path));

    /// <summary>Whether a model archive can be opened at <paramref name="path"/>: a file there, or one held in memory.</summary>
    public bool ArchiveExists(string? path) => HoldsInMemory(path) || File.Exists(path);

    /// <summary>Opens a downloaded archive with the key it was fetched with.</summary>
    public ModelArchive OpenDownloaded(byte[] bytes, string key) => ModelArchives.OpenBytes(bytes, key, "download");
}
