using System.Security.Cryptography;
using System.Text;

namespace Exam3D.Services;

/// <summary>Guards for file names taken from requests, and the sign comparison.</summary>
public static class SafeName
{
    /// <summary>True for one plain file name: no separators, no "." or ".." steps, not rooted, no drive or
    /// stream marks, no control characters, no escapes left undecoded. Letters of any script are allowed
    /// (car names are Chinese).</summary>
    public static bool IsPlainFileName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 128) return false;
        if (name is "." or ".." || name.Contains("..", StringComparison.Ordinal)) return false;
        foreach (char c in name)
        {
            if (c is '/' or '\\' or ':' or '%' or '\0' || char.IsControl(c)) return false;
        }
        return !Path.IsPathRooted(name) && name.Trim() == name;
    }

    /// <summary>True for a score id or user code: ASCII letters, digits, "-" and "_", 1 to 64 characters.</summary>
    public static bool IsIdentifier(string? id) =>
        !string.IsNullOrEmpty(id) && id.Length <= 64 && id.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    /// <summary>The full path of <paramref name="name"/> inside <paramref name="dir"/>, or null when the name is
    /// not plain or would resolve outside the folder.</summary>
    public static string? Inside(string dir, string? name)
    {
        if (!IsPlainFileName(name)) return null;
        var root = Path.GetFullPath(dir);
        var full = Path.GetFullPath(Path.Combine(root, name!));
        return Path.GetDirectoryName(full) == root.TrimEnd(Path.DirectorySeparatorChar) ? full : null;
    }

    /// <summary>Compares a sign received with the one expected without revealing, by its timing, how many
    /// leading characters matched.</summary>
    public static bool SignMatches(string? received, string expected)
    {
        if (received == null) return false;
        return CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(received), Encoding.UTF8.GetBytes(expected));
    }
}
