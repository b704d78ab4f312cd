using System.Numerics;
using Exam3D.Engine;
using Exam3D.Engine.Assets;

namespace Exam3D.Viewer.Host;

/// <summary>
/// The steps of putting a venue in a communicator's one venue place and binding cars to it, shared by the live
/// and replay communicators and by the monitor: the file check, the open that replaces the venue before it, the
/// slope volumes a subject-two venue must have, and the start marker the cars are put on.
/// </summary>
public static class VenueSlot
{
    /// <summary>False, with the error shown, when there is no file at <paramref name="path"/>.</summary>
    public static bool FileExists(string? path, Action<string> showError, Scene? scene = null)
    {
        if (scene == null ? File.Exists(path) : ViewContext.Of(scene).ArchiveExists(path)) return true;
        showError("文件不存在" + path);
        return false;
    }

    /// <summary>Closes <paramref name="open"/> with its instance <paramref name="instance"/>, when there is one,
    /// then opens the venue archive at <paramref name="path"/> with the view's key for <paramref name="name"/>.</summary>
    public static ModelArchive Reopen(Scene scene, ModelArchive? open, SceneObject? instance, string path, string name)
    {
        if (open != null) AssetBundleUtil.CloseWithInstance(open, instance);
        return ViewContext.Of(scene).OpenArchive(path, name);
    }

    /// <summary>The node <paramref name="node"/> holding a subject-two venue's ramp ("PodaoTrigger", shown as "PT")
    /// or surface ("PomianTrigger", "PM") volumes; none, with the error shown, when it is missing or empty.</summary>
    public static SceneObject? SlopeVolumes(SceneObject venue, string node, string shownAs, Action<string> showError)
    {
        var volumes = venue.Find(node);
        if (volumes != null && volumes.ChildCount > 0) return volumes;
        showError("3D场地”" + venue.Name + "“有问题，未找到" + shownAs + "，请联系管理员重新上传3D场地");
        return null;
    }

    public const string Podao = "PodaoTrigger", Pomian = "PomianTrigger";

    /// <summary>Puts <paramref name="car"/> on the venue's start marker "CarBorn", turned as the marker is.</summary>
    public static void PlaceAtBorn(SceneObject venue, SceneObject car)
    {
        var born = venue.Find("CarBorn") ?? throw new InvalidOperationException("venue \"" + venue.Name + "\" has no CarBorn start point");
        var bp = born.Position;
        // The forward coordinate is fixed at 2 metres, not the marker's.
        car.Position = new Vector3(bp.X, bp.Y, 2);
        car.EulerAngles = born.EulerAngles;
    }
}
