using Exam3D.Engine;
using Exam3D.Engine.Assets;
using Exam3D.Engine.Loop;

namespace Exam3D.Viewer.Host;

/// <summary>Archive keys and model instancing.</summary>
public static class AssetBundleUtil
{
    static string keyPart = "E3dK2026";

    /// <summary>The fixed 8-character part of every archive key (the setting <c>archiveKeyPart</c>).</summary>
    public static string KeyPart
    {
        get => keyPart;
        set
        {
            if (value is not { Length: 8 }) throw new ArgumentException("the archive key part must be 8 characters");
            keyPart = value;
        }
    }

    /// <summary>The largest model archive file the view opens (the setting <c>maxArchiveMB</c>).</summary>
    public static long MaxArchiveBytes { get; set; } = ModelArchives.DefaultMaxBytes;

    /// <summary>The last 8 upper-case hex digits of the name's MD5, then the key part: 16 characters.</summary>
    public static string getKey(string name) => MD5Util.MD5Encode(name, true).Substring(24) + KeyPart;

    /// <summary>Opens the archive at <paramref name="path"/> with the key of its file name. The decryption key is
    /// process-wide, so it is set right before the open it is meant for.</summary>
    public static ModelArchive OpenArchive(string path) => OpenArchive(path, Path.GetFileNameWithoutExtension(path));

    /// <summary>Opens the archive at <paramref name="path"/> with the key of the model name <paramref name="name"/>.</summary>
    public static ModelArchive OpenArchive(string path, string name)
    {
        ModelArchives.SetKey(getKey(name));
        return ModelArchives.OpenFile(path, MaxArchiveBytes);
    }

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
