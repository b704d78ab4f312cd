namespace Exam3D.Viewer.Replay;

/// <summary>Checks the outside values that become one component of a cache path (a user code, a score id, a venue
/// or car name), so that none of them can lead out of its cache folder.</summary>
public static class CacheNames
{
    static readonly char[] invalid = Path.GetInvalidFileNameChars().Concat(['/', '\\', ':']).Distinct().ToArray();

    /// <summary>True when <paramref name="value"/> names something inside one folder: no "..", no separators, not rooted.
    /// An empty value is allowed only where <paramref name="allowEmpty"/> says so.</summary>
    public static bool IsSafe(string? value, bool allowEmpty = false)
    {
        if (value == null) return false;
        if (value.Length == 0) return allowEmpty;
        if (value.Contains("..", StringComparison.Ordinal)) return false;
        if (value.IndexOfAny(invalid) >= 0) return false;
        if (Path.IsPathRooted(value)) return false;
        return value.Trim().Length > 0;
    }

    /// <summary>The text shown when a value is refused.</summary>
    public static string Refusal(string what, string? value) => "缓存名称不安全，已拒绝（" + what + "）：" + (value ?? "(无)");
}
