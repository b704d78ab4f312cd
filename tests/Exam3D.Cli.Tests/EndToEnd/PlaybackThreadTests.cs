/*
 * Counts the threads of a view process through /proc, first while it replays an exam and then
 * after the replay has ended, and compares the two. Local services supply the sample exam, and the
 * test drives the view over its host connection. A background task turns the view's callbacks into
 * a list of playback states, which the test polls under a lock to know when to sample. The
 * services must be up before the settings file is written, since that file carries their address.
 */
using System.Diagnostics;
using System.Text.Json;
using Exam3D.Cli.Commands;
using Exam3D.Engine.Storage;
using Exam3D.Services;
using Exam3D.Services.DataSet;

namespace Exam3D.Cli.Tests.EndToEnd;

/// <summary>The replay plays on the view's main loop: a view process runs no more threads of its own while an
/// exam plays than once it has ended, as seen from outside in the process's task list.</summary>
public sealed class PlaybackThreadTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("exam3d-threads").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>The process's threads apart from the runtime's pool workers, whose number comes and goes with
    /// the work queued (socket reads, downloads, unpacking).</summary>
    static int OwnThreads(int pid) => Directory.GetDirectories($"/proc/{pid}/task")
        .Select(t => { try { return File.ReadAllText(Path.Combine(t, "comm")).Trim(); } catch (IOException) { return ""; } })
        .Count(name => name.Length > 0 && !name.StartsWith(".NET TP Worker", StringComparison.Ordinal));

    /// <summary>
    /// Takes ten counts 50 ms apart, about half a second in all, so that a thread that lives
    /// briefly has a chance to show.
    /// </summary>
    static async Task<int[]> Sample(int pid)
    {
        var counts = new int[10];
        for (int i = 0; i < counts.Length; i++)
        {
            counts[i] = OwnThreads(pid);
            await Task.Delay(50);
        }
        return counts;
    }

    [Fact]
    public async Task While_an_exam_plays_the_view_runs_no_more_threads_than_after_it_has_ended()
    {
        var content = SampleFiles.Ensure(Path.Combine(dir, "sample"));
        await using var services = await LocalServices.StartAsync(ExamSettings.Default, Path.Combine(content, "replay"), "127.0.0.1:0");
        var settings = ServiceSettings.Write(dir, services);
        await using var view = new ViewProcess("--settings", settings);
        await using var host = await view.ConnectAsync();
        var states = new List<(string State, long DurationMs)>();
        // Runs beside the test for as long as the connection gives lines. It is not awaited; its
        // failure shows in the IsFaulted check at the end.
        var reading = Task.Run(async () =>
        {
            await foreach (var line in host.ReadLinesAsync())
            {
                using var doc = JsonDocument.Parse(line);
                if (!doc.RootElement.TryGetProperty("callback", out var cb) || cb.GetString() != "OnPlaybackState") continue;
                var s = JsonDocument.Parse(doc.RootElement.GetProperty("arg").GetString()!).RootElement;
                lock (states) states.Add((s.GetProperty("state").GetString()!, s.GetProperty("durationMs").GetInt64()));
            }
        });
        // Looks at the latest state alone, so it returns at once if the view is already there, and
        // a state that comes and goes between two polls is missed. After 60 seconds it throws with
        // the view's log.
        async Task<(string State, long DurationMs)> Until(string state)
        {
            var guard = Stopwatch.StartNew();
            while (true)
            {
                lock (states)
                    if (states.Count > 0 && states[^1].State == state) return states[^1];
                if (guard.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException("never " + state + "\n" + view.Log);
                await Task.Delay(20);
            }
        }

        await host.SendAsync("DefaultScene", "SetMode", "1");
        await host.SendAsync("ExamReplay", "InitDatas", $"30,{ReplayDataSet.K3ScoreId},{ReplayDataSet.UserCode},0,0,0");
        var playing = await Until("playing");
        await Task.Delay(300);
        var whilePlaying = await Sample(view.ProcessId);
        // The latest state must still be "playing" once the samples are taken; otherwise the
        // counts could belong to an exam that had already ended.
        Assert.Equal("playing", (await Until("playing")).State);

        // Jumps to 300 ms before the end rather than playing the whole exam: a duration of 60000
        // gives a seek to 59700.
        await host.SendAsync("ExamReplay", "Seek", (playing.DurationMs - 300).ToString(System.Globalization.CultureInfo.InvariantCulture));
        await Until("ended");
        await Task.Delay(300);
        var afterEnd = await Sample(view.ProcessId);

        // Highest against lowest: one playing sample above any sample taken after the end is
        // enough to fail.
        Assert.True(whilePlaying.Max() <= afterEnd.Min(),
            $"threads while playing {string.Join(' ', whilePlaying)}, after the end {string.Join(' ', afterEnd)}");
        Assert.False(reading.IsFaulted);
    }
}
