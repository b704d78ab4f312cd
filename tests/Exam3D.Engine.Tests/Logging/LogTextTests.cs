/*
 * Checks that LogText.Escape keeps a log message on one line and encodable, and that Log.Format
 * applies this to a whole entry. Control characters, line separators and unpaired surrogates
 * become visible escapes, while ordinary text, emoji and U+FFFD pass unchanged.
 */
using System.Text;
using Exam3D.Engine.Logging;

namespace Exam3D.Engine.Tests.Logging;

public class LogTextTests
{
    [Theory]
    [InlineData("正在加载场地（K2Venue）。。。", "正在加载场地（K2Venue）。。。")]
    [InlineData("emoji 🚗 stays", "emoji 🚗 stays")]
    [InlineData("line1\nline2\r\n", "line1\\nline2\\r\\n")]
    [InlineData("tab\there", "tab\\there")]
    [InlineData("\u001b[31mred\u001b[0m", "\\u001b[31mred\\u001b[0m")]
    [InlineData("nul\0 del\u007f c1\u0085", "nul\\u0000 del\\u007f c1\\u0085")]
    [InlineData("sep\u2028para\u2029", "sep\\u2028para\\u2029")]
    [InlineData("replaced \ufffd byte", "replaced \ufffd byte")]
    public void Hostile_characters_are_escaped_and_text_is_kept(string message, string written) =>
        Assert.Equal(written, LogText.Escape(message));

    [Fact]
    public void Lone_surrogates_are_written_as_escapes()
    {
        Assert.Equal("cut \\ud83d emoji", LogText.Escape("cut " + (char)0xD83D + " emoji"));
        Assert.Equal("lone low \\udc00", LogText.Escape("lone low " + (char)0xDC00));
        // Both halves of a pair are present but in the wrong order, so neither has a partner and
        // each is escaped by itself.
        Assert.Equal("reversed \\ude97\\ud83d", LogText.Escape("reversed " + (char)0xDE97 + (char)0xD83D));
    }

    [Fact]
    public void A_formatted_line_is_one_line_of_valid_UTF8()
    {
        var line = Log.Format(new LogEntry(new DateTime(2026, 1, 1, 8, 0, 0), LogLevel.Warning, "host line ignored: \"" + (char)0xD800 + "\"\n\u0007"));
        Assert.DoesNotContain('\n', line);
        // The default encoder would quietly replace a lone surrogate; this one throws, so the
        // round trip proves the line is valid.
        var strict = new UTF8Encoding(false, throwOnInvalidBytes: true);
        Assert.Equal(line, strict.GetString(strict.GetBytes(line)));
        Assert.EndsWith("W host line ignored: \"\\ud800\"\\n\\u0007", line);
    }
}
