/*
 * Converts between bytes or integers and hex or binary text, with no state beyond constant digit
 * tables. Decoding runs from getBytesWithoutBlank through ByteAt and Nibble to HexValue, which
 * accepts both letter cases; Nibble turns its −1 into a FormatException. Encoding fills strings of
 * a length known beforehand: single bytes, shorts and ints come out in upper case, byte arrays in
 * lower case, so text compared with either must match its case.
 */
namespace Exam3D.Contracts;

/// <summary>Hex text and bytes of the record format.</summary>
public static class HexUtil
{
    public const short UNSIGNED_BYTE_MAX_VALUE = 0x1FF;

    const string UpperDigits = "0123456789ABCDEF";
    const string LowerDigits = "0123456789abcdef";

    /// <summary>Bytes of a blank-free hex text; a last odd digit is ignored. Throws on a non-hex character.</summary>
    public static byte[] getBytesWithoutBlank(string hexs)
    {
        ArgumentNullException.ThrowIfNull(hexs);
        // Integer division drops an odd last character before it is checked: "ABC" gives the one
        // byte 0xAB, and "ABx" gives the same without throwing.
        var bytes = new byte[hexs.Length / 2];
        for (int i = 0; i < bytes.Length; i++)
            bytes[i] = ByteAt(hexs, i);
        return bytes;
    }

    /// <summary>Byte <paramref name="i"/> of a hex text, read in place.</summary>
    internal static byte ByteAt(ReadOnlySpan<char> hex, int i) =>
        (byte)((Nibble(hex[2 * i], 2 * i) << 4) | Nibble(hex[2 * i + 1], 2 * i + 1));

    /// <summary>Names the first character that is not a hex digit.</summary>
    internal static void ThrowAtFirstNonHex(ReadOnlySpan<char> hex)
    {
        // Nibble does the throwing, with the position; the line after the loop is reached only if
        // every character is a hex digit, so this method never returns normally.
        for (int i = 0; i < hex.Length; i++) Nibble(hex[i], i);
        throw new FormatException("hex text did not decode");
    }

    internal static int Nibble(char c, int position)
    {
        int v = HexValue(c);
        if (v < 0) throw new FormatException($"'{c}' at {position} is not a hex digit");
        return v;
    }

    /// <summary>0–15, or −1 for a character that is not a hex digit.</summary>
    internal static int HexValue(char c)
    {
        // A character below '0' wraps to a huge uint, so one comparison tests both ends of the
        // range.
        if ((uint)(c - '0') <= 9) return c - '0';
        // Setting bit 0x20 folds upper case onto lower: 'C' becomes 'c', giving 2 and then 12.
        uint l = (uint)((c | 0x20) - 'a');
        return l <= 5 ? (int)l + 10 : -1;
    }

    public static string byteToHex(byte b) => string.Create(2, b, static (s, v) =>
    {
        s[0] = UpperDigits[v >> 4];
        s[1] = UpperDigits[v & 0xF];
    });

    public static string shortToHex(short data) => ToHex(data, 4);

    public static string intToHex(int data) => ToHex(data, 8);

    /// <summary>Two's complement digits, most significant first.</summary>
    static string ToHex(int value, int digits) => string.Create(digits, value, static (s, v) =>
    {
        // Fills from the right, one nibble a step. A negative short widens with its sign, so −2 at
        // 4 digits gives FFFE.
        for (int i = s.Length - 1; i >= 0; i--, v >>= 4)
            s[i] = UpperDigits[v & 0xF];
    });

    public static string reverseString(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        return string.Create(str.Length, str, static (s, src) =>
        {
            // Reverses single characters, not byte pairs: "12AB" becomes "BA21".
            for (int i = 0; i < s.Length; i++) s[i] = src[src.Length - 1 - i];
        });
    }

    public static string getHEXWithBlank(byte[] buf)
    {
        ArgumentNullException.ThrowIfNull(buf);
        return string.Create(buf.Length * 3, buf, static (s, b) =>
        {
            for (int i = 0; i < b.Length; i++)
            {
                s[3 * i] = LowerDigits[b[i] >> 4];
                s[3 * i + 1] = LowerDigits[b[i] & 0xF];
                // The last byte gets a blank too: 0A FF becomes "0a ff " with length 3 per byte.
                s[3 * i + 2] = ' ';
            }
        });
    }

    public static string getHEXWithoutBlank(byte[] buf)
    {
        ArgumentNullException.ThrowIfNull(buf);
        return getHEXWithoutBlank(buf, buf.Length);
    }

    public static string getHEXWithoutBlank(byte[] buf, int len)
    {
        ArgumentNullException.ThrowIfNull(buf);
        // A negative length gives an empty string and one past the end gives the whole buffer,
        // rather than throwing.
        int n = Math.Clamp(len, 0, buf.Length);
        return string.Create(n * 2, buf, (s, b) =>
        {
            for (int i = 0; i < n; i++)
            {
                s[2 * i] = LowerDigits[b[i] >> 4];
                s[2 * i + 1] = LowerDigits[b[i] & 0xF];
            }
        });
    }

    public static string toBinaryString(int v) => string.Create(32, v, static (s, bits) =>
    {
        // Highest bit first, with leading zeros kept.
        for (int i = 0; i < 32; i++)
            s[i] = ((bits >> (31 - i)) & 1) != 0 ? '1' : '0';
    });

    /// <summary>
    /// bitMap is a mask, not a bit index: clearing 2 in 10 leaves 8.
    /// </summary>
    public static int SetIntBit(int src, int bitMap, bool v) => v ? src | bitMap : src & ~bitMap;

    public static short toUnsignedShort(byte b) => b;

    public static char tohexDigit(int h)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(h);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(h, 15);
        return UpperDigits[h];
    }
}
