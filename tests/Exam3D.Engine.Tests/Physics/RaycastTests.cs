/*
 * Checks PhysicsWorld.Raycast against known geometry: layer masks, triggers, ray length, turned
 * boxes, a large mesh and moved objects. Most tests share the scene from Setup, whose heights and
 * positions give the expected distances, so moving anything there changes the numbers below. No
 * test runs a physics step before casting, so a ray has to see the objects as they stand at the
 * call.
 */
using System.Numerics;
using Exam3D.Engine.Physics;

namespace Exam3D.Engine.Tests.Physics;

public class RaycastTests
{
    const int GroundLayer = 3, PropLayer = 5;

    /// <summary>A quad mesh on layer 3 at height 1 (scaled ×2), under a trigger box and above nothing else.</summary>
    static PhysicsScene Setup()
    {
        var s = new PhysicsScene();
        var ground = s.MeshObject("Ground", PhysicsScene.Quad(10), new Vector3(0, 1, 0));
        ground.LocalScale = new Vector3(2, 1, 2);
        ground.Layer = GroundLayer;
        s.Box("Volume", new Vector3(0, 3, 0), new Vector3(4, 1, 4), trigger: true).Layer = GroundLayer;
        s.Box("Crate", new Vector3(8, 1.5f, 0), Vector3.One, rotation: Euler.ToQuaternion(0, 45, 0)).Layer = PropLayer;
        return s;
    }

    /// <summary>
    /// From y = 5 the volume's top at 3.5 is 1.5 away and the ground at 1 is 4 away, so the volume
    /// wins only when triggers are asked for. The last two rows miss because the crate, around x =
    /// 8, is not under x = 1.3.
    /// </summary>
    [Theory]
    [InlineData(1 << GroundLayer, false, "Ground", 4.0f)]
    [InlineData(1 << GroundLayer, true, "Volume", 1.5f)]
    [InlineData(PhysicsWorld.AllLayers, false, "Ground", 4.0f)]
    [InlineData(~(1 << GroundLayer), false, null, 0f)]
    [InlineData(1 << PropLayer, true, null, 0f)]
    public void A_downward_ray_hits_the_nearest_collider_in_the_mask(int mask, bool triggers, string? name, float distance)
    {
        var s = Setup();
        bool hit = s.World.Raycast(new Vector3(1.3f, 5, -1.1f), -Vector3.UnitY, 100, mask, out var h, triggers);
        Assert.Equal(name != null, hit);
        if (name == null) return;
        Assert.Equal(name, h.Object.Name);
        Assert.Equal(distance, h.Distance, 4);
        Assert.True(Vector3.Distance(new Vector3(1.3f, 5 - distance, -1.1f), h.Point) < 1e-4f);
        Assert.Equal(Vector3.UnitY, h.Normal);
    }

    [Theory]
    [InlineData(3.9f, true)]  // just short of reaching the ground
    [InlineData(4.1f, false)]
    public void A_ray_stops_at_its_length(float length, bool misses)
    {
        var s = Setup();
        // The ground is 4 below the start. The trigger volume, only 1.5 below, must be ignored
        // when the last argument is left out, or the 3.9 ray would hit it.
        Assert.Equal(!misses, s.World.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, length, 1 << GroundLayer, out _));
    }

    [Fact]
    public void A_ray_hits_a_turned_box_on_its_face_and_a_ray_from_inside_passes_out()
    {
        var s = Setup();
        // The crate is turned 45°: along x a ray meets its edge at half a diagonal from the centre.
        Assert.True(s.World.Raycast(new Vector3(0, 1.5f, 0), Vector3.UnitX, 20, 1 << PropLayer, out var h));
        // Half the diagonal of a unit square is √0.5 ≈ 0.707, so the hit is about 7.293 away.
        Assert.Equal(8 - MathF.Sqrt(0.5f), h.Distance, 4);
        Assert.False(s.World.Raycast(new Vector3(8, 1.5f, 0), Vector3.UnitX, 20, 1 << PropLayer, out _));
    }

    [Fact]
    public void A_ray_finds_the_right_triangle_of_a_large_venue_mesh()
    {
        var s = new PhysicsScene();
        // 224 × 224 cells: about 100,000 triangles of gently rolling ground.
        static float Height(float x, float z) => MathF.Sin(x * 0.3f) + 0.5f * MathF.Cos(z * 0.2f);
        s.MeshObject("Venue", PhysicsScene.Terrain(224, Height), Vector3.Zero);
        // The first and last points are grid corners; the middle one lies inside a cell, where
        // only a range holds: the height stays within ±1.5, and 1.6 leaves a margin.
        foreach (var (x, z) in new[] { (10f, 10f), (100.25f, 33.5f), (223f, 1f) })
        {
            Assert.True(s.World.Raycast(new Vector3(x, 50, z), -Vector3.UnitY, 200, PhysicsWorld.AllLayers, out var h));
            Assert.Equal("Venue", h.Object.Name);
            // At whole-metre grid points the surface is exactly the height field.
            if (x == MathF.Floor(x) && z == MathF.Floor(z)) Assert.Equal(50 - Height(x, z), h.Distance, 3);
            else Assert.InRange(h.Distance, 50 - 1.6f, 50 + 1.6f);
        }
    }

    [Fact]
    public void A_collider_moved_by_code_is_hit_where_it_is_now()
    {
        var s = Setup();
        var crate = s.Scene.Find("Crate")!;
        // Moved to the other side without a step; at its old place, x = 8, it would be behind the
        // ray and missed.
        crate.Position = new Vector3(-8, 1.5f, 0);
        Assert.True(s.World.Raycast(new Vector3(0, 1.5f, 0), -Vector3.UnitX, 20, 1 << PropLayer, out var h));
        Assert.Equal("Crate", h.Object.Name);
    }
}
