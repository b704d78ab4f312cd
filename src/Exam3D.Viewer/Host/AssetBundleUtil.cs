using Exam3D.Engine;
using Exam3D.Engine.Assets;
using Exam3D.Engine.Loop;

namespace Exam3D.Viewer.Host;

/// <summary>Archive keys as the view names them, and model instancing.</summary>
public static class AssetBundleUtil
{
    /// <summary>The archive key of <paramref name="name"/> with <paramref name="keyPart"/> (<see cref="ArchiveKeys"/>).</summary>
    public static string getKey(string name, string keyPart) => ArchiveKeys.For(name, keyPart);

    /// <summary>The key of <paramref name="name"/> with the default key part, as content packed for the default
    /// settings uses; a view makes its keys with its own key part (<see cref="ViewContext.getKey"/>).</summary>
    public static string getKey(string name) => getKey(name, ExamSettings.Default.ArchiveKeyPart);

    /// <summary>Closes an archive with everything loaded from it, and destroys the instance made from it.</summary>
    public static void CloseWithInstance(ModelArchive ab, SceneObject? instance)
    {
        ab.Close(true);
        if (SceneObject.Exists(instance)) instance!.Destroy();
    }

    /// <summary>An instance of the model named <paramref name="modelName"/>, named so, at <paramref name="targetT"/> when given.</summary>
    public static SceneObject LoadModel(string modelName, ModelArchive modelAb, SceneObject? targetT, Scene scene)
    {
        var template = modelAb.LoadModel(modelName);
        var instance = template.Instantiate(scene);
        instance.Name = modelName;
        MemoryTrim.AfterLoad(scene);
        if (targetT != null)
        {
            instance.Position = targetT.Position;
            instance.Rotation = targetT.Rotation;
        }
        return instance;
    }
}
