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

    /// <summary>Prints every record's line; non-zero when any record could not be decoded, with one line saying how many.</summary>
    public static int Decode(string[] records, TextReader input, TextWriter output, TextWriter? error = null)
    {
        int total = 0, failed = 0;
        void One(string record)
        {
            total++;
            output.WriteLine(TraceDecodeJson.Decode(record, out var failure));
            if (failure != null) failed++;
        }
        if (records.Length > 0)
        {
            foreach (var r in records) One(r);
        }
        else
        {
            while (input.ReadLine() is { } line) One(line);
        }
        output.Flush();
        if (failed == 0) return 0;
        (error ?? Console.Error).WriteLine($"trace decode: {failed} of {total} records could not be decoded (see their \"error\")");
        return 1;
    }
}
