/*
 * Starts the view program again and again and turns the timestamps in its log into phase times.
 * Run prepares sample content, services and settings in a temporary folder, then calls OneReplay
 * for each round and prints medians. OneReplay waits for the port file, sends its commands over
 * TCP, polls the log until the playing marker has appeared often enough, kills the process and
 * only then parses the log. The rounds share one data folder, which is how the cache stays warm,
 * while each has its own log, so marker counts begin at zero.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using System.Text;
using Exam3D.Cli.Commands;
using Exam3D.Engine.Host;
using Exam3D.Engine.Storage;
using Exam3D.Services;
using Exam3D.Services.DataSet;

namespace Exam3D.Bench;

/// <summary>
/// Replay start with a warm cache, as a host sees it: a fresh <c>exam3d view</c> process for each run, the local
/// services already warm in this process, <c>InitDatas</c> sent over TCP, and the view's own log read for the
/// time from the map query's start ("正在获取场地信息。。。") to the first record played ("开始播放轨迹"), and of
/// the venue load in it ("正在加载场地" to "正在获取轨迹信息"). The first run fills the cache and is not counted.
/// </summary>
public static class ReplayStartRun
{
    const string MapHint = "正在获取场地信息。。。", VenueHint = "正在加载场地", TracksHint = "正在获取轨迹信息。。。", Playing = "开始播放轨迹";
    /// <summary>
    /// Each phase ends on the marker that begins the next, from MapHint to Playing, so the five
    /// times of a run add up to its total. A new phase has to keep that chain unbroken.
    /// </summary>
    static readonly (string Name, string From, string To)[] Phases =
    [
        ("map query", MapHint, VenueHint), ("venue load", VenueHint, TracksHint), ("tracks", TracksHint, "正在查询车模"),
        ("car query", "正在查询车模", "正在加载车模"), ("car load and start", "正在加载车模", Playing),
    ];

    /// <summary>
    /// Needs at least one round, because the medians index into lists that only the counted rounds
    /// fill.
    /// </summary>
    public static void Run(string exam3d, int rounds, int subject)
    {
        Console.WriteLine($"load average {File.ReadAllText("/proc/loadavg").Trim()}, LP_NUM_THREADS={Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "unset"}");
        string dir = Directory.CreateTempSubdirectory("exam3d-replay-").FullName;
        try
        {
            var content = SampleFiles.Ensure(Path.Combine(dir, "sample"));
            using var services = LocalServices.Start(ExamSettings.Default, Path.Combine(content, "replay"), "127.0.0.1:0");
            // One request is made and waited for before timing, so no measured view pays for the
            // first request to the services.
            using (var warm = new HttpClient()) warm.GetAsync(services.BaseAddress).Wait();
            string settings = Path.Combine(dir, "settings.json");
            File.WriteAllText(settings, $$"""{"reportBaseUrl":"{{services.BaseAddress}}","modelBaseUrl":"{{services.BaseAddress}}","audioBaseUrl":"{{services.BaseAddress}}"}""");
            string data = Path.Combine(dir, "data");
            var totals = new List<double>();
            var venues = new List<double>();
            var phases = Phases.Select(_ => new List<double>()).ToArray();
            var again = new List<double>();
            var againPhases = Phases.Select(_ => new List<double>()).ToArray();
            // Runs rounds + 1 views: with 5 rounds, six processes start and round 0 only fills the
            // cache.
            for (int r = 0; r <= rounds; r++)
            {
                var runs = OneReplay(exam3d, settings, data, Path.Combine(dir, $"view{r}.log"), subject);
                var (total, venue, parts) = runs[0];
                if (r == 0) { Console.WriteLine($"  first run (cache filled): {total:F0} ms, venue load {venue:F0} ms"); continue; }
                totals.Add(total);
                venues.Add(venue);
                for (int i = 0; i < parts.Length; i++) phases[i].Add(parts[i]);
                again.Add(runs[1].Total);
                for (int i = 0; i < parts.Length; i++) againPhases[i].Add(runs[1].Phases[i]);
            }
            // The "rest" printed below is the difference of these two medians, not the median of
            // the per-run differences. With t = 700 and v = 430 it is 270 ms, a ratio of 0.90.
            double t = Median(totals), v = Median(venues);
            Console.WriteLine($"replay start, subject {subject}, warm cache, median of {rounds} fresh views: InitDatas → first record {t:F0} ms, " +
                $"of which venue load {v:F0} ms; the rest {t - v:F0} ms, ratio to the goal of 300 ms {(t - v) / 300:F2} (goal ≤ 1)");
            Console.WriteLine("  medians: " + string.Join(", ", Phases.Select((p, i) => $"{p.Name} {Median(phases[i]):F0} ms")));
            Console.WriteLine($"  the same exam again in the same view: {Median(again):F0} ms; " + string.Join(", ", Phases.Select((p, i) => $"{p.Name} {Median(againPhases[i]):F0} ms")));
        }
        finally
        {
            // The services declared inside the try are already disposed here, before their content
            // folder is deleted. Setting EXAM3D_BENCH_KEEP to a value keeps the logs for
            // inspection.
            if (Environment.GetEnvironmentVariable("EXAM3D_BENCH_KEEP") == null) Directory.Delete(dir, recursive: true);
            else Console.WriteLine("kept " + dir);
        }
    }

    /// <summary>The replay started twice in one fresh view: the first start, then the same exam again.</summary>
    static (double Total, double Venue, double[] Phases)[] OneReplay(string exam3d, string settings, string data, string log, int subject)
    {
        string portFile = log + ".port";
        var psi = new ProcessStartInfo(exam3d) { RedirectStandardError = true, RedirectStandardOutput = true };
        // Port 0 lets the system pick a free port, so the view reports the real one through the
        // port file.
        foreach (var a in new[] { "view", "--settings", settings, "--data-dir", data, "--log-file", log, "--listen", "127.0.0.1:0", "--port-file", portFile })
            psi.ArgumentList.Add(a);
        using var view = Process.Start(psi)!;
        // The empty handlers drain the redirected output. Without them the view could block once a
        // pipe's buffer is full.
        view.OutputDataReceived += (_, _) => { };
        view.ErrorDataReceived += (_, _) => { };
        view.BeginOutputReadLine();
        view.BeginErrorReadLine();
        try
        {
            // A single guard covers process start and both replays, so together they have 60
            // seconds.
            var guard = Stopwatch.StartNew();
            while (!File.Exists(portFile)) { Wait(guard, log); Thread.Sleep(10); }
            using var client = new TcpClient("127.0.0.1", int.Parse(File.ReadAllText(portFile).Trim(), CultureInfo.InvariantCulture));
            var stream = client.GetStream();
            void Send(string target, string method, string arg) =>
                stream.Write(Encoding.UTF8.GetBytes(HostLineCodec.FormatCommand(new HostCommand(target, method, arg)) + "\n"));
            Send("DefaultScene", "SetMode", "1");
            string scoreId = subject == 20 ? ReplayDataSet.K2ScoreId : ReplayDataSet.K3ScoreId;
            for (int run = 1; run <= 2; run++)
            {
                Send("ExamReplay", "InitDatas", $"{subject},{scoreId},{ReplayDataSet.UserCode},0,0,0");
                // Waits for the first playing marker in run 1 and the second in run 2, so the
                // repeat is not requested until the first replay has started.
                while (Count(Read(log), Playing) < run) { Wait(guard, log); Thread.Sleep(20); }
            }
        }
        finally
        {
            // Runs on failure too, so no view is left behind. Waiting for the exit means the log
            // has stopped growing before it is parsed.
            view.Kill();
            view.WaitForExit();
        }
        var lines = Read(log).Split('\n');
        // Takes the time from the first 12 characters of the matching line, such as
        // "08:15:02.250". The run index is zero-based: 1 picks the marker's second occurrence, and
        // a missing one throws.
        DateTime At(string text, int run) => DateTime.ParseExact(lines.Where(l => l.Contains(text)).ElementAt(run)[..12], "HH:mm:ss.fff", CultureInfo.InvariantCulture);
        return [.. Enumerable.Range(0, 2).Select(run =>
        {
            double Between(string from, string to) => (At(to, run) - At(from, run)).TotalMilliseconds;
            return (Between(MapHint, Playing), Between(VenueHint, TracksHint), Phases.Select(p => Between(p.From, p.To)).ToArray());
        })];
    }

    /// <summary>
    /// Counts non-overlapping ordinal matches by resuming after each one: "ab" in "abab" is found
    /// at 0 and 2, giving 2. The part must not be empty, or the search would not advance.
    /// </summary>
    static int Count(string text, string part)
    {
        int n = 0;
        for (int i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + part.Length, StringComparison.Ordinal)) n++;
        return n;
    }

    /// <summary>
    /// Does not sleep itself; it only checks the deadline, and the polling loops do their own
    /// sleeping.
    /// </summary>
    static void Wait(Stopwatch guard, string log)
    {
        if (guard.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException("the replay did not start within a minute; the view's log:\n" + Read(log));
    }

    /// <summary>
    /// A log not yet created reads as empty text, so polling can begin before the view has written
    /// anything. Sharing write access lets it be read while the view holds it open.
    /// </summary>
    static string Read(string path)
    {
        try
        {
            using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return new StreamReader(s).ReadToEnd();
        }
        catch (FileNotFoundException) { return ""; }
    }

    /// <summary>
    /// Sorts the caller's list in place and takes the upper middle value for an even count: 1, 2,
    /// 3, 4 gives 3.
    /// </summary>
    static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }
}
