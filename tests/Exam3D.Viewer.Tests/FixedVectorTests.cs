using Exam3D.Engine.Physics;
using Exam3D.Viewer.Host;
using Exam3D.Viewer.Replay;

namespace Exam3D.Viewer.Tests;

/// <summary>
/// Rules that stored files, archives and peers rely on, pinned by values worked out apart from the code under
/// test: a change of any of these rules breaks archives, caches or servers made before it, so it must show here.
/// </summary>
public class FixedVectorTests
{
    [Fact]
    public void The_view_names_the_archive_key_with_the_default_key_part()
    {
        Assert.Equal(ArchiveKeys.For("桑塔纳", ExamSettings.Default.ArchiveKeyPart), AssetBundleUtil.getKey("桑塔纳"));
    }

    [Theory]
    [InlineData(7, false)]
    [InlineData(8, true)]
    public void The_queue_is_dropped_when_more_than_six_records_remain(int queued, bool dropped)
    {
        using var f = new LiveFixture();
        for (int i = 1; i <= queued; i++) f.Command("UpdateCarStatus", LiveFixture.Record(i * 100, 0, 0));
        f.Command("OnStartUpdate");
        f.Step();

        // The first record is taken at the start; what remains is queued - 1.
        Assert.Equal(dropped, f.Log.Messages.Any(m => m.StartsWith("延迟过高", StringComparison.Ordinal)));
        Assert.Equal(dropped ? 1 : queued - 1, f.Live.traceDatas.Count);
    }

    [Fact]
    public void The_wheels_are_held_with_a_brake_torque_of_20000()
    {
        using var f = new LiveFixture(withCar: false);
        var car = f.AddCar("桑塔纳");
        car.WheelColliders = Enumerable.Range(0, 4)
            .Select(i => f.Scene.CreateObject("Wheel" + i, car.Owner).AddBehaviour<WheelCollider>()).ToArray();
        f.Step();
        Assert.All(car.WheelColliders, w => Assert.Equal(20000f, w.BrakeTorque));
    }
}
