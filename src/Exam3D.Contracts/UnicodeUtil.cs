using System.Globalization;
using System.Text;

namespace Exam3D.Contracts;

/// <summary>The "\u"-escaped text that record extensions carry.</summary>
public static class UnicodeUtil
{
    /// <summary>
    /// Each non-empty piece between "\u" marks is one hex number, kept as one 16-bit character.
    /// Throws <see cref="FormatException"/> on a piece that is not hex or exceeds 32 bits.
    /// </summary>
    public static string unicodeToStr(string unicode)
    {
        ArgumentNullException.ThrowIfNull(unicode);
        return unicodeToStr(unicode.AsSpan());
    }

    internal static string unicodeToStr(ReadOnlySpan<char> unicode)
    {
        if (unicode.IsEmpty) return string.Empty;
        Span<char> stack = stackalloc char[Math.Min(unicode.Length, 128)];
        var sb = new ValueStringBuilder(stack);
        while (!unicode.IsEmpty)
        {
            int mark = unicode.IndexOf("\\u", StringComparison.Ordinal);
            var piece = mark < 0 ? unicode : unicode[..mark];
            if (!piece.IsEmpty) sb.Append((char)ParseHex(piece));
            unicode = mark < 0 ? default : unicode[(mark + 2)..];
        }
        return sb.ToString();
    }

    static uint ParseHex(ReadOnlySpan<char> piece)
    {
        if (piece.Length > 8) throw new FormatException($"escaped value \"{piece}\" is too long");
        uint v = 0;
        foreach (char c in piece)
        {
            int d = HexUtil.HexValue(c);
            if (d < 0) throw new FormatException($"escaped value \"{piece}\" is not hexadecimal");
            v = (v << 4) | (uint)d;
        }
        return v;
    }

    /// <summary>Every 16-bit character as "\u" and four lower-case hex digits; none is empty text.</summary>
    public static string str2Unicode(string? str)
    {
        if (string.IsNullOrEmpty(str)) return string.Empty;
        var sb = new StringBuilder(str.Length * 6);
        foreach (char c in str) sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
        return sb.ToString();
    }

    /// <summary>Each decimal digit as "\u" and its value in hex. Throws on a character that is not a digit.</summary>
    public static string strToUnicode(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        var sb = new StringBuilder(str.Length * 3);
        foreach (char c in str)
        {
            if ((uint)(c - '0') > 9) throw new FormatException($"'{c}' is not a decimal digit");
            sb.Append("\\u").Append((c - '0').ToString("x", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    /// <summary>Appends to a stack buffer first and moves to the heap only when it overflows.</summary>
    ref struct ValueStringBuilder(Span<char> initial)
    {
        Span<char> buffer = initial;
        int length;

        public void Append(char c)
        {
            if (length == buffer.Length)
            {
                var bigger = new char[Math.Max(16, buffer.Length * 2)];
                buffer.CopyTo(bigger);
                buffer = bigger;
            }
            buffer[length++] = c;
        }

        public override readonly string ToString() => new(buffer[..length]);
    }
}
