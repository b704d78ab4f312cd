using System.Buffers;
using System.CommandLine;
using Exam3D.Viewer.Vehicle;

namespace Exam3D.Cli.Commands;

/// <summary><c>exam3d trace decode [RECORD...]</c>: each record, or each standard-input line, as one JSON line.</summary>
public static class TraceCommand
{
    // Lines are gathered and written in blocks: a write per line made the decoding of a piped trace wait on the pipe.
    const int BlockBytes = 64 * 1024;

    public static Command Build()
    {
        var records = new Argument<string[]>("RECORD")
        {
            Description = "Record texts (hex body, then @-segments); standard input is read line by line when none are given",
            Arity = ArgumentArity.ZeroOrMore,
        };
        var decode = new Command("decode", "Decode trace records into JSON, one object per line") { records };
        decode.SetAction(parseResult =>
        {
            using var input = new StreamReader(Console.OpenStandardInput(), bufferSize: BlockBytes);
            using var output = Console.OpenStandardOutput();
            return Decode(parseResult.GetValue(records) ?? [], input, output);
        });

        return new Command("trace", "Trace record tools") { decode };
    }

    public static int Decode(string[] records, TextReader input, Stream output)
    {
        var decoder = new TraceDecodeJson();
        var block = new ArrayBufferWriter<byte>(BlockBytes + 4096);
        void Line(string record)
        {
            decoder.Write(record, block);
            block.Write("\n"u8);
            if (block.WrittenCount < BlockBytes) return;
            output.Write(block.WrittenSpan);
            block.ResetWrittenCount();
        }

        if (records.Length > 0)
            foreach (var r in records) Line(r);
        else
            while (input.ReadLine() is { } line) Line(line);
        output.Write(block.WrittenSpan);
        output.Flush();
        return 0;
    }
}
