/*
 * Times a viewer process from the outside, as a host program would. Run prepares a temporary
 * folder with the generated replay, the local services and a settings file pointing at them, then
 * hands over to Measure, which starts the viewer and owns the process and the connection. A
 * background thread turns callback lines into two queues, playback states and frame statistics,
 * and the measuring thread sends commands and takes answers from those queues. The steps build on
 * each other: the replay has to report that it is playing before frames are sampled, and the seek
 * targets are drawn from the duration in that report.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Exam3D.Engine.Host;
using Exam3D.Engine.Storage;
using Exam3D.Services;
using Exam3D.Services.DataSet;

namespace Exam3D.Bench;

/// <summary>
/// A host's seek while a one-hour exam plays, over TCP against a fresh headless <c>exam3d view</c>: the time from
/// writing <c>Seek</c> to reading the <c>OnPlaybackState</c> that reports the new place, over many seeks to random
/// places, with the callbacks already waiting drained before each. Against it, one <c>SetLoop</c> answered with
/// its state change: the protocol's own round trip on the same connection. Before the seeks, the frame figures
/// (<c>Diagnostics Stats</c>) while the exam plays against the same view paused, back to back.
/// </summary>
public static class SeekAnswerRun
{
    /// <summary>
    /// Needs at least one seek, because the final figures index into the sorted answers. The
    /// services are disposed when the try block is left, before the folder they were started on is
    /// deleted.
    /// </summary>
    public static void Run(string exam3d, int seeks)
    {
        // Reading /proc ties the benchmark to Linux.
        Console.WriteLine($"load average {File.ReadAllText("/proc/loadavg").Trim()}, {Environment.ProcessorCount} cores");
        string root = Directory.CreateTempSubdirectory("exam3d-seek-bench").FullName;
        try
        {
            string content = Path.Combine(root, "sample");
            ExportSpeedRun.Generate(content);
            string replay = ExportSpeedRun.HourDataSet(root, content);
            // Port 0 lets the system pick a free port, so the settings below can be written only
            // once the services have started and BaseAddress is known.
            using var services = LocalServices.Start(ExamSettings.Default, replay, "127.0.0.1:0");
            string settings = Path.Combine(root, "settings.json");
            File.WriteAllText(settings, $"{{\"reportBaseUrl\":\"{services.BaseAddress}\",\"modelBaseUrl\":\"{services.BaseAddress}\",\"audioBaseUrl\":\"{services.BaseAddress}\"}}");
            Measure(exam3d, settings, Path.Combine(root, "data"), seeks);
        }
        finally
        {
            // Deleting is best effort: an IOException here must not hide the result or an earlier
            // exception.
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    static void Measure(string exam3d, string settings, string data, int seeks)
    {
        // A sibling of the data folder, for example root/data-port beside root/data.
        string portFile = Path.Combine(data + "-port");
        var psi = new ProcessStartInfo(exam3d) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "view", "--headless", "--settings", settings, "--data-dir", data, "--listen", "127.0.0.1:0", "--port-file", portFile })
            psi.ArgumentList.Add(a);
        using var view = Process.Start(psi)!;
        // Both outputs are redirected, so they have to be read even though the text is dropped; a
        // full pipe would block the viewer.
        view.ErrorDataReceived += (_, _) => { };
        view.OutputDataReceived += (_, _) => { };
        view.BeginErrorReadLine();
        view.BeginOutputReadLine();
        try
        {
            var guard = Stopwatch.StartNew();
            // The file can exist before its text does, so an empty one counts as not ready.
            while (!File.Exists(portFile) || File.ReadAllText(portFile).Trim().Length == 0)
            {
                if (guard.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException("the view did not listen");
                Thread.Sleep(10);
            }
            using var client = new TcpClient("127.0.0.1", int.Parse(File.ReadAllText(portFile).Trim(), CultureInfo.InvariantCulture));
            var stream = client.GetStream();
            var states = new BlockingCollection<(long At, string Json)>();
            var stats = new BlockingCollection<string>();
            // The time is stamped here, as the line is read, so a state that waits in the queue
            // does not add to the measured answer. Lines that do not parse as a callback with an
            // argument are skipped.
            var reader = new Thread(() =>
            {
                using var lines = new StreamReader(stream, Encoding.UTF8);
                try
                {
                    for (string? line; (line = lines.ReadLine()) != null;)
                        if (HostLineCodec.ParseCallback(line, out _) is { Arg: { } arg } callback)
                        {
                            if (callback.Name == "OnPlaybackState") states.Add((Stopwatch.GetTimestamp(), arg));
                            else if (callback.Name == "OnStats") stats.Add(arg);
                        }
                }
                catch (IOException) { }
                // Once the connection ends, a waiting TryTake returns false as soon as the queue
                // is empty, instead of sitting out its whole timeout.
                states.CompleteAdding();
            }) { IsBackground = true };
            reader.Start();
            void Send(string target, string method, string arg) =>
                stream.Write(Encoding.UTF8.GetBytes(HostLineCodec.FormatCommand(new HostCommand(target, method, arg)) + "\n"));

            Send("DefaultScene", "SetMode", "1");
            Send("ExamReplay", "InitDatas", $"30,{ReplayDataSet.K3ScoreId},{ReplayDataSet.UserCode},0,0,0");
            long durationMs = 0;
            // States other than playing, and a playing state whose duration is still 0, keep the
            // loop going. The 60 seconds apply to the wait for one state, not to the loop as a
            // whole.
            while (durationMs == 0)
            {
                if (!states.TryTake(out var s, TimeSpan.FromSeconds(60))) throw new TimeoutException("the replay did not start playing");
                using var doc = JsonDocument.Parse(s.Json);
                if (doc.RootElement.GetProperty("state").GetString() == "playing") durationMs = doc.RootElement.GetProperty("durationMs").GetInt64();
            }

            // The frame while playing against the frame while paused, in turns of a second each.
            var playing = new List<double>();
            var paused = new List<double>();
            // Even rounds play and odd rounds pause, which gives 3 × 10 = 30 samples for either
            // list. Alternating spreads a drift in machine load over both.
            for (int round = 0; round < 6; round++)
            {
                bool play = round % 2 == 0;
                Send("ExamReplay", play ? "Play" : "Pause", "");
                // Gives the new mode time to settle, so that frames from the previous one are not
                // sampled.
                Thread.Sleep(300);
                for (int i = 0; i < 10; i++)
                {
                    Thread.Sleep(70);
                    Send("Diagnostics", "Stats", "");
                    if (!stats.TryTake(out var json, TimeSpan.FromSeconds(10))) throw new TimeoutException("no OnStats");
                    using var doc = JsonDocument.Parse(json);
                    (play ? playing : paused).Add(doc.RootElement.GetProperty("updateMs").GetDouble());
                }
            }
            // Round 5, the last, left the replay paused, and the seeks are to be measured while
            // playing.
            Send("ExamReplay", "Play", "");
            playing.Sort();
            paused.Sort();
            // The median is the element at Count / 2, the 16th of 30 sorted values. The floor of
            // 0.001 ms keeps the ratio finite if the paused time is 0.
            Console.WriteLine($"update part of the frame (headless, median of {playing.Count}): playing {playing[playing.Count / 2]:F3} ms, " +
                              $"paused {paused[paused.Count / 2]:F3} ms (playing/paused {playing[playing.Count / 2] / Math.Max(1e-3, paused[paused.Count / 2]):F2}x)");

            // The fixed seed repeats the same targets from run to run, as long as the duration is
            // the same.
            var rng = new Random(19);
            var answers = new List<double>();
            for (int i = 0; i < seeks; i++)
            {
                Thread.Sleep(40);
                // A state queued before the command could already lie within the accepted window
                // and pass for the answer.
                while (states.TryTake(out _)) { }
                // A multiple of 150 below the duration: 3,600,000 ms gives 24,000 steps, so
                // targets run from 0 to 3,599,850.
                long target = rng.NextInt64(durationMs / 150) * 150;
                long sent = Stopwatch.GetTimestamp();
                Send("ExamReplay", "Seek", target.ToString(CultureInfo.InvariantCulture));
                // Playing on, the first report of the new place may already be a record or two further.
                answers.Add(WaitFor(states, sent, json => Position(json) - target is >= 0 and < 1000, $"the state at {target} ms"));
            }
            var loops = new List<double>();
            // A tenth of the seeks but no fewer than five: 200 seeks give 20 rounds, 20 seeks give
            // 5.
            for (int i = 0; i < Math.Max(5, seeks / 10); i++)
            {
                Thread.Sleep(40);
                while (states.TryTake(out _)) { }
                // Alternating makes the expected value differ from the one the previous round
                // asked for, so a repeated old state is not accepted.
                bool on = i % 2 == 0;
                long sent = Stopwatch.GetTimestamp();
                Send("ExamReplay", "SetLoop", on ? "1" : "0");
                // The match is on exact text, so it relies on the viewer writing no space after
                // the colon.
                loops.Add(WaitFor(states, sent, json => json.Contains(on ? "\"loop\":true" : "\"loop\":false", StringComparison.Ordinal), "the loop state"));
            }
            answers.Sort();
            loops.Sort();
            Console.WriteLine($"seek while playing a {durationMs / 60000.0:F0}-minute exam, {seeks} seeks over TCP: answer median {answers[answers.Count / 2]:F1} ms, " +
                              $"worst {answers[^1]:F1} ms; SetLoop's answer (the round trip) median {loops[loops.Count / 2]:F1} ms " +
                              $"(seek/round trip {answers[answers.Count / 2] / loops[loops.Count / 2]:F1}x); load {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");
        }
        finally
        {
            // Waiting after the kill makes sure the process is gone before Run deletes the folder
            // it was using.
            view.Kill();
            view.WaitForExit();
        }
    }

    /// <summary>
    /// Takes states in order and drops those that do not satisfy the test. The 10-second limit
    /// starts anew with each state, so it catches silence rather than a long run of wrong answers.
    /// The result runs from sent to the reader thread's stamp.
    /// </summary>
    static double WaitFor(BlockingCollection<(long At, string Json)> states, long sent, Func<string, bool> answered, string what)
    {
        while (true)
        {
            if (!states.TryTake(out var s, TimeSpan.FromSeconds(10))) throw new TimeoutException("no answer: " + what);
            if (answered(s.Json)) return Stopwatch.GetElapsedTime(sent, s.At).TotalMilliseconds;
        }
    }

    static long Position(string json)
    {
        using var doc = JsonDocument.Parse(json);
        return doc.RootElement.GetProperty("positionMs").GetInt64();
    }
}
