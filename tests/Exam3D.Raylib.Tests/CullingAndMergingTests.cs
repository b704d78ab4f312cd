/*
 * Checks three steps that decide what is drawn and lit: culling boxes against a camera's frustum,
 * merging still meshes into batches, and picking the point lamps for a camera. The culling cases
 * share one fixed frustum, and the lamp test builds an equal one for itself. The merging tests set
 * up a small scene, then look either at one combined mesh or at the batches a StaticBatches keeps
 * between two updates.
 */
using System.Numerics;
using Exam3D.Engine;
using Exam3D.Engine.Rendering;
using Exam3D.Raylib.Rendering;

namespace Exam3D.Raylib.Tests;

public class CullingAndMergingTests
{
    /// <summary>A camera at the origin looking along +z, 60° high, 16:9, from 0.1 to 500 m.</summary>
    static readonly Frustum Ahead = Frustum.From(
        GlSpace.View(Vector3.Zero, Quaternion.Identity) * GlSpace.Perspective(60, 16 / 9f, 0.1f, 500));

    /// <summary>
    /// At z = 10 the view reaches about 5.8 m up and 10.3 m sideways from the axis (10 × tan 30°,
    /// then × 16/9). The last box spans x 8 to 16 and z 6 to 14; at z = 14 the half width is about
    /// 14.4, so its corner at x = 8 is in view though its centre is not.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 10, 1, true)]       // straight ahead
    [InlineData(0, 0, -10, 1, false)]     // behind
    [InlineData(100, 0, 10, 1, false)]    // far off to the right
    [InlineData(-100, 0, 10, 1, false)]   // far off to the left
    [InlineData(0, 50, 10, 1, false)]     // high above
    [InlineData(0, 0, 600, 1, false)]     // beyond the far plane
    [InlineData(0, 0, -3, 5, true)]       // behind, but big enough to reach into view
    [InlineData(12, 0, 10, 4, true)]      // mostly outside the edge, a corner inside
    public void A_box_is_drawn_unless_wholly_outside_the_view(float x, float y, float z, float half, bool seen) =>
        Assert.Equal(seen, Ahead.MaySee(new Vector3(x, y, z), new Vector3(half)));

    [Fact]
    public void A_turned_and_scaled_box_is_bounded_in_world_space()
    {
        // The matrices apply from left to right: half extents (1, 1, 3) stretch to (2, 1, 3), the
        // quarter turn about y swaps x and z to give (3, 1, 2), and the move shifts only the
        // centre.
        var world = Matrix4x4.CreateScale(2, 1, 1) * Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateTranslation(10, 0, 0);
        var (centre, extents) = Frustum.WorldBox(Vector3.Zero, new Vector3(1, 1, 3), world);
        Assert.Equal(new Vector3(10, 0, 0), Round(centre));
        Assert.Equal(new Vector3(3, 1, 2), Round(extents));
    }

    [Fact]
    public void Merging_keeps_world_placement_and_the_front_of_mirrored_parts()
    {
        var scene = new Scene();
        var plain = scene.CreateObject("Plain");
        plain.Position = new Vector3(5, 0, 0);
        var mirrored = scene.CreateObject("Mirrored");
        // A negative scale on one axis reverses the winding, so with unchanged indices this
        // triangle's front would face down.
        mirrored.LocalScale = new Vector3(-1, 1, 1);
        var triangle = new Mesh { Positions = [Vector3.Zero, Vector3.UnitZ, Vector3.UnitX], Normals = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY], Indices = [0, 1, 2] };
        var renderers = new List<MeshRenderer>();
        foreach (var o in new[] { plain, mirrored })
        {
            var r = o.AddBehaviour<MeshRenderer>();
            r.Mesh = triangle;
            renderers.Add(r);
        }

        var merged = StaticBatches.Combine(renderers, "merged");

