namespace Exam3D.Cli.Tests.EndToEnd;

/// <summary>The sample content the demos make in their app-data folder, made once for all the signal tests.</summary>
public sealed class DemoDataDir : IDisposable
{
    public readonly string Dir = Directory.CreateTempSubdirectory("e3d-signals").FullName;

    public void Dispose()
    {
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}

public sealed class SignalTests(DemoDataDir data) : IClassFixture<DemoDataDir>
{
    const int SigInt = 2, SigTerm = 15;

    /// <summary>Long enough for a loaded machine, and far short of the many seconds a command that ignores the signal runs on.</summary>
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(5);

    [Theory]
    [InlineData(SigTerm, "ExamReplay Start", "demo", "replay", "--headless")]
    [InlineData(SigInt, "ExamReplay Start", "demo", "replay", "--headless")]
    [InlineData(SigTerm, "OnStartUpdate", "demo", "live", "--headless")]
    [InlineData(SigTerm, "host protocol listening", "view", "--headless", "--listen", "127.0.0.1:0")]
    [InlineData(SigTerm, "services at", "services", "--listen", "127.0.0.1:0", "--data", "{data}/sample/replay")]
    public void A_command_ends_cleanly_soon_after_SIGTERM_or_SIGINT(int signal, string started, params string[] args)
    {
        if (args[0] == "services") Prepare();
        var all = args.Select(a => a.Replace("{data}", data.Dir)).ToList();
        if (args[0] != "services") all.AddRange(["--data-dir", data.Dir, "--verbose"]);
        using var p = new CliProcess(all.ToArray());
        p.WaitFor(started);
        p.Signal(signal);
        Assert.True(p.ExitCode(Patience) == 0, $"exit {p.ExitCode(TimeSpan.Zero)?.ToString() ?? "none (still running)"}: {p.Text}");
    }

    [Fact]
    public void A_host_client_streaming_to_a_view_stops_cleanly_on_SIGTERM()
    {
        var port = Path.Combine(data.Dir, "port");
        using var view = new CliProcess("view", "--headless", "--listen", "127.0.0.1:0", "--port-file", port, "--data-dir", data.Dir);
        view.WaitFor("host protocol listening");
        // The port file is written just after the line.
        for (int i = 0; i < 200 && (!File.Exists(port) || new FileInfo(port).Length == 0); i++) Thread.Sleep(50);
        var records = Path.Combine(data.Dir, "records.txt");
        File.WriteAllLines(records, Enumerable.Repeat("00000064000000C8005A0000000005000003", 1000));
        using var client = new CliProcess("host", "stream", "--connect", "127.0.0.1:" + File.ReadAllText(port).Trim(), records);
        view.WaitFor("host connected");
        client.Signal(SigTerm);
        Assert.True(client.ExitCode(Patience) == 0, $"exit {client.ExitCode(TimeSpan.Zero)?.ToString() ?? "none (still running)"}: {client.Text}");
    }

    /// <summary>The replay data the services serve, made by a demo's first run.</summary>
    void Prepare()
    {
        if (Directory.Exists(Path.Combine(data.Dir, "sample", "replay"))) return;
        using var p = new CliProcess("demo", "replay", "--headless", "--exit-after", "0.1", "--data-dir", data.Dir);
        Assert.Equal(0, p.ExitCode(TimeSpan.FromMinutes(1)));
    }
}
