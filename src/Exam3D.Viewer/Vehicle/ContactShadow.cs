using System.Numerics;
using Exam3D.Engine;
using Exam3D.Engine.Rendering;

namespace Exam3D.Viewer.Vehicle;

/// <summary>
/// A soft dark patch on the ground under the car, so that it sits on the road instead of floating over it.
/// One small blended mesh of its own, made from the car's footprint when the car is made: dark under the
/// body, fading out a little beyond it. Cheap on software GL, where real shadow maps are not.
/// </summary>
public sealed class ContactShadow : Behaviour
{
    public const string ObjectName = "ContactShadow";
    /// <summary>Opacity under the middle of the car.</summary>
    public const float Darkness = 0.6f;
    /// <summary>How far beyond the car's outline the patch fades out, metres.</summary>
    public const float Softness = 0.4f;
    /// <summary>Height above the car's lowest point, metres: just clear of the road it stands on.</summary>
    const float Lift = 0.015f;

    /// <summary>The patch's object, a child of the car; none while the car has no meshes.</summary>
    public SceneObject? Shadow { get; private set; }

    /// <summary>Made with the car, so the patch is there from its first frame; the car's meshes exist by then.</summary>
    protected override void OnCreate()
    {
        if (Owner.FindInSubtree(ObjectName) != null) return;
        if (Footprint() is not var (min, max)) return;
        var centre = (min + max) / 2;
        Shadow = Scene.CreateObject(ObjectName, Owner);
        Shadow.LocalPosition = new Vector3(centre.X, min.Y + Lift, centre.Z);
        var renderer = Shadow.AddBehaviour<MeshRenderer>();
        renderer.Mesh = Patch((max.X - min.X) / 2, (max.Z - min.Z) / 2);
        renderer.Material = new Material { Name = ObjectName, BaseColor = new Vector4(0, 0, 0, 1), Transparent = true, DoubleSided = true };
    }

    /// <summary>The box round the car's shown meshes, in the car's own frame; null when it has none.</summary>
    (Vector3 Min, Vector3 Max)? Footprint()
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        bool any = false;
        foreach (var r in Owner.GetBehavioursInSubtree<MeshRenderer>())
        {
            if (r.Mesh == null || r.Mesh.Positions.Length == 0) continue;
            var (lo, hi) = r.Mesh.Bounds();
            for (int i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z);
                var p = Owner.InverseTransformPoint(r.Owner.TransformPoint(corner));
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            any = true;
        }
        return any ? (min, max) : null;
    }

    /// <summary>A flat rounded-off rectangle: opaque over the inner part of the footprint, fading to nothing
    /// <see cref="Softness"/> beyond its edge.</summary>
    static Mesh Patch(float halfWidth, float halfLength)
    {
        float ix = Math.Max(halfWidth - 0.15f, 0.1f), iz = Math.Max(halfLength - 0.25f, 0.1f);
        float ox = halfWidth + Softness, oz = halfLength + Softness;
        var inner = new Vector4(0, 0, 0, Darkness);
        var outer = new Vector4(0, 0, 0, 0);
        // Inner corners 0..3, then outer corners 4..7, both in order round the patch.
        var positions = new Vector3[]
        {
            new(-ix, 0, -iz), new(ix, 0, -iz), new(ix, 0, iz), new(-ix, 0, iz),
            new(-ox, 0, -oz), new(ox, 0, -oz), new(ox, 0, oz), new(-ox, 0, oz),
        };
        var indices = new List<int> { 0, 3, 2, 0, 2, 1 };
        for (int k = 0; k < 4; k++)
        {
            int a = k, b = (k + 1) % 4;
            indices.AddRange([a, 4 + a, 4 + b, a, 4 + b, b]);
        }
        return new Mesh
        {
            Name = ObjectName,
            Positions = positions,
            Normals = Enumerable.Repeat(Vector3.UnitY, 8).ToArray(),
            Colors = [inner, inner, inner, inner, outer, outer, outer, outer],
            Uvs = new Vector2[8],
            Indices = indices.ToArray(),
        };
    }
}
