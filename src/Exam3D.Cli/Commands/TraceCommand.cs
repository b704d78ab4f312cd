using System.CommandLine;
using Exam3D.Viewer.Vehicle;

namespace Exam3D.Cli.Commands;

/// <summary><c>exam3d trace decode [RECORD...]</c>: each record, or each standard-input line, as one JSON line.</summary>
public static class TraceCommand
{
    public static Command Build()
    {
        var records = new Argument<string[]>("RECORD")
        {
            Description = "Record texts (hex body, then @-segments); standard input is read line by line when none are given",
            Arity = ArgumentArity.ZeroOrMore,
        };
        var decode = new Command("decode", "Decode trace records into JSON, one object per line") { records };
        decode.SetAction(parseResult =>
            Decode(parseResult.GetValue(records) ?? [], Console.In, Console.Out));

        return new Command("trace", "Trace record tools") { decode };
    }

    public static int Decode(string[] records, TextReader input, TextWriter output)
    {
        if (records.Length > 0)
        {
            foreach (var r in records) output.WriteLine(TraceDecodeJson.Decode(r));
        }
        else
        {
            while (input.ReadLine() is { } line) output.WriteLine(TraceDecodeJson.Decode(line));
        }
        output.Flush();
        return 0;
    }
}
