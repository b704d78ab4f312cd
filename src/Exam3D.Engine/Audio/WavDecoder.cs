/*
 * Turns the bytes of a WAV file into an AudioClip in one forward pass, keeping nothing between
 * calls. Decode checks the 12-byte header, then walks the chunks: a supported fmt chunk sets
 * channels, rate and bits, and the first data chunk ends the walk, its bytes going through Samples
 * to become 16-bit values. Input it rejects raises InvalidDataException.
 */
using System.Buffers.Binary;
using System.Text;

namespace Exam3D.Engine.Audio;

/// <summary>
/// Reads RIFF/WAVE PCM (8 or 16 bits, mono or stereo, any rate). Other chunks (LIST, fact, ...) are skipped.
/// Streaming writers leave the data size at 0xFFFFFFFF or larger than what was written, so it is clamped to
/// the bytes present.
/// </summary>
public static class WavDecoder
{
    const ushort FormatPcm = 1;
    const ushort FormatExtensible = 0xFFFE;

    public static AudioClip Decode(byte[] wav, string name = "")
    {
        var span = wav.AsSpan();
        if (span.Length < 12 || Tag(span, 0) != "RIFF" || Tag(span, 8) != "WAVE")
            throw new InvalidDataException("not a WAV file: no RIFF/WAVE header");

        int channels = 0, rate = 0, bits = 0;
        bool haveFormat = false;
        int pos = 12;
        while (pos + 8 <= span.Length)
        {
            string id = Tag(span, pos);
            uint declared = BinaryPrimitives.ReadUInt32LittleEndian(span[(pos + 4)..]);
            int body = pos + 8;
            // The loop condition keeps body within the span, so the subtraction cannot go negative
            // and the result fits an int: a declared 0xFFFFFFFF with 1000 bytes left gives 1000.
            int size = (int)Math.Min(declared, (uint)(span.Length - body));
            if (id == "fmt ")
            {
                if (size < 16) throw new InvalidDataException("WAV fmt chunk is too short");
                ushort format = BinaryPrimitives.ReadUInt16LittleEndian(span[body..]);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(span[(body + 2)..]);
                rate = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(span[(body + 4)..]), int.MaxValue);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(span[(body + 14)..]);
                // Extensible headers name their real format in the first two bytes of the sub-format GUID.
                if (format == FormatExtensible && size >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(span[(body + 24)..]);
                if (format != FormatPcm) throw new InvalidDataException($"WAV format {format} is not supported: only PCM");
                if (bits != 8 && bits != 16) throw new InvalidDataException($"WAV with {bits} bits per sample is not supported: only 8 or 16");
                if (channels is < 1 or > 2) throw new InvalidDataException($"WAV with {channels} channels is not supported: only mono or stereo");
                if (rate <= 0) throw new InvalidDataException("WAV sample rate is 0");
                haveFormat = true;
            }
            else if (id == "data")
            {
                // Samples divides by a frame size made from channels and bits, which are still 0
                // until a fmt chunk is read.
                if (!haveFormat) throw new InvalidDataException("WAV data chunk comes before its fmt chunk");
                return new AudioClip(name, channels, rate, Samples(span.Slice(body, size), channels, bits));
            }
            // Chunks are padded to an even length.
            long next = (long)body + declared + (declared & 1);
            // The sum is a long because a declared size near 4 GiB would overflow an int; past
            // this check the cast is exact. With body 20 and declared 5, next is 26.
            if (next > span.Length) break;
            pos = (int)next;
        }
        throw new InvalidDataException(haveFormat ? "WAV file has no data chunk" : "WAV file has no fmt chunk");
    }

    static short[] Samples(ReadOnlySpan<byte> data, int channels, int bits)
    {
        int bytesPerFrame = channels * bits / 8;
        // Integer division drops a trailing partial frame, so AudioClip gets whole frames: 10
        // bytes of 16-bit stereo give 2 frames, 4 samples.
        int frames = data.Length / bytesPerFrame;
        var samples = new short[frames * channels];
        // 8-bit samples are unsigned around 128, so 0 becomes -32768, 128 becomes 0 and 255
        // becomes 32512.
        if (bits == 8)
            for (int i = 0; i < samples.Length; i++) samples[i] = (short)((data[i] - 128) << 8);
        else
            for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(data[(2 * i)..]);
        return samples;
    }

    static string Tag(ReadOnlySpan<byte> s, int at) => Encoding.ASCII.GetString(s.Slice(at, 4));
}
