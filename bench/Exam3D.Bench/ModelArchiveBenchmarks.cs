/*
 * Measures loading a packed model against instancing one already loaded. Setup builds a GLB with
 * Grid, packs it once and keeps both the archive bytes and an opened template. OpenAndInstantiate
 * starts from the bytes each time, while InstantiateOnly reuses the template, so the gap between
 * them is roughly the cost of opening and importing.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Exam3D.Engine;
using Exam3D.Engine.Assets;
using SharpGLTF.Schema2;
using Scene = Exam3D.Engine.Scene;

namespace Exam3D.Bench;

/// <summary>Opening a model archive (decrypt, unzip, import) and instancing its model, for a ~50k-triangle model.</summary>
[MemoryDiagnoser]
public class ModelArchiveBenchmarks
{
    /// <summary>
    /// Packing and opening must use the same key.
    /// </summary>
    const string Key = "0123456789ABCDEF";
    byte[] archive = [];
    ModelTemplate template = null!;

    [Params(50_000)]
    public int Triangles;

    [GlobalSetup]
    public void Setup()
    {
        archive = ModelArchiveWriter.Pack([new("Venue", Grid(Triangles))], Key);
        template = ModelArchives.OpenBytes(archive, Key).LoadModel("Venue");
    }

    [Benchmark]
    public SceneObject OpenAndInstantiate()
    {
        return ModelArchives.OpenBytes(archive, Key).LoadModel("Venue").Instantiate(new Scene());
    }

    /// <summary>
    /// A new scene each call keeps instances from piling up in one scene and slowing later
    /// iterations.
    /// </summary>
    [Benchmark]
    public SceneObject InstantiateOnly() => template.Instantiate(new Scene());

    /// <summary>A flat grid with normals, UVs and colours, split into 16 nodes like a venue's parts.</summary>
    static byte[] Grid(int triangles)
    {
        var model = ModelRoot.CreateModel();
        var root = model.UseScene("Scene").CreateNode("Venue");
        // Each part has side × side cells of two triangles, rounded up: 50,000 / 2 / 16 = 1562.5,
        // whose root 39.5 becomes 40, giving 51,200 triangles in all.
        int parts = 16, side = (int)MathF.Ceiling(MathF.Sqrt(triangles / 2f / parts));
        var mat = model.CreateMaterial("Ground");
        mat.InitializePBRMetallicRoughness();
        for (int p = 0; p < parts; p++)
        {
            var pos = new List<Vector3>(); var nrm = new List<Vector3>(); var uv = new List<Vector2>(); var col = new List<Vector4>();
            for (int z = 0; z <= side; z++)
                for (int x = 0; x <= side; x++)
                {
                    pos.Add(new(x, 0, z)); nrm.Add(Vector3.UnitY); uv.Add(new(x, z)); col.Add(Vector4.One);
                }
            var idx = new List<uint>();
            for (int z = 0; z < side; z++)
                for (int x = 0; x < side; x++)
                {
                    // Rows hold side + 1 vertices, so c lies one row beyond a. With side 40 the
                    // first cell has corners 0, 1, 41 and 42, and its triangles 0-41-1 and 1-41-42
                    // wind to face up, matching the normals.
                    uint a = (uint)(z * (side + 1) + x), b = a + 1, c = a + (uint)side + 1, d = c + 1;
                    idx.AddRange([a, c, b, b, c, d]);
                }
            var prim = model.CreateMesh($"Part{p}").CreatePrimitive();
            prim.SetVertexAccessor("POSITION", Attr(model, pos.ToArray(), DimensionType.VEC3));
            prim.SetVertexAccessor("NORMAL", Attr(model, nrm.ToArray(), DimensionType.VEC3));
            prim.SetVertexAccessor("TEXCOORD_0", Attr(model, uv.ToArray(), DimensionType.VEC2));
            prim.SetVertexAccessor("COLOR_0", Attr(model, col.ToArray(), DimensionType.VEC4));
            var ia = model.CreateAccessor();
            // The indices go in as raw 32-bit values, so the list's element type and the declared
            // encoding must change together.
            ia.SetIndexData(model.UseBufferView(MemoryMarshal.AsBytes(idx.ToArray().AsSpan()).ToArray(), 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER),
                0, idx.Count, IndexEncodingType.UNSIGNED_INT);
            prim.SetIndexAccessor(ia);
            prim.Material = mat;
            root.CreateNode($"Part{p}").Mesh = prim.LogicalParent;
        }
        return model.WriteGLB().ToArray();
    }

    static Accessor Attr<T>(ModelRoot model, T[] data, DimensionType dim) where T : unmanaged
    {
        var a = model.CreateAccessor();
        // The data is copied as tightly packed floats, so T must hold exactly as many floats as
        // dim names, such as Vector3 for VEC3.
        a.SetVertexData(model.UseBufferView(MemoryMarshal.AsBytes(data.AsSpan()).ToArray(), 0, null, 0, BufferMode.ARRAY_BUFFER),
            0, data.Length, new SharpGLTF.Memory.AttributeFormat(dim, EncodingType.FLOAT, false));
        return a;
    }
}
