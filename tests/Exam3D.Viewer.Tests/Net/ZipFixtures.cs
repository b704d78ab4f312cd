using System.Text;
using ICSharpCode.SharpZipLib.Zip;

namespace Exam3D.Viewer.Tests.Net;

/// <summary>Small archives built in memory, entry by entry, so tests can hold names a packer would refuse.</summary>
static class ZipFixtures
{
    public static byte[] Build(params (string name, string? text)[] entries)
    {
        var ms = new MemoryStream();
        using (var zos = new ZipOutputStream(ms) { IsStreamOwner = false, NameTransform = null })
        {
            foreach (var (name, text) in entries)
            {
                zos.PutNextEntry(new ZipEntry(name));
                if (text != null)
                {
                    var bytes = Encoding.UTF8.GetBytes(text);
                    zos.Write(bytes, 0, bytes.Length);
                }
            }
        }
        return ms.ToArray();
    }

    /// <summary>Text that compresses poorly, so a cut lands inside an entry's data.</summary>
    public static string Noise(int length, int seed = 1)
    {
        var rng = new Random(seed);
        var sb = new StringBuilder(length);
        for (int i = 0; i < length; i++) sb.Append((char)rng.Next(33, 127));
        return sb.ToString();
    }
}
