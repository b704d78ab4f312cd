namespace Exam3D.Contracts.Tests;

public class UnicodeUtilTests
{
    [Theory]
    [InlineData(@"\u5f00\u59cb", "\u5f00\u59cb")]
    [InlineData(@"\u5F00", "\u5f00")]
    [InlineData("41", "A")]
    [InlineData(@"\u41\u\u42", "AB")]
    [InlineData(@"\u1F600", "\uf600")]
    [InlineData("", "")]
    [InlineData(@"\u", "")]
    public void Unescapes_each_piece_as_one_character(string escaped, string expected) =>
        Assert.Equal(expected, UnicodeUtil.unicodeToStr(escaped));

    /// <summary>
    /// The last piece is all hex digits, but nine of them exceed 32 bits.
    /// </summary>
    [Theory]
    [InlineData(@"\u5f0g")]
    [InlineData(@"\u 41")]
    [InlineData(@"\u123456789")]
    public void Piece_that_is_not_hex_fails(string escaped) =>
        Assert.Throws<FormatException>(() => UnicodeUtil.unicodeToStr(escaped));

    [Fact]
    public void Long_text_grows_past_the_stack_buffer()
    {
        var text = string.Concat(Enumerable.Repeat(@"\u5012", 300));
        Assert.Equal(new string('\u5012', 300), UnicodeUtil.unicodeToStr(text));
    }

    [Theory]
    [InlineData("\u5f00A", @"\u5f00\u0041")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void Escapes_every_character_as_four_digits(string? text, string expected)
    {
        Assert.Equal(expected, UnicodeUtil.str2Unicode(text));
        Assert.Equal(text ?? "", UnicodeUtil.unicodeToStr(UnicodeUtil.str2Unicode(text)));
    }

    [Fact]
    public void Digits_escape_as_their_values()
    {
        Assert.Equal(@"\u1\u0\u9", UnicodeUtil.strToUnicode("109"));
        Assert.Throws<FormatException>(() => UnicodeUtil.strToUnicode("1a"));
    }
}
