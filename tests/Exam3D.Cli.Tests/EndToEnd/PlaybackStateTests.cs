using System.Diagnostics;
using Xunit.Abstractions;
using System.Text.Json;
using Exam3D.Cli.Commands;
using Exam3D.Engine.Storage;
using Exam3D.Services;
using Exam3D.Services.DataSet;
using Exam3D.Viewer.Host;

namespace Exam3D.Cli.Tests.EndToEnd;

/// <summary>A host replays the sample road exam in a view process against the local services and follows the
/// playback state it is sent.</summary>
public sealed class PlaybackStateTests(ITestOutputHelper output) : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("exam3d-playback").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    sealed record State(string Name, long PositionMs, long DurationMs, float Rate, bool Loop, double WallMs);

    [Theory]
    [InlineData("2", 2f)]
    [InlineData("0.5", 0.5f)]
    public async Task The_position_advances_at_the_rate_times_wall_time(string rateArg, float rate)
    {
        var content = SampleFiles.Ensure(Path.Combine(dir, "sample"));
        await using var services = await LocalServices.StartAsync(ExamSettings.Default, Path.Combine(content, "replay"), "127.0.0.1:0");
        var settings = ServiceSettings.Write(dir, services);
        await using var view = new ViewProcess("--settings", settings);
        await using var host = await view.ConnectAsync();
        var wall = Stopwatch.StartNew();
        var states = new List<State>();
        var reading = Task.Run(async () =>
        {
            await foreach (var line in host.ReadLinesAsync())
            {
                using var doc = JsonDocument.Parse(line);
                if (!doc.RootElement.TryGetProperty("callback", out var cb) || cb.GetString() != "OnPlaybackState") continue;
                var s = JsonDocument.Parse(doc.RootElement.GetProperty("arg").GetString()!).RootElement;
                lock (states)
                    states.Add(new State(s.GetProperty("state").GetString()!, s.GetProperty("positionMs").GetInt64(),
                        s.GetProperty("durationMs").GetInt64(), s.GetProperty("rate").GetSingle(), s.GetProperty("loop").GetBoolean(),
                        wall.Elapsed.TotalMilliseconds));
            }
        });
        List<State> Seen() { lock (states) return states.ToList(); }
        async Task Until(Func<List<State>, bool> done, string what)
        {
            var guard = Stopwatch.StartNew();
            while (!done(Seen()))
            {
                if (guard.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException(what + "\n" + view.Log);
                await Task.Delay(20);
            }
        }

        await host.SendAsync("DefaultScene", "SetMode", "1");
        await host.SendAsync("ExamReplay", "InitDatas", $"30,{ReplayDataSet.K3ScoreId},{ReplayDataSet.UserCode},0,0,0");
        await Until(s => s.Any(x => x.Name == "playing"), "playback never started");
        await host.SendAsync("ExamReplay", "SetRate", rateArg);
        await Until(s => s.Any(x => x.Rate == rate), "the rate never changed");
        double changedAt = Seen().First(x => x.Rate == rate).WallMs;
        // Eight seconds of wall time at the new rate, from the first tick after the change.
        const double From = 300, For = 8000;
        await Until(s => s.Last().WallMs > changedAt + From + For, "no states for eight seconds");
        var run = Seen().Where(x => x.Rate == rate && x.Name == "playing" && x.WallMs > changedAt + From).ToList();
        var (first, last) = (run[0], run[^1]);
        // A state is timed when it reaches this process, which a loaded machine holds up now and then (a few states
        // then arrive together), and its position moves a whole record at a time: the median speed over every pair
        // of states two seconds apart or more is what a late or bunched state cannot move.
        var speeds = (from a in run from b in run where b.WallMs - a.WallMs >= 2000
                      select (b.PositionMs - a.PositionMs) / (b.WallMs - a.WallMs)).Order().ToList();
        double speed = speeds[speeds.Count / 2];
        output.WriteLine($"rate {rate}: {speed:F3} exam ms per wall ms (median of {speeds.Count} pairs; first to last "
                         + $"{(last.PositionMs - first.PositionMs) / (last.WallMs - first.WallMs):F3}), {run.Count} states over {last.WallMs - first.WallMs:F0} ms");
        Assert.InRange(speed, rate * 0.9, rate * 1.1);
        // At most four a second while playing, over the time the states were gathered.
        Assert.InRange(run.Count, 4, (last.WallMs - changedAt - From) / 250 + 2);
        Assert.Equal(first.DurationMs, last.DurationMs);
        Assert.True(first.DurationMs > 0);
    }
}
