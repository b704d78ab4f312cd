using Exam3D.Engine;
using Exam3D.Engine.Assets;
using Exam3D.Engine.Physics;
using Exam3D.Viewer.Vehicle;

namespace Exam3D.Viewer.Host;

/// <summary>
/// The one loaded car and the one loaded venue of the view, with their archives, shared by the live and replay
/// communicators. One per scene, so that every view (and every test) has its own.
/// </summary>
public sealed class SharedModels
{
    public SceneObject? carTransform;
    public SceneObject? venueObj;
    public Rigidbody? carRigidbody;
    public CarController? carController;
    public ModelArchive? carAb;
    public ModelArchive? venueAb;
    /// <summary>The file the loaded venue came from, as it was when loaded.</summary>
    public LoadedFile? venueFile;

    /// <summary>A file as loaded: a later load of the same path finds it unchanged when its size and time are.</summary>
    public sealed record LoadedFile(string Path, long Length, DateTime WrittenUtc)
    {
        public static LoadedFile Of(string path)
        {
            var info = new FileInfo(path);
            // An archive held in memory has no file: a load of it is never taken for the same file unchanged.
            return info.Exists ? new LoadedFile(info.FullName, info.Length, info.LastWriteTimeUtc) : new LoadedFile(info.FullName, -1, DateTime.MinValue);
        }
    }

    public static SharedModels Of(Scene scene)
    {
        var shared = scene.GetService<SharedModels>();
        if (shared == null)
        {
            shared = new SharedModels();
            scene.SetService(shared);
        }
        return shared;
    }
}
