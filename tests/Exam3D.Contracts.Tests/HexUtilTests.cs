/*
 * Pins the hex, binary and bit helpers by exact output, including letter case, padding and blanks.
 * Integers, shorts and single bytes come out in upper case, whole arrays in lower case. Parsing
 * reads digits in pairs and rejects a full pair that is not hex.
 */
namespace Exam3D.Contracts.Tests;

public class HexUtilTests
{
    /// <summary>
    /// A last digit without a partner is dropped unread: "123" gives 12, and "12G" does not fail
    /// although G is no hex digit.
    /// </summary>
    [Theory]
    [InlineData("", new byte[0])]
    [InlineData("0aFf", new byte[] { 0x0A, 0xFF })]
    [InlineData("123", new byte[] { 0x12 })]
    [InlineData("12G", new byte[] { 0x12 })]
    public void Bytes_of_blank_free_hex(string hex, byte[] expected) =>
        Assert.Equal(expected, HexUtil.getBytesWithoutBlank(hex));

    /// <summary>
    /// Blanks and signs inside a pair must fail too, though general number parsing can accept them.
    /// </summary>
    [Theory]
    [InlineData("0G")]
    [InlineData("0 ")]
    [InlineData("-1")]
    public void Non_hex_digit_fails(string hex) =>
        Assert.Throws<FormatException>(() => HexUtil.getBytesWithoutBlank(hex));

    [Theory]
    [InlineData(0, "00000000", "0000")]
    [InlineData(1, "00000001", "0001")]
    [InlineData(-1, "FFFFFFFF", "FFFF")]
    [InlineData(0x1234ABCD, "1234ABCD", "ABCD")]
    [InlineData(int.MinValue, "80000000", "0000")]
    public void Int_and_short_hex_are_twos_complement_upper_case(int v, string asInt, string asShort)
    {
        Assert.Equal(asInt, HexUtil.intToHex(v));
        // The cast keeps the low 16 bits, so 0x1234ABCD becomes ABCD and int.MinValue becomes
        // 0000.
        Assert.Equal(asShort, HexUtil.shortToHex(unchecked((short)v)));
    }

    [Fact]
    public void Byte_and_digit_hex()
    {
        Assert.Equal(["00", "0A", "FF"], new byte[] { 0, 10, 255 }.Select(HexUtil.byteToHex));
        Assert.Equal('F', HexUtil.tohexDigit(15));
        Assert.Equal('0', HexUtil.tohexDigit(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => HexUtil.tohexDigit(16));
        Assert.Throws<ArgumentOutOfRangeException>(() => HexUtil.tohexDigit(-1));
    }

    [Fact]
    public void Byte_arrays_as_lower_case_hex()
    {
        var buf = new byte[] { 0x01, 0xAB, 0xFF };
        // Each byte is followed by a blank, the last one included.
        Assert.Equal("01 ab ff ", HexUtil.getHEXWithBlank(buf));
        Assert.Equal("01abff", HexUtil.getHEXWithoutBlank(buf));
        Assert.Equal("01ab", HexUtil.getHEXWithoutBlank(buf, 2));
        // A length beyond the buffer is cut to what is there: asking for 10 of 3 bytes gives all
        // three.
        Assert.Equal("01abff", HexUtil.getHEXWithoutBlank(buf, 10));
        Assert.Equal("", HexUtil.getHEXWithBlank([]));
    }

    [Theory]
    [InlineData(0, "00000000000000000000000000000000")]
    [InlineData(5, "00000000000000000000000000000101")]
    [InlineData(-1, "11111111111111111111111111111111")]
    [InlineData(int.MinValue, "10000000000000000000000000000000")]
    public void Binary_string_is_32_bits_most_significant_first(int v, string expected) =>
        Assert.Equal(expected, HexUtil.toBinaryString(v));

    /// <summary>
    /// A mask may hold several bits: clearing 0101 from 1111 leaves 1010. The last case sets the
    /// sign bit.
    /// </summary>
    [Theory]
    [InlineData(0b1010, 0b0101, true, 0b1111)]
    [InlineData(0b1111, 0b0101, false, 0b1010)]
    [InlineData(0, int.MinValue, true, int.MinValue)]
    public void SetIntBit_sets_or_clears_the_mask(int src, int mask, bool v, int expected) =>
        Assert.Equal(expected, HexUtil.SetIntBit(src, mask, v));

    [Fact]
    public void Small_helpers()
    {
        Assert.Equal("cba", HexUtil.reverseString("abc"));
        Assert.Equal(255, HexUtil.toUnsignedShort(0xFF));
        Assert.Equal(511, HexUtil.UNSIGNED_BYTE_MAX_VALUE);
    }
}
