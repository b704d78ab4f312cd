using System.Security.Cryptography;
using System.Text;

namespace Exam3D.Engine.Assets;

/// <summary>
/// The sealed envelope of a model archive: magic "E3DA", a format byte, a 12-byte nonce, then the AES-128-GCM
/// ciphertext and its 16-byte tag. The header is authenticated too, so a changed header fails like a wrong key.
/// </summary>
internal static class ArchiveCipher
{
    public static ReadOnlySpan<byte> Magic => "E3DA"u8;
    public const byte Format = 1;
    public const int NonceSize = 12;
    public const int TagSize = 16;
    public const int HeaderSize = 4 + 1 + NonceSize;

    /// <summary>The 16 ASCII characters of an archive key as AES-128 key bytes.</summary>
    public static byte[] KeyBytes(string key)
    {
        if (key.Length != 16 || key.Any(c => c > 0x7e || c < 0x20))
            throw new ModelArchiveException("a model archive key must be 16 printable ASCII characters");
        return Encoding.ASCII.GetBytes(key);
    }

    public static byte[] Seal(byte[] plain, byte[] key)
    {
        var sealedBytes = new byte[HeaderSize + plain.Length + TagSize];
        Magic.CopyTo(sealedBytes);
        sealedBytes[4] = Format;
        var header = sealedBytes.AsSpan(0, HeaderSize);
        RandomNumberGenerator.Fill(header[5..]);
        using var aes = new AesGcm(key, TagSize);
        aes.Encrypt(header[5..], plain, sealedBytes.AsSpan(HeaderSize, plain.Length),
            sealedBytes.AsSpan(HeaderSize + plain.Length, TagSize), header);
        return sealedBytes;
    }

    /// <summary>Throws unless <paramref name="header"/> starts a model archive of <paramref name="length"/> bytes.</summary>
    public static void CheckHeader(ReadOnlySpan<byte> header, long length)
    {
        if (length < HeaderSize + TagSize || header.Length < 5 || !header[..4].SequenceEqual(Magic))
            throw new ModelArchiveException("not a model archive (bad header or too short)");
        if (header[4] != Format)
            throw new ModelArchiveException($"unsupported model archive format {header[4]}");
    }

    public static byte[] Open(ReadOnlySpan<byte> data, byte[] key)
    {
        CheckHeader(data, data.Length);
        var header = data[..HeaderSize];
        int cipherLength = data.Length - HeaderSize - TagSize;
        var plain = new byte[cipherLength];
        try
        {
            using var aes = new AesGcm(key, TagSize);
            aes.Decrypt(header[5..], data.Slice(HeaderSize, cipherLength), data[^TagSize..], plain, header);
        }
        catch (AuthenticationTagMismatchException e)
        {
            throw new ModelArchiveException("model archive failed authentication: a wrong key or a damaged file " +
                "(the archive's name is part of its key: renaming it breaks it)", e);
        }
        return plain;
    }
}
