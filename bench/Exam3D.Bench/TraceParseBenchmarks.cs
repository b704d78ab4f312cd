using BenchmarkDotNet.Attributes;
using Exam3D.Viewer.Vehicle;

namespace Exam3D.Bench;

/// <summary>
/// Parse throughput of a typical 18-byte record into one reused object, as the live stream and the replay do.
/// Budget: at least 5 million records a second on one core, no allocation per record.
/// </summary>
[MemoryDiagnoser]
public class TraceParseBenchmarks
{
    const string Record = "0001E2400003D090005A001402210F030BB8";
    const string RecordWithEvents = Record + "@3 2 120 85@4 12 \\u5012\\u8f66";

    readonly TraceData record = new();
    Car car = null!;

    [GlobalSetup]
    public void Setup()
    {
        var body = string.Join(",", Enumerable.Range(0, 24).Select(i => $"{{\"x\":{(i % 2 == 0 ? -90 : 90)},\"y\":{250 - 20 * i}}}"));
        car = Car.loadCar($$"""{"body":[{{body}}],"tire":[{"x":-80,"y":0},{"x":80,"y":0},{"x":-80,"y":260},{"x":80,"y":260}]}""")!;
    }

    [Benchmark(Baseline = true)]
    public int WithoutCar()
    {
        record.parseTraceData(Record, 90f, null, 0f);
        return record.x;
    }

    [Benchmark]
    public int WithCar()
    {
        record.parseTraceData(Record, 90f, car, 0f);
        return record.x;
    }

    [Benchmark]
    public int WithEventsNoListeners()
    {
        record.parseTraceData(RecordWithEvents, 90f, null, 0f);
        return record.x;
    }
}
