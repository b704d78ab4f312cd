using BenchmarkDotNet.Attributes;
using Exam3D.Engine.Rendering;

namespace Exam3D.Bench;

/// <summary>One streamed 1280×720 frame: the copy out of the read-back buffer plus the PNG encoding, on a frame
/// captured from the view's live scene (a rendered frame compresses about 8× worse than a drawn-by-code one).
/// Budget: at most 8 ms together with the read-back. Needs a display (run under xvfb-run).</summary>
[MemoryDiagnoser]
public class PngEncodeBenchmarks
{
    const int W = 1280, H = 720;
    byte[] frame = [];
    byte[] readBack = [];
    readonly MemoryStream output = new();
    PngEncoder encoder = new();

    [Params(PngFilter.None, PngFilter.Sub)]
    public PngFilter Filter { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        using (var live = new LiveScene(W, H)) frame = live.Capture();
        readBack = new byte[frame.Length];
        encoder = new PngEncoder { Filter = Filter };
        output.SetLength(0);
        encoder.Encode(frame, W, H, output);
        Console.WriteLine($"// {Filter}: {output.Length} bytes a frame");
    }

    [Benchmark]
    public int CopyAndEncode()
    {
        frame.CopyTo(readBack, 0);
        output.SetLength(0);
        return encoder.Encode(readBack, W, H, output);
    }
}
