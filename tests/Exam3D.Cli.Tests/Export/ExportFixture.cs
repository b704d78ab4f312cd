/*
 * Makes one sample export through the real command line, and holds the helpers that run and
 * inspect exports from outside. The constructor generates content under a temporary Root, starts
 * local services on it, writes their address into a settings file and exports the sample; tests
 * then read the result through the properties. Exports run as child processes by way of
 * Exam3dStart and Run. Tool runs ffmpeg or ffprobe, and ToolText, FrameRgb and FrameHashes build
 * on it to give text, one frame's pixels or one hash for each frame. Dispose stops the services,
 * then deletes Root.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Exam3D.Cli.Commands;
using Exam3D.Content;
using Exam3D.Engine.Storage;
using Exam3D.Services;
using Exam3D.Viewer.Vehicle;

namespace Exam3D.Cli.Tests.Export;

/// <summary>
/// The sample content and the local services for exports, and the sample subject-three exam exported once at
/// 1280×720, 30 fps, for the tests that look at the file from outside with ffprobe and ffmpeg.
/// </summary>
public sealed class ExportFixture : IDisposable
{
    public const int Fps = 30;
    /// <summary>
    /// Held for the fixture's whole life, because later exports by the tests fetch from these
    /// services too.
    /// </summary>
    readonly LocalServicesHandle services;

    /// <summary>
    /// The order matters: the services need the generated content, the settings need the services'
    /// address, and Export reads SettingsFile and DataDir, so both must be set before it runs.
    /// </summary>
    public ExportFixture()
    {
        Root = Directory.CreateTempSubdirectory("exam3d-export").FullName;
        var content = Path.Combine(Root, "sample");
        ContentCommand.Generate(content);
        // Port 0 lets the system choose a free port; the real one is known only from BaseAddress
        // after the start.
        services = LocalServices.Start(ExamSettings.Default, Path.Combine(content, "replay"), "127.0.0.1:0");
        SettingsFile = Path.Combine(Root, "settings.json");
        File.WriteAllText(SettingsFile,
            $"{{\"reportBaseUrl\":\"{services.BaseAddress}\",\"modelBaseUrl\":\"{services.BaseAddress}\",\"audioBaseUrl\":\"{services.BaseAddress}\"}}");
        DataDir = Path.Combine(Root, "data");
        Records = SampleTraces.Subject3();
        Sample = Path.Combine(Root, "sample.mp4");
        var run = Export(Sample, "--size", "1280x720", "--fps", Fps.ToString(CultureInfo.InvariantCulture));
        // Failing here fails the tests that use the fixture with the export's own stderr, rather
        // than with a missing file later.
        if (run.ExitCode != 0) throw new InvalidOperationException("the sample export failed: " + run.Stderr);
        SampleRun = run;
    }

    public string Root { get; }
    public string SettingsFile { get; }
    public string DataDir { get; }
    public string[] Records { get; }
    public string Sample { get; }
    public ProcessResult SampleRun { get; }

    public static string ExamFields => $"30,{Services.DataSet.ReplayDataSet.K3ScoreId},{Services.DataSet.ReplayDataSet.UserCode},0,0,0";

    /// <summary>The exam's length: one record stands for 150 ms.</summary>
    public double DurationSeconds => Records.Length * 0.15;

    /// <summary>Exam times (s) of the records that carry a tag: start announcements, deductions.</summary>
    public double[] TimesOf(string tag) => Records
        .Select((r, i) => (r, i))
        .Where(x => x.r.Split('@').Skip(1).Any(s => ("@" + s).StartsWith(tag, StringComparison.Ordinal)))
        .Select(x => x.i * 0.15)
        .ToArray();

    /// <summary>
    /// A time is the record's index times 0.15, so a tag in record 199 gives 29.85 s.
    /// </summary>
    public double[] Deductions => TimesOf(TraceData.KoufenTag);
    public double[] Starts => TimesOf(TraceData.StartAudioTag);

    /// <summary>
    /// Does not check the exit code; callers do, so that a test can show stderr in its own message.
    /// </summary>
    public ProcessResult Export(string output, params string[] extra) =>
        Exam3d(["export", "video", "--exam", ExamFields, "--out", output, "--settings", SettingsFile, "--data-dir", DataDir, .. extra]);

    /// <summary>
    /// The running test host's executable is started with exam3d.dll as its first argument, so that
    /// executable has to be the dotnet host. ArgumentList passes each argument whole, without
    /// quoting by hand.
    /// </summary>
    public static ProcessStartInfo Exam3dStart(IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "exam3d.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    public static ProcessResult Exam3d(IEnumerable<string> args, Action<ProcessStartInfo>? adjust = null) => Run(Exam3dStart(args), adjust);

    public static ProcessResult Run(ProcessStartInfo psi, Action<ProcessStartInfo>? adjust = null)
    {
        adjust?.Invoke(psi);
        // Set again after adjust, because the reads below throw if a stream is not redirected.
        psi.RedirectStandardOutput = psi.RedirectStandardError = true;
        using var p = Process.Start(psi)!;
        // Both streams are read while the process runs; a child that fills an unread pipe would
        // block and never exit.
        var err = p.StandardError.ReadToEndAsync();
        var outText = p.StandardOutput.ReadToEndAsync();
        // Kills the child processes as well, so that a hung export leaves no encoder running.
        if (!p.WaitForExit(TimeSpan.FromMinutes(5))) { p.Kill(true); throw new TimeoutException(psi.FileName + " did not end"); }
        return new ProcessResult(p.ExitCode, outText.Result, err.Result);
    }

    /// <summary>Runs ffmpeg or ffprobe and returns its standard output as bytes.</summary>
    public static byte[] Tool(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        using var ms = new MemoryStream();
        // Copied from the raw stream, because decoding as text would damage pixels and sound
        // samples. The copy ends when the tool closes its output.
        p.StandardOutput.BaseStream.CopyTo(ms);
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{tool} failed: {err.Result}");
        return ms.ToArray();
    }

    public static string ToolText(string tool, params string[] args) => Encoding.UTF8.GetString(Tool(tool, args));

    /// <summary>Frame <paramref name="n"/> of a video as RGB bytes, decoded by ffmpeg.</summary>
    public static byte[] FrameRgb(string video, long n) =>
        Tool("ffmpeg", "-v", "error", "-i", video, "-vf", $"select=eq(n\\,{n})", "-frames:v", "1", "-f", "rawvideo", "-pix_fmt", "rgb24", "-");

    /// <summary>The hash of every decoded frame (ffmpeg's framemd5), without the container's own lines.</summary>
    public static string[] FrameHashes(string video) =>
        ToolText("ffmpeg", "-v", "error", "-i", video, "-map", "0:v", "-f", "framemd5", "-")
            .Split('\n')
            .Where(l => l.Length > 0 && !l.StartsWith('#'))
            .Select(l => l.Split(',').Last().Trim())
            .ToArray();

    public void Dispose()
    {
        // The services go first, since they serve files from below Root. A folder that cannot be
        // deleted does not fail the tests.
        services.Dispose();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}

public sealed record ProcessResult(int ExitCode, string Stdout, string Stderr);
