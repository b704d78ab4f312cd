/*
 * Checks how HostLineReader cuts a byte stream into lines, ending with End after a complete line
 * or EndMidLine after an unfinished one. ReadAll collects the results up to either of these.
 */
using System.Text;
using Exam3D.Engine.Host;

namespace Exam3D.Engine.Tests.Host;

public class HostLineReaderTests
{
    static async Task<List<HostRead>> ReadAll(string text, int max)
    {
        var reader = new HostLineReader(new MemoryStream(Encoding.UTF8.GetBytes(text)), max);
        var reads = new List<HostRead>();
        while (true)
        {
            var r = await reader.ReadAsync();
            reads.Add(r);
            if (r.Kind is HostReadKind.End or HostReadKind.EndMidLine) return reads;
        }
    }

    [Theory]
    [InlineData("ab\ncd\r\n", "Line:ab|Line:cd|End:")]
    [InlineData("12345\nabc\n", "TooLong:|Line:abc|End:")]
    [InlineData("1234\n", "Line:1234|End:")]
    [InlineData("ab\ncd", "Line:ab|EndMidLine:")]
    [InlineData("ab\n123456789", "Line:ab|EndMidLine:")]
    [InlineData("车\n", "Line:车|End:")]
    public async Task Splits_lines_and_skips_those_over_the_limit(string text, string expected)
    {
        // The limit counts UTF-8 bytes without the line ending: 1234 just fits, 12345 is skipped
        // as TooLong, and 车 takes three bytes.
        var reads = await ReadAll(text, max: 4);
        Assert.Equal(expected, string.Join("|", reads.Select(r => $"{r.Kind}:{r.Text}")));
    }
}
