/*
 * Checks that a base-colour texture and its coordinates survive the import. Sign builds a
 * one-triangle GLB around a PNG encoded here by Png, Chunk and Crc32, so the pixels are known
 * exactly and no image file is needed. One test compares the decoded RGBA bytes, the other the
 * coordinates after a texture transform. A test adds its own attributes through Sign's callback,
 * which runs before the model is written.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using System.Runtime.InteropServices;
using Exam3D.Engine.Assets;
using SharpGLTF.Schema2;

namespace Exam3D.Engine.Tests.Assets;

public class TextureTests
{
    /// <summary>A triangle "Sign" painted with a 2×1 red-and-green texture; <paramref name="paint"/> may set more
    /// of the base-colour channel.</summary>
    static byte[] Sign(Action<ModelRoot, MeshPrimitive, MaterialChannel>? paint = null)
    {
        byte[] rgb = [255, 0, 0, 0, 255, 0]; // 2×1: red, green
        var model = ModelRoot.CreateModel();
        var mat = model.CreateMaterial("Painted");
        mat.InitializePBRMetallicRoughness();
        // The encoded PNG is embedded as it is, so the importer has to decode it.
        var image = model.UseImage(new SharpGLTF.Memory.MemoryImage(Png(2, 1, rgb)));
        var channel = mat.FindChannel("BaseColor")!.Value;
        channel.SetTexture(0, image, null!, TextureWrapMode.REPEAT, TextureWrapMode.REPEAT,
            TextureMipMapFilter.DEFAULT, TextureInterpolationFilter.DEFAULT);
        var prim = model.CreateMesh("Quad").CreatePrimitive();
        Vector3[] pos = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)];
        prim.SetVertexAccessor("POSITION", Vectors(model, MemoryMarshal.AsBytes(pos.AsSpan()).ToArray(), DimensionType.VEC3));
        prim.Material = mat;
        // Runs once the material and positions are in place and before WriteGLB; later changes
        // would not reach the bytes.
        paint?.Invoke(model, prim, channel);
        // LogicalParent is the mesh that the primitive was created in.
        model.UseScene("Scene").CreateNode("Sign").Mesh = prim.LogicalParent;
        return model.WriteGLB().ToArray();
    }

    /// <summary>
    /// Makes a float accessor for exactly three vertices, so the bytes must hold three vectors of
    /// the given dimension, matching the triangle.
    /// </summary>
    static Accessor Vectors(ModelRoot model, byte[] bytes, DimensionType dimension)
    {
        var bv = model.UseBufferView(bytes, 0, null, 0, BufferMode.ARRAY_BUFFER);
        var acc = model.CreateAccessor();
        acc.SetVertexData(bv, 0, 3, new SharpGLTF.Memory.AttributeFormat(dimension, EncodingType.FLOAT, false));
        return acc;
    }

    [Fact]
    public void A_base_colour_texture_is_decoded_into_rgba_pixels()
    {
        var template = GltfImporter.ImportGlb(Sign(), "Sign");
        var tex = Assert.IsType<Exam3D.Engine.Rendering.Texture2D>(template.Root.Parts.Single().Material.Texture);
        Assert.Equal((2, 1), (tex.Width, tex.Height));
        // The PNG has no alpha; each pixel gains 255 as its fourth byte.
        Assert.Equal([255, 0, 0, 255, 0, 255, 0, 255], tex.Rgba);
    }

    [Fact]
    public void A_texture_transform_is_applied_to_the_coordinate_set_it_names()
    {
        var glb = Sign((model, prim, channel) =>
        {
            // The first set is filled with nines so that reading the wrong set gives results far
            // from those expected.
            Vector2[] first = [new(9, 9), new(9, 9), new(9, 9)], second = [new(0, 0), new(1, 0), new(0, 1)];
            prim.SetVertexAccessor("TEXCOORD_0", Vectors(model, MemoryMarshal.AsBytes(first.AsSpan()).ToArray(), DimensionType.VEC2));
            prim.SetVertexAccessor("TEXCOORD_1", Vectors(model, MemoryMarshal.AsBytes(second.AsSpan()).ToArray(), DimensionType.VEC2));
            // Offset, scale, rotation, and the coordinate set. The final 1 overrides the set 0
            // that SetTexture named.
            channel.SetTransform(new Vector2(0.5f, 0), new Vector2(2, 1), MathF.PI / 2, 1);
        });
        var uvs = GltfImporter.ImportGlb(glb, "Sign").Root.Parts.Single().Mesh.Uvs!;
        // uv' = T·R·S·uv: (1, 0) scales to (2, 0), turns to (0, −2), moves to (0.5, −2).
        Vector2[] expected = [new(0.5f, 0), new(0.5f, -2), new(1.5f, 0)];
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(expected[i].X, uvs[i].X, 5);
            Assert.Equal(expected[i].Y, uvs[i].Y, 5);
        }
    }

    /// <summary>An 8-bit RGB PNG, unfiltered.</summary>
    static byte[] Png(int w, int h, byte[] rgb)
    {
        var raw = new MemoryStream();
        // PNG wants a filter byte before each row; 0 means the row is stored unfiltered.
        for (int y = 0; y < h; y++) { raw.WriteByte(0); raw.Write(rgb, y * w * 3, w * 3); }
        var z = new MemoryStream();
        // The compressor writes its last block and checksum when disposed, so z may be read only
        // after this using ends.
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true)) zs.Write(raw.ToArray());
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        // Eight bits per channel, colour type 2 for RGB. The three bytes left at zero are the
        // compression, filter and interlace methods.
        ihdr[8] = 8; ihdr[9] = 2;
        var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    static void Chunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        // The length counts the data alone, without type or checksum, and is big-endian like PNG's
        // other numbers.
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        System.Text.Encoding.ASCII.GetBytes(type, head.AsSpan(4));
        s.Write(head);
        s.Write(data);
        var crc = new byte[4];
        // The checksum covers the type and the data but not the length, hence the slice from 4.
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32([.. head[4..], .. data]));
        s.Write(crc);
    }

    /// <summary>
    /// The bitwise CRC-32 that PNG uses: lowest bit first, starting from all ones and inverted at
    /// the end. A decoder that checks it would reject a chunk with any other value.
    /// </summary>
    static uint Crc32(byte[] bytes)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in bytes)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }
}
