using System.Security.Cryptography;
using System.Text;

namespace Exam3D.Viewer.Replay;

/// <summary>
/// Turns the outside values that become one component of a cache path (a user code, a score id, a venue or car
/// name) into a file name that stays inside its folder. A safe value is its own file name, so caches made
/// before keep their names; any other value (a separator, "..", a character some file systems refuse, none at
/// all) gets a readable prefix and a short hash of the value: the same value always gives the same name, so
/// its cache is found again on the next run.
/// </summary>
public static class CacheNames
{
    static readonly char[] invalid = Path.GetInvalidFileNameChars().Concat(['/', '\\', ':']).Distinct().ToArray();

    const int PrefixLength = 24;

    /// <summary>True when <paramref name="value"/> names something inside one folder: no "..", no separators or
    /// drive marks, not rooted, not blank. An empty value is safe only where <paramref name="allowEmpty"/> says so.
    /// Every name this accepts has always been used as it is, so its cache stays where it was.</summary>
    public static bool IsSafe(string? value, bool allowEmpty = false)
    {
        if (value == null) return false;
        if (value.Length == 0) return allowEmpty;
        if (value.Contains("..", StringComparison.Ordinal)) return false;
        if (value.IndexOfAny(invalid) >= 0) return false;
        if (Path.IsPathRooted(value)) return false;
        return value.Trim().Length > 0;
    }

    /// <summary><paramref name="value"/> itself when safe, else its stable mapped name.</summary>
    public static string FileName(string? value, bool allowEmpty = false) =>
        IsSafe(value, allowEmpty) ? value! : Mapped(value);

    /// <summary>The letters and digits of the value (others as "-"; never "_", which venue folder names split
    /// at), then "~" and eight hex digits of the SHA-256 of its UTF-8 bytes.</summary>
    static string Mapped(string? value)
    {
        var text = value ?? "";
        var prefix = new StringBuilder();
        foreach (var rune in text.EnumerateRunes())
        {
            if (prefix.Length >= PrefixLength) break;
            prefix.Append(Rune.IsLetterOrDigit(rune) ? rune.ToString() : "-");
        }
        // null and "" are different values: the hash input says which.
        var bytes = value == null ? [0xFF] : Encoding.UTF8.GetBytes(text);
        return prefix + "~" + Convert.ToHexStringLower(SHA256.HashData(bytes), 0, 4);
    }
}