        Assert.Equal(new[] { new Vector3(5, 0, 0), new Vector3(5, 0, 1), new Vector3(6, 0, 0) }, merged.Positions[..3]);
        // The second part's indices start at 3, after the first part's vertices, and its last two
        // are swapped to undo the mirroring.
        Assert.Equal(new[] { 0, 1, 2, 3, 5, 4 }, merged.Indices);
        // Both triangles face up, so both fronts are seen from above as before.
        for (int t = 0; t < 6; t += 3)
        {
            var p = merged.Positions;
            var n = MeshBuilder.FaceNormal(p[merged.Indices[t]], p[merged.Indices[t + 1]], p[merged.Indices[t + 2]]);
            Assert.Equal(MeshBuilder.FaceNormal(triangle.Positions[0], triangle.Positions[1], triangle.Positions[2]), n);
        }
    }

    [Fact]
    public void A_part_leaving_the_still_scenery_merges_its_own_cell_again_and_the_other_cells_keep_their_batches()
    {
        var scene = new Scene();
        var triangle = new Mesh { Positions = [Vector3.Zero, Vector3.UnitZ, Vector3.UnitX], Indices = [0, 1, 2] };
        var still = new List<MeshRenderer>();
        // Two trees in the first cell, one in a cell far off.
        foreach (var x in new[] { 1f, 3f, 3 * StaticBatches.CellSize })
        {
            var tree = scene.CreateObject("Tree").AddBehaviour<MeshRenderer>();
            // With z = 1 the trees differ only in their x cell, which gives the batch names "still
            // 0,0" and "still 3,0" looked up below.
            tree.Owner.Position = new Vector3(x, 0, 1);
            tree.Mesh = triangle;
            still.Add(tree);
        }
        var batches = new StaticBatches();
        batches.Update(still);
        var before = batches.Batches.ToDictionary(b => b.Mesh.Name);

        // The second tree is faded before the camera: it is drawn apart until it comes back.
        still.RemoveAt(1);
        batches.Update(still);
        var after = batches.Batches.ToDictionary(b => b.Mesh.Name);

        Assert.Equal(before.Keys.Order(), after.Keys.Order());
        Assert.Same(before["still 3,0"], after["still 3,0"]);
        Assert.NotSame(before["still 0,0"], after["still 0,0"]);
        // Three positions are one triangle, so the removed tree's vertices have left the batch.
        Assert.Equal(3, after["still 0,0"].Mesh.Positions.Length);
    }

    /// <summary>
    /// A turn by a float π / 2 leaves tiny residues and Vector3 equality is exact, so results are
    /// rounded before they are compared.
    /// </summary>
    static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));
}

public class LampChoiceTests
{
    [Fact]
    public void A_camera_gets_the_nearest_lamps_whose_reach_it_can_see_at_most_eight()
    {
        var scene = new Scene();
        void Lamp(string name, Vector3 at, float range = 3)
        {
            var o = scene.CreateObject(name);
            o.Position = at;
            var l = o.AddBehaviour<Light>();
            l.Kind = LightKind.Point;
            l.Range = range;
            l.Color = new Vector3(1, 0, 0);
        }
        Lamp("Behind", new Vector3(0, 0, -20));
        // This reach runs from z = -7 to 3 and so enters the view, whereas the lamp at -20 reaches
        // only to -17.
        Lamp("BehindButReaching", new Vector3(0, 0, -2), range: 5);
        for (int i = 0; i < 10; i++) Lamp($"Ahead{i}", new Vector3(0, 0, 10 + i * 5));
        var lighting = new FrameLighting();
        lighting.Gather(scene);
        var view = Frustum.From(GlSpace.View(Vector3.Zero, Quaternion.Identity) * GlSpace.Perspective(60, 16 / 9f, 0.1f, 500));

        lighting.Select(view, Vector3.Zero);

        Assert.Equal(LitShader.MaxPointLights, lighting.PointCount);
        var chosen = lighting.PointPositions[..lighting.PointCount].Select(p => p.Z).ToArray();
        // Eleven lamps reach into view. The eight nearest the eye, nearest first, are the one
        // behind and the first seven ahead; those at 45, 50 and 55 are left out.
        Assert.Equal(new[] { -2f, 10, 15, 20, 25, 30, 35, 40 }, chosen);
    }
}
