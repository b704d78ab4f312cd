/*
 * Tests the check command as a separate process against local services that replay the sample
 * exams. CheckFixture generates the content, starts the services on it and writes a settings file
 * with their address; xUnit builds it once and shares it among the tests of the class. Check adds
 * that settings file to each call. The recording test also drives a live viewer and expects its
 * session to give the same report as the stored exam.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Exam3D.Cli.Commands;
using Exam3D.Services;
using Exam3D.Services.DataSet;
using Exam3D.Cli.Tests.Export;
using static Exam3D.Cli.Tests.Export.ExportFixture;

namespace Exam3D.Cli.Tests.EndToEnd;

/// <summary>The sample content with the local services answering for the sample exams.</summary>
public sealed class CheckFixture : IDisposable
{
    readonly LocalServicesHandle services;

    public CheckFixture()
    {
        Root = Directory.CreateTempSubdirectory("exam3d-check").FullName;
        Content = Path.Combine(Root, "sample");
        ContentCommand.Generate(Content);
        // The replay folder must have been generated by now. Port 0 lets the system choose, so the
        // real address is known only after the start and is written to the settings next.
        services = LocalServices.Start(ExamSettings.Default, Path.Combine(Content, "replay"), "127.0.0.1:0");
        SettingsFile = Path.Combine(Root, "settings.json");
        File.WriteAllText(SettingsFile,
            $"{{\"reportBaseUrl\":\"{services.BaseAddress}\",\"modelBaseUrl\":\"{services.BaseAddress}\",\"audioBaseUrl\":\"{services.BaseAddress}\"}}");
    }

    public string Root { get; }
    public string Content { get; }
    public string SettingsFile { get; }

    public static string Road => $"30,{ReplayDataSet.K3ScoreId},{ReplayDataSet.UserCode},0,0,0";

    public void Dispose()
    {
        // The services stop before the folder they serve from is deleted.
        services.Dispose();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}

/// <summary><c>exam3d check</c> from outside: the sample exams, a recorded session of the same drive, bad input.</summary>
public class CheckCommandTests(CheckFixture c) : IClassFixture<CheckFixture>
{
    /// <summary>
    /// Adds the fixture's settings at the end, so a call with a --settings of its own must go to
    /// Exam3d directly.
    /// </summary>
    ProcessResult Check(params string[] args) => Exam3d(["check", .. args, "--settings", c.SettingsFile]);

    [Fact]
    public void The_road_exam_finds_the_junction_crossed_too_fast_and_matches_it_to_its_deduction()
    {
        var run = Check("--exam", CheckFixture.Road, "--json");
        // A broken rule does not change the exit code: the run below finds a failure and still
        // exits with 0.
        Assert.True(run.ExitCode == 0, run.Stderr);
        using var doc = JsonDocument.Parse(run.Stdout);
        var failed = doc.RootElement.GetProperty("findings").EnumerateArray().Where(f => f.GetProperty("passed").ValueKind == JsonValueKind.False).ToList();
        var junction = Assert.Single(failed);
        Assert.Equal("junction-speed", junction.GetProperty("rule").GetString());
        // The sample drive crosses at about 40 km/h where 30 is required; the range allows for
        // small differences in measuring, while the table further down must print 40.
        Assert.InRange(junction.GetProperty("measured").GetDouble(), 38, 42);
        Assert.Equal(30, junction.GetProperty("required").GetDouble());
        var deduction = Assert.Single(doc.RootElement.GetProperty("deductions").EnumerateArray());
        Assert.Equal("junction-speed", deduction.GetProperty("finding").GetString());
        Assert.Equal(1, doc.RootElement.GetProperty("summary").GetProperty("agree").GetInt32());

        var table = Check("--exam", CheckFixture.Road);
        Assert.Equal(0, table.ExitCode);
        Assert.Matches(@"junction-speed\s+0:\d\d\.\d\s+40 km/h\s+30 km/h\s+FAILED", table.Stdout);
        Assert.Contains("agree 1, not deducted 0, not checkable 0", table.Stdout, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_live_session_of_the_road_drive_recorded_with_record_gives_the_same_findings_as_the_exam()
    {
        var records = File.ReadAllLines(Path.Combine(c.Content, "traces", "k3.txt")).Where(l => l.Length > 0).ToArray();
        var trace = Path.Combine(c.Root, "k3-live.txt");
        File.WriteAllLines(trace, records);
        string recording;
        await using (var view = new ViewProcess("--record", Path.Combine(c.Root, "recorded")))
        {
            // This connection only sets the session up. It is closed at the end of the block,
            // before the stream command connects to the same address.
            await using (var host = await view.ConnectAsync())
            {
                await host.SendAsync("DefaultScene", "SetMode", "0");
                await host.SendAsync("AndroidInterface", "LoadVenue", $"{Path.Combine(c.Content, "venues", "K3Road.cd")},-100000,100000,-100000,100000");
                await host.SendAsync("AndroidInterface", "InitDatas", "$H" + JsonSerializer.Serialize(new { subject = 30, carPath = Path.Combine(c.Content, "cars", "桑塔纳.cm") }));
                await host.SendAsync("AndroidInterface", "OnStartUpdate", null);
            }
            // The session must have started before records are streamed, or the first ones could
            // arrive too early.
            await view.WaitForLogAsync("OnStartUpdate");
            using (var stream = Process.Start(Exam3dStart(["host", "stream", "--connect", view.Address, trace, "--interval", "5"]))!)
            {
                // Both pipes are drained in the background; a full pipe would block the child and
                // run into the time limit.
                _ = stream.StandardOutput.ReadToEndAsync();
                _ = stream.StandardError.ReadToEndAsync();
                Assert.True(stream.WaitForExit(60000));
            }
            await view.WaitForLogAsync("recorded the live session: ");
            // The file name is known only from the log line awaited above. The pattern takes
            // characters up to the first space, so the path must not contain one.
            recording = Regex.Match(view.Log, @"recorded the live session: (\S+\.json) \(").Groups[1].Value;
        }

        var fromExam = Check("--exam", CheckFixture.Road, "--json");
        var fromRecording = Check("--recording", recording, "--json");
        Assert.True(fromRecording.ExitCode == 0, fromRecording.Stderr);
        Assert.Contains("\"junction-speed\"", fromRecording.Stdout, StringComparison.Ordinal);
        // The whole JSON text must be equal, not just the failed finding.
        Assert.Equal(fromExam.Stdout, fromRecording.Stdout);
    }

    /// <summary>
    /// Exit code 2 stands for arguments, settings or files that cannot be used, 1 for a service
    /// that does not answer. The first case passes no arguments besides the settings.
    /// </summary>
    [Theory]
    [InlineData(2, "give either --exam or --recording")]
    [InlineData(2, "--exam must be", "--exam", "40,x,y,0,0,0")]
    [InlineData(2, "cannot be read", "--recording", "/nonexistent/recording.json")]
    [InlineData(1, "did not answer", "--exam", "30,S,U,0,0,0", "--settings", "@unreachable")]
    [InlineData(2, "names no rule \"junction\"", "--exam", "30,S,U,0,0,0", "--settings", "@badrule")]
    public void Bad_input_gets_one_line_and_its_exit_code(int code, string message, params string[] args)
    {
        var settings = Path.Combine(c.Root, "other-settings.json");
        // Attribute values must be constants, so the @ names stand for settings files that are
        // written here and replaced by their paths. The two cases use different files:
        // other-settings.json and rule-settings.json.
        args = args.Select(a => a switch
        {
            "@unreachable" => Write(settings, """{"reportBaseUrl":"http://127.0.0.1:9"}"""),
            "@badrule" => Write(settings.Replace("other", "rule", StringComparison.Ordinal), """{"rules":{"junction":25}}"""),
            _ => a,
        }).ToArray();
        var run = args.Contains("--settings") ? Exam3d(["check", .. args]) : Check(args);
        Assert.Equal(code, run.ExitCode);
        Assert.Contains(message, run.Stderr, StringComparison.Ordinal);
        Assert.Single(run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal("", run.Stdout);
    }

    static string Write(string path, string text)
    {
        File.WriteAllText(path, text);
        return path;
    }
}
