using System.Runtime;

namespace Exam3D.Engine.Loop;

/// <summary>
/// Gives memory back once loading has settled. Opening an archive leaves large transient copies behind (the
/// file, its decrypted zip, the GLB buffers, the meshes' upload chunks); left alone they stay committed until
/// some later full collection, which a steady frame loop that allocates nothing may never cause. Half a second
/// of main-loop time after the last load, one compacting collection returns them; a burst of loads (a monitor
/// archive's cars) costs one collection, not one each.
/// </summary>
public sealed class MemoryTrim : Behaviour
{
    public const float SettleSeconds = 0.5f;
    double dueAt = double.NaN;

    /// <summary>How many times memory was given back (for tests and figures).</summary>
    public int Trims { get; private set; }

    /// <summary>Asks the scene's trim (if it has one) to run once loading has settled.</summary>
    public static void AfterLoad(Scene scene) => scene.GetService<MemoryTrim>()?.Request();

    public void Request() => dueAt = Clock.UnscaledTime + SettleSeconds;

    protected internal override void OnCreate() => Scene.SetService(this);

    protected internal override void OnFrame()
    {
        if (double.IsNaN(dueAt) || Clock.UnscaledTime < dueAt) return;
        dueAt = double.NaN;
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        Trims++;
    }
}
