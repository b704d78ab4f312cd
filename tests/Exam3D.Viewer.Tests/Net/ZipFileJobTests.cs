/*
 * Checks what a ZipFile job tells its caller, both when UnZip runs it directly and when StartUnZip
 * puts it on another thread. The failure test builds one broken job for each Failure value, runs
 * it and compares the recorded callbacks with a single (false, null). The start test waits for an
 * event that the callback sets, then checks the result, the thread and the unpacked file.
 */
using Exam3D.Engine.Logging;
using Exam3D.Viewer.Net;

namespace Exam3D.Viewer.Tests.Net;

[Collection("zip code page")]
public class ZipFileJobTests
{
    public enum Failure { EmptyBytes, Truncated, Traversal, OutputUnderAFile, MissingFile }

    [Theory]
    [InlineData(Failure.EmptyBytes)]
    [InlineData(Failure.Truncated)]
    [InlineData(Failure.Traversal)]
    [InlineData(Failure.OutputUnderAFile)]
    [InlineData(Failure.MissingFile)]
    public void A_failed_job_reports_failure_exactly_once(Failure failure)
    {
        using var tmp = new TempDir();
        // A file standing where a folder is needed: "blocker/out" cannot be created, which makes
        // the OutputUnderAFile job fail with a good archive.
        string blocker = tmp.Write("blocker", "a file, not a folder");
        var good = ZipFixtures.Build(("a.txt", ZipFixtures.Noise(20_000)));
        var calls = new List<(bool, string?)>();
        OnFinished onFinished = (ok, path) => calls.Add((ok, path));
        var job = failure switch
        {
            Failure.EmptyBytes => new ZipFile(Array.Empty<byte>(), tmp.Sub("out"), null, null, null, onFinished),
            Failure.Truncated => new ZipFile(good[..(good.Length / 2)], tmp.Sub("out"), null, null, null, onFinished),
            Failure.Traversal => new ZipFile(ZipFixtures.Build(("../x.txt", "x")), tmp.Sub("out"), null, null, null, onFinished),
            Failure.OutputUnderAFile => new ZipFile(good, Path.Combine(blocker, "out"), null, null, null, onFinished),
            _ => new ZipFile(tmp.Sub("none.zip"), tmp.Sub("out"), null, null, null, onFinished),
        };
        using var log = Log.Capture();

        job.UnZip();

        // Comparing the whole list also checks the count: a second report would fail here.
        Assert.Equal([(false, (string?)null)], calls);
        if (failure == Failure.OutputUnderAFile) Assert.StartsWith("UnZipFile: ", Assert.Single(log.Lines(LogLevel.Info)));
    }

    [Fact]
    public void A_started_job_unpacks_on_its_own_thread_and_reports_there()
    {
        using var tmp = new TempDir();
        var done = new ManualResetEventSlim();
        int reportThread = 0;
        (bool ok, string? path) result = default;
        var job = new ZipFile(ZipFixtures.Build(("car.txt", "C1")), tmp.Sub("out"), null, null, null, (ok, path) =>
        {
            result = (ok, path);
            reportThread = Environment.CurrentManagedThreadId;
            // Set comes last, so both values are written before the waiting test reads them.
            done.Set();
        });

        job.StartUnZip(new UnzipJobs());

        Assert.True(done.Wait(TimeSpan.FromSeconds(30)), "the job never reported");
        Assert.Equal((true, (string?)tmp.Sub("out")), result);
        Assert.NotEqual(Environment.CurrentManagedThreadId, reportThread);
        Assert.Equal("C1", File.ReadAllText(tmp.Sub("out", "car.txt")));
    }
}
