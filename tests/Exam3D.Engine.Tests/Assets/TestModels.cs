using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using SharpGLTF.Schema2;

namespace Exam3D.Engine.Tests.Assets;

/// <summary>Small glTF models made in code for the archive and import tests.</summary>
static class TestModels
{
    public const string Key = "0123456789ABCDEF";

    /// <summary>
    /// "Car" (root, carrying a Probe component that names "WheelFL" and the Light on it) with child "WheelFL"
    /// at glTF (0, 0.3, 1.2), turned 90° about glTF +y, holding a Light, and a hidden child "Lamp" whose mesh has
    /// two primitives. The car's mesh is one triangle with vertex colours, its second vertex at glTF +z.
    /// </summary>
    public static byte[] Car()
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("Scene");
        var car = scene.CreateNode("Car");
        car.Mesh = TriangleMesh(model, "Body",
            [new(0, 0, 0), new(0, 0, 1), new(1, 0, 0)],
            [new(1, 0, 0, 1), new(0, 1, 0, 1), new(0, 0, 1, 1)],
            [0, 1, 2], new Vector4(0.5f, 0.5f, 0.5f, 1), emissive: new Vector3(0.2f, 0.1f, 0));
        car.Extras = JsonNode.Parse("""
            {"exam3d":{"components":[
              {"type":"Probe","Radius":0.311,"Wheels":["WheelFL"],"Lamp":"WheelFL","Offset":[1,2,3],"Mode":"Fast","Label":"x"},
              {"type":"NoSuchThing","a":1}]}}
            """);
        var wheel = car.CreateNode("WheelFL");
        wheel.LocalMatrix = Matrix4x4.CreateFromQuaternion(Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2))
                            * Matrix4x4.CreateTranslation(0, 0.3f, 1.2f);
        wheel.Extras = JsonNode.Parse("""{"exam3d":{"components":[{"type":"Light","Kind":"Point","Color":[1,0.5,0],"Intensity":2,"Range":4}]}}""");
        // Extras as a JSON text, the way a string custom property is exported; two primitives in one mesh.
        var lamp = car.CreateNode("Lamp");
        lamp.Extras = new JsonObject { ["exam3d"] = """{"active":false}""" };
        lamp.Mesh = TriangleMesh(model, "Lamp", [new(0, 0, 0), new(0, 1, 0), new(1, 0, 0)], [Vector4.One, Vector4.One, Vector4.One],
            [0, 1, 2], Vector4.One, Vector3.One);
        AddPrimitive(model, lamp.Mesh, [new(0, 0, 0), new(0, 0, 1), new(0, 1, 0)]);
        return model.WriteGLB().ToArray();
    }

    static void AddPrimitive(ModelRoot model, SharpGLTF.Schema2.Mesh mesh, Vector3[] pos)
    {
        var prim = mesh.CreatePrimitive();
        prim.SetVertexAccessor("POSITION", Accessor(model, MemoryMarshal.AsBytes(pos.AsSpan()).ToArray(), pos.Length, DimensionType.VEC3));
    }

    /// <summary>A flat grid of about <paramref name="triangles"/> triangles under one node.</summary>
    public static byte[] Grid(int triangles)
    {
        int side = (int)MathF.Ceiling(MathF.Sqrt(triangles / 2f));
        var pos = new List<Vector3>();
        var col = new List<Vector4>();
        for (int z = 0; z <= side; z++)
            for (int x = 0; x <= side; x++) { pos.Add(new(x, 0, z)); col.Add(Vector4.One); }
        var idx = new List<uint>();
        for (int z = 0; z < side; z++)
            for (int x = 0; x < side; x++)
            {
                uint a = (uint)(z * (side + 1) + x), b = a + 1, c = a + (uint)side + 1, d = c + 1;
                idx.AddRange([a, c, b, b, c, d]);
            }
        var model = ModelRoot.CreateModel();
        var node = model.UseScene("Scene").CreateNode("Ground");
        node.Mesh = TriangleMesh(model, "Ground", pos.ToArray(), col.ToArray(), idx.ToArray(), Vector4.One, Vector3.Zero);
        return model.WriteGLB().ToArray();
    }

    public static SharpGLTF.Schema2.Mesh TriangleMesh(ModelRoot model, string name, Vector3[] pos, Vector4[] colors,
        uint[] indices, Vector4 baseColor, Vector3 emissive)
    {
        var mesh = model.CreateMesh(name);
        var prim = mesh.CreatePrimitive();
        prim.SetVertexAccessor("POSITION", Accessor(model, MemoryMarshal.AsBytes(pos.AsSpan()).ToArray(), pos.Length, DimensionType.VEC3));
        prim.SetVertexAccessor("COLOR_0", Accessor(model, MemoryMarshal.AsBytes(colors.AsSpan()).ToArray(), colors.Length, DimensionType.VEC4));
        var ibv = model.UseBufferView(MemoryMarshal.AsBytes(indices.AsSpan()).ToArray(), 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
        var ia = model.CreateAccessor();
        ia.SetIndexData(ibv, 0, indices.Length, IndexEncodingType.UNSIGNED_INT);
        prim.SetIndexAccessor(ia);
        var mat = model.CreateMaterial(name + "Mat");
        mat.InitializePBRMetallicRoughness();
        var bc = mat.FindChannel("BaseColor")!.Value;
        bc.Color = baseColor;
        var em = mat.FindChannel("Emissive")!.Value;
        em.Color = new Vector4(emissive, 1);
        prim.Material = mat;
        return mesh;
    }

    static Accessor Accessor(ModelRoot model, byte[] bytes, int count, DimensionType dim)
    {
        var bv = model.UseBufferView(bytes, 0, null, 0, BufferMode.ARRAY_BUFFER);
        var a = model.CreateAccessor();
        a.SetVertexData(bv, 0, count, new SharpGLTF.Memory.AttributeFormat(dim, EncodingType.FLOAT, false));
        return a;
    }
}
