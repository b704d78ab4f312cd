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

        var cars = new Option<int>("--cars") { Description = "how many cars", DefaultValueFactory = _ => MonitorDemo.DefaultCars };
        var rounds = new Option<int>("--rounds") { Description = "records per car (one round is 150 ms of driving)", DefaultValueFactory = _ => 400 };
        var monitor = new Command("monitor",
            "Write \"CAR|RECORD\" lines of the sample drive for monitor cars loaded in order from the sample monitor archive, "
            + "each from its own start, one round of every car after the other (for host stream --target MonitorComunicator)")
        {
            cars, rounds,
        };
        monitor.Validators.Add(v =>
        {
            if (v.GetValue(cars) < 1 || v.GetValue(rounds) < 0) v.AddError("--cars must be at least 1 and --rounds not negative");
        });
        monitor.SetAction(r =>
        {
            foreach (var line in Content.MonitorTraces.Lines(r.GetValue(cars), r.GetValue(rounds))) Console.Out.WriteLine(line);
            Console.Out.Flush();
            return 0;
        });

        return new Command("trace", "Trace record tools") { decode, monitor };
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
