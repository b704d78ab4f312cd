/*
 * Checks which enter and exit events trigger volumes report, and that each overlap is reported
 * once. Setup gives a volume and a moving box a TriggerLog each; the tests move, disable or
 * destroy the box, run steps and compare the recorded lists. Events are looked for only after a
 * step, so each change of position or state is followed by at least one.
 */
using System.Numerics;
using Exam3D.Engine.Physics;

namespace Exam3D.Engine.Tests.Physics;

public class TriggerTests
{
    /// <summary>A 2 m volume at the origin, as a box or as a cube mesh, listening; and a 1 m moving box, listening too.</summary>
    static (PhysicsScene s, TriggerLog volume, SceneObject mover, TriggerLog moverLog) Setup(bool meshVolume)
    {
        var s = new PhysicsScene();
        var v = meshVolume
            ? s.MeshObject("Volume", PhysicsScene.Cube(), Vector3.Zero, trigger: true)
            : s.Box("Volume", Vector3.Zero, Vector3.One, trigger: true);
        // Both shapes are built one unit wide, so the scale makes the volume span -1 to 1 either
        // way.
        v.LocalScale = new Vector3(2);
        var mover = s.Box("CarCollider", new Vector3(-5, 0, 0), Vector3.One);
        // Kinematic, so physics leaves the box where the test puts it; without a rigid body on
        // either side, the pair would report nothing.
        mover.AddBehaviour<Rigidbody>().IsKinematic = true;
        return (s, v.AddBehaviour<TriggerLog>(), mover, mover.AddBehaviour<TriggerLog>());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_box_moved_through_a_volume_enters_once_stays_silent_and_exits_once(bool meshVolume)
    {
        var (s, volume, mover, moverLog) = Setup(meshVolume);
        s.Step(3);
        Assert.Empty(volume.Events);

        // Into the middle of the volume, then wait there.
        for (float x = -5; x <= 0; x += 0.25f) { mover.Position = new Vector3(x, 0, 0); s.Step(); }
        // Twenty steps at rest inside the volume: a lasting overlap must not add another enter.
        s.Step(20);
        Assert.Equal(["enter CarCollider"], volume.Events);
        Assert.Equal(["enter Volume"], moverLog.Events);

        for (float x = 0; x <= 5; x += 0.25f) { mover.Position = new Vector3(x, 0, 0); s.Step(); }
        s.Step(5);
        Assert.Equal(["enter CarCollider", "exit CarCollider"], volume.Events);
        Assert.Equal(["enter Volume", "exit Volume"], moverLog.Events);
    }

    [Theory]
    [InlineData("destroy object")]
    [InlineData("disable collider")]
    public void A_collider_that_leaves_inside_a_volume_exits_and_never_enters_stale(string how)
    {
        var (s, volume, mover, _) = Setup(meshVolume: false);
        mover.Position = Vector3.Zero;
        s.Step();
        Assert.Equal(["enter CarCollider"], volume.Events);

        if (how == "destroy object") mover.Destroy();
        else mover.GetBehaviour<BoxCollider>()!.Enabled = false;
        // The box never moved out, so the exit has to come from its collider being gone.
        s.Step(5);
        Assert.Equal(["enter CarCollider", "exit CarCollider"], volume.Events);

        // Back in the world while still inside: that is a new overlap, reported once.
        if (how == "disable collider")
        {
            mover.GetBehaviour<BoxCollider>()!.Enabled = true;
            s.Step(5);
            Assert.Equal(["enter CarCollider", "exit CarCollider", "enter CarCollider"], volume.Events);
        }
    }

    [Fact]
    public void Two_fixed_colliders_without_a_rigid_body_report_nothing()
    {
        // The boxes overlap and one is a trigger, so the missing Rigidbody is what keeps the log
        // empty.
        var s = new PhysicsScene();
        var log = s.Box("Volume", Vector3.Zero, new Vector3(2), trigger: true).AddBehaviour<TriggerLog>();
        s.Box("Post", Vector3.Zero, Vector3.One);
        s.Step(3);
        Assert.Empty(log.Events);
    }
}
