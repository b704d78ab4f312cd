/*
 * Checks the trace command at two levels: TraceCommand.Decode is called directly with arguments,
 * input and output streams, and the command built by Build is only parsed, not run. Records come
 * from the arguments if there are some, otherwise from the lines of the input. The two Lines
 * overloads split what was written, either JSON from a stream or messages from a writer.
 */
using System.CommandLine;
using System.Text.Json;
using Exam3D.Cli.Commands;

namespace Exam3D.Cli.Tests.Commands;

public class TraceCommandTests
{
    const string Record = "00000064000000C8005A0000000005000003";

    static MemoryStream Text(string text) => new(System.Text.Encoding.UTF8.GetBytes(text));

    static string[] Lines(StringWriter w) => w.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    static string[] Lines(MemoryStream w) => System.Text.Encoding.UTF8.GetString(w.ToArray()).Split('\n', StringSplitOptions.RemoveEmptyEntries);

    [Fact]
    public async Task Each_argument_is_one_json_line()
    {
        var output = new MemoryStream();
        // Had the input been read as well, "ignored" would have added a third line and a failure.
        int rc = await TraceCommand.Decode([Record, "@5100"], Text("ignored"), output);

        var lines = Lines(output);
        Assert.Equal(0, rc);
        Assert.Equal(2, lines.Length);
        Assert.Equal(100, JsonDocument.Parse(lines[0]).RootElement.GetProperty("x").GetInt32());
        Assert.Equal(100, JsonDocument.Parse(lines[1]).RootElement.GetProperty("events")[0].GetProperty("zhongfen").GetInt32());
    }

    [Fact]
    public async Task Without_arguments_each_input_line_is_decoded()
    {
        var output = new MemoryStream();
        var errors = new StringWriter();
        // The bad record "zz" stands in the middle to show that decoding goes on after a failure,
        // which then shows in the exit code and the one summary line.
        int rc = await TraceCommand.Decode([], Text(Record + "\nzz\r\n" + Record + "@5 1\n"), output, errors);

        var failed = Lines(output)
            .Select(l => JsonDocument.Parse(l).RootElement.GetProperty("error").ValueKind != JsonValueKind.Null);
        Assert.Equal([false, true, false], failed);
        Assert.Equal(1, rc);
        Assert.Equal(["trace decode: 1 of 3 records could not be decoded (see their \"error\")"], Lines(errors).Select(l => l.TrimEnd()));
    }

    [Theory]
    [InlineData(Record, 0)]
    [InlineData("zz", 1)]
    public async Task The_exit_code_says_whether_every_record_was_decoded(string record, int expected) =>
        Assert.Equal(expected, await TraceCommand.Decode([record], Stream.Null, Stream.Null, TextWriter.Null));

    [Fact]
    public async Task A_long_input_comes_out_whole_and_in_order_across_the_written_blocks()
    {
        // The last record has no line end, so the end of the input must complete it.
        var input = string.Join("\n", Enumerable.Range(0, 5000).Select(i => $"{i:X8}000000C8005A0000000005000003"));
        var output = new MemoryStream();
        await TraceCommand.Decode([], Text(input), output);

        var xs = Lines(output).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("x").GetInt32());
        Assert.Equal(Enumerable.Range(0, 5000), xs);
    }

    [Fact]
    public void Command_line_reaches_the_decoder()
    {
        var trace = TraceCommand.Build();
        var result = trace.Parse(["decode", Record, "00"]);

        Assert.Empty(result.Errors);
        Assert.Equal("decode", result.CommandResult.Command.Name);
        Assert.Equal([Record, "00"], result.GetValue<string[]>("RECORD")!);
    }
}
