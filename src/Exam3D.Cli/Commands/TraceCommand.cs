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
        decode.SetAction(async (parseResult, stop) =>
        {
            using var input = Console.OpenStandardInput();
            using var output = Console.OpenStandardOutput();
            return await Decode(parseResult.GetValue(records) ?? [], input, output, stop: stop);
        });

        var cars = new Option<int>("--cars") { Description = "how many cars", DefaultValueFactory = _ => MonitorDemo.DefaultCars };
        var rounds = new Option<int>("--rounds") { Description = "records per car (one round is 150 ms of driving)", DefaultValueFactory = _ => 400 };
        var monitor = new Command("monitor",
            "Write \"CAR|RECORD\" lines of the sample drive for monitor cars loaded in order from the sample monitor archive, "
            + "each from its own start, one round of every car after the other (for host stream --target MonitorComunicator)")
        {
            cars, rounds,
        };
        // On the options themselves: a check of the command would see an option left out as 0, not its default.
        cars.Validators.Add(v => { if (v.GetValue(cars) < 1) v.AddError("--cars must be at least 1"); });
        rounds.Validators.Add(v => { if (v.GetValue(rounds) < 0) v.AddError("--rounds must not be negative"); });
        monitor.SetAction(r =>
        {
            foreach (var line in Content.MonitorTraces.Lines(r.GetValue(cars), r.GetValue(rounds))) Console.Out.WriteLine(line);
            Console.Out.Flush();
            return 0;
        });

        return new Command("trace", "Trace record tools") { decode, monitor };
    }

    /// <summary>Prints every record's line (the arguments', else those of <paramref name="input"/>) in large blocks;
    /// non-zero when any record could not be decoded, with one line saying how many.</summary>
    public static async Task<int> Decode(string[] records, Stream input, Stream output, TextWriter? error = null, CancellationToken stop = default)
    {
        var (total, failed) = records.Length > 0 ? DecodeEach(records, output) : await PipedTraceDecode.RunAsync(input, output, stop);
        if (failed == 0) return 0;
        (error ?? Console.Error).WriteLine($"trace decode: {failed} of {total} records could not be decoded (see their \"error\")");
        return 1;
    }

    static (int Total, int Failed) DecodeEach(string[] records, Stream output)
    {
        var decoder = new TraceDecodeJson();
        var block = new ArrayBufferWriter<byte>(BlockBytes + 4096);
        int failed = 0;
        foreach (var record in records)
        {
            if (!decoder.Write(record, block)) failed++;
            block.Write("\n"u8);
            if (block.WrittenCount < BlockBytes) continue;
            output.Write(block.WrittenSpan);
            block.ResetWrittenCount();
        }
        output.Write(block.WrittenSpan);
        output.Flush();
        return (records.Length, failed);
    }
}
