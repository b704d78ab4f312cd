/*
 * Checks a line reader that bounds both the length of one line and the total bytes taken from a
 * stream. A helper drains the reader into strings and marks lines that were too long or lacked an
 * end, so each test can compare a whole list.
 */
using System.Text;
using Exam3D.Engine.Storage;

namespace Exam3D.Engine.Tests.Storage;

public sealed class BoundedLineReaderTests
{
    /// <summary>
    /// Hands the reader back so a test can look at its counters after the last line.
    /// </summary>
    static List<string> Lines(string text, int maxLine, long maxBytes, out BoundedLineReader reader)
    {
        reader = new BoundedLineReader(new MemoryStream(Encoding.UTF8.GetBytes(text)), maxLine, maxBytes);
        var lines = new List<string>();
        while (reader.Next(out var line))
            lines.Add(line.IsTooLong ? "<too long>" : Encoding.UTF8.GetString(line.Bytes.Span) + (line.Ended ? "" : "<no end>"));
        return lines;
    }

    [Theory]
    [InlineData("a\nb\n", "a|b")]
    [InlineData("a\r\nb", "a|b<no end>")]
    [InlineData("\n\nc\n", "||c")]
    [InlineData("", "")]
    public void Lines_come_without_their_ends_and_a_last_line_without_one_is_marked(string text, string expected)
    {
        var lines = Lines(text, 8, 1 << 20, out _);
        Assert.Equal(expected, string.Join('|', lines));
    }

    [Fact]
    public void A_line_over_the_bound_is_passed_over_and_the_next_lines_read()
    {
        // Exactly 8 bytes pass and 9 do not, even for a last line with no end.
        var text = "ok\n" + new string('x', 10_000) + "\nafter\n" + new string('y', 9) + "\n12345678\n123456789";
        Assert.Equal(["ok", "<too long>", "after", "<too long>", "12345678", "<too long>"], Lines(text, 8, 1 << 20, out _));
    }

    [Fact]
    public void A_reader_that_stops_at_a_long_line_has_read_no_further_than_its_buffer()
    {
        var reader = new BoundedLineReader(new MemoryStream(new byte[1 << 20]), 8, 1 << 30);
        Assert.True(reader.Next(out var line));
        Assert.True(line.IsTooLong);
        // Nine bytes is the least that proves a line longer than 8.
        Assert.InRange(reader.BytesRead, 9, 8192);
    }

    [Fact]
    public void Reading_stops_at_the_byte_bound()
    {
        // The bound of 7 covers "aaaa" with its line end, 5 bytes, and then 2 bytes of the next
        // line.
        var lines = Lines("aaaa\nbbbb\ncccc\n", 8, 7, out var reader);
        Assert.Equal(["aaaa", "bb<no end>"], lines);
        Assert.Equal(7, reader.BytesRead);
        Assert.True(reader.StoppedAtLimit);
    }
}
