/*
 * Writes RIFF, fmt and data chunks to memory with the fields as given, so decoder tests can make
 * unsupported or wrongly sized files as well as good ones.
 */
using System.Buffers.Binary;
using System.Text;

namespace Exam3D.Engine.Tests.Audio;

/// <summary>Hand-built WAV files: a header with chosen fields, optional extra chunks, and a data chunk.</summary>
static class WavBuilder
{
    public static byte[] Build(ushort format, int channels, int rate, int bits, byte[] data,
        uint? declaredDataSize = null, bool listChunkFirst = false)
    {
        var ms = new MemoryStream();
        void Tag(string t) => ms.Write(Encoding.ASCII.GetBytes(t));
        void U32(uint v) { Span<byte> b = stackalloc byte[4]; BinaryPrimitives.WriteUInt32LittleEndian(b, v); ms.Write(b); }
        void U16(ushort v) { Span<byte> b = stackalloc byte[2]; BinaryPrimitives.WriteUInt16LittleEndian(b, v); ms.Write(b); }

        // The RIFF size is never the real one, so a decoder that trusted it would fail.
        Tag("RIFF"); U32(0xFFFFFFFF); Tag("WAVE");
        // Five bytes is an odd size, so a padding byte follows that the size doesn't count.
        if (listChunkFirst) { Tag("LIST"); U32(5); ms.Write("INFOx"u8); ms.WriteByte(0); }
        Tag("fmt "); U32(16);
        U16(format); U16((ushort)channels); U32((uint)rate);
        U32((uint)(rate * channels * bits / 8)); U16((ushort)(channels * bits / 8)); U16((ushort)bits);
        Tag("data"); U32(declaredDataSize ?? (uint)data.Length);
        ms.Write(data);
        return ms.ToArray();
    }
}
