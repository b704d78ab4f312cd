using System.Security.Cryptography;
using System.Text;

namespace Exam3D.Contracts;

public static class MD5Util
{
    /// <summary>The MD5 digest of the UTF-8 bytes of <paramref name="input"/> as 32 hex digits.</summary>
    public static string MD5Encode(string input, bool capital)
    {
        var digest = MD5.HashData(Encoding.UTF8.GetBytes(input));
        return capital ? Convert.ToHexString(digest) : Convert.ToHexStringLower(digest);
    }
}
