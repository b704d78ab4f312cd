/*
 * Turns a content tree into the bytes of one binary glTF file. Write creates the model and the top
 * node, then Fill walks the tree depth first, giving each node its transform, extras and mesh
 * before its children. Each part of a node becomes one primitive of that node's mesh, with its
 * material from MaterialFor and its buffers from AddPrimitive. The model and the material
 * dictionary are passed down the whole walk, so materials are shared between nodes. Positions,
 * normals and rotations cross into glTF space here through GltfSpace.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using SharpGLTF.Schema2;

namespace Exam3D.Content;

/// <summary>Writes a tree of <see cref="ContentNode"/>s as one GLB whose single top node is the model's root.</summary>
public static class GlbWriter
{
    public const string ExtrasKey = "exam3d";

    public static byte[] Write(ContentNode root)
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("Scene");
        var materials = new Dictionary<Surface, Material>();
        var top = scene.CreateNode(root.Name);
        Fill(model, top, root, materials);
        return model.WriteGLB().ToArray();
    }

    static void Fill(ModelRoot model, Node node, ContentNode src, Dictionary<Surface, Material> materials)
    {
        var e = src.Euler;
        // System.Numerics multiplies row vectors, so the rotation applies first and the
        // translation stays unrotated; swapping the factors would swing the position about the
        // parent's origin.
        node.LocalMatrix = Matrix4x4.CreateFromQuaternion(GltfSpace.Rotation(e.X, e.Y, e.Z))
                           * Matrix4x4.CreateTranslation(GltfSpace.Point(src.Position));
        var ours = new JsonObject();
        // Written only when false, so a missing key means active.
        if (!src.Active) ours["active"] = false;
        // A JsonNode can have only one parent; cloning leaves the source tree unattached, so it
        // can be written again.
        if (src.Components.Count > 0) ours["components"] = src.Components.DeepClone();
        if (ours.Count > 0) node.Extras = new JsonObject { [ExtrasKey] = ours };
        if (src.Parts.Count > 0)
        {
            var mesh = model.CreateMesh(src.Name);
            foreach (var (data, surface) in src.Parts) AddPrimitive(model, mesh, data, MaterialFor(model, surface, materials));
            node.Mesh = mesh;
        }
        foreach (var c in src.Children) Fill(model, node.CreateNode(c.Name), c, materials);
    }

    static Material MaterialFor(ModelRoot model, Surface s, Dictionary<Surface, Material> materials)
    {
        // Surfaces that compare equal share one material and its texture.
        if (materials.TryGetValue(s, out var m)) return m;
        m = model.CreateMaterial(s.Name);
        m.InitializePBRMetallicRoughness();
        if (s.Blend)
        {
            m.Alpha = AlphaMode.BLEND;
            m.DoubleSided = true;
        }
        var bc = m.FindChannel("BaseColor")!.Value;
        bc.Color = s.BaseColor;
        if (s.TexturePng != null)
        {
            var image = model.UseImage(new SharpGLTF.Memory.MemoryImage(s.TexturePng));
            bc.SetTexture(0, image, null!, TextureWrapMode.REPEAT, TextureWrapMode.REPEAT,
                TextureMipMapFilter.DEFAULT, TextureInterpolationFilter.DEFAULT);
        }
        var mr = m.FindChannel("MetallicRoughness")!.Value;
        mr.SetFactor("MetallicFactor", 0f);
        mr.SetFactor("RoughnessFactor", 0.9f);
        if (s.Emissive != Vector3.Zero)
        {
            var em = m.FindChannel("Emissive")!.Value;
            em.Color = new Vector4(s.Emissive, 1);
        }
        materials[s] = m;
        return m;
    }

    static void AddPrimitive(ModelRoot model, Mesh mesh, MeshData data, Material material)
    {
        var prim = mesh.CreatePrimitive();
        var pos = data.Positions.Select(GltfSpace.Point).ToArray();
        // Mirroring z keeps a vector's length, so normalizing only corrects inputs that were not
        // unit length.
        var nrm = data.Normals.Select(n => Vector3.Normalize(GltfSpace.Direction(n))).ToArray();
        prim.SetVertexAccessor("POSITION", Vertices(model, pos, DimensionType.VEC3));
        prim.SetVertexAccessor("NORMAL", Vertices(model, nrm, DimensionType.VEC3));
        prim.SetVertexAccessor("COLOR_0", Vertices(model, data.Colors.ToArray(), DimensionType.VEC4));
        // Texture coordinates are stored only for textured materials, so MaterialFor must have set
        // the texture by now.
        if (material.FindChannel("BaseColor")?.Texture != null)
            prim.SetVertexAccessor("TEXCOORD_0", Vertices(model, data.Uvs.ToArray(), DimensionType.VEC2));
        // The cast is unchecked, but MeshData.Vertex and Append cap a mesh at 65,535 vertices,
        // making 65,534 the highest index.
        var indices = data.Indices.Select(i => (ushort)i).ToArray();
        var ibv = model.UseBufferView(MemoryMarshal.AsBytes(indices.AsSpan()).ToArray(), 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
        var ia = model.CreateAccessor();
        ia.SetIndexData(ibv, 0, indices.Length, IndexEncodingType.UNSIGNED_SHORT);
        prim.SetIndexAccessor(ia);
        prim.Material = material;
    }

    /// <summary>
    /// T must be packed floats matching dim: four Vector3 values with VEC3 give 48 bytes, 12 per
    /// vertex.
    /// </summary>
    static Accessor Vertices<T>(ModelRoot model, T[] values, DimensionType dim) where T : unmanaged
    {
        var bv = model.UseBufferView(MemoryMarshal.AsBytes(values.AsSpan()).ToArray(), 0, null, 0, BufferMode.ARRAY_BUFFER);
        var a = model.CreateAccessor();
        a.SetVertexData(bv, 0, values.Length, new SharpGLTF.Memory.AttributeFormat(dim, EncodingType.FLOAT, false));
        return a;
    }
}
