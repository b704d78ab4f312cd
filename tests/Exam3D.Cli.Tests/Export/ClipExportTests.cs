using System.Globalization;
using System.Text.Json;
using Exam3D.Cli.Tests.EndToEnd;
using Exam3D.Services.DataSet;
using static Exam3D.Cli.Tests.Export.ExportFixture;

namespace Exam3D.Cli.Tests.Export;

/// <summary><c>export video --clips</c> on the sample road exam, read back with ffprobe and ffmpeg: lossless
/// (<c>--crf 0</c>), so that a frame drawn alike decodes alike in any of the videos.</summary>
public class ClipExportTests(CheckFixture c) : IClassFixture<CheckFixture>
{
    const int Fps = 10;
    static string Exam => $"30,{ReplayDataSet.K3ScoreId},{ReplayDataSet.UserCode},0,0,0";
    string Data => Path.Combine(c.Root, "clip-data");
    string WholeVideo => Path.Combine(c.Root, "whole-lossless.mp4");

    ProcessResult Export(params string[] args) => ExportWith(Data, args);

    ProcessResult ExportWith(string data, params string[] args) =>
        Exam3d(["export", "video", "--exam", Exam, "--size", "160x90", "--fps", Fps.ToString(CultureInfo.InvariantCulture), "--crf", "0",
            "--settings", c.SettingsFile, "--data-dir", data, .. args]);

    /// <summary>The whole exam, exported once for the tests to compare with.</summary>
    string[] Whole()
    {
        lock (c)
        {
            if (!File.Exists(WholeVideo))
            {
                var run = Export("--out", WholeVideo);
                Assert.True(run.ExitCode == 0, run.Stderr);
            }
        }
        return FrameHashes(WholeVideo);
    }

    /// <summary>Where each item starts, from the whole export's chapters (ms).</summary>
    long[] ItemStarts()
    {
        using var probe = JsonDocument.Parse(ToolText("ffprobe", "-v", "error", "-show_chapters", "-of", "json", WholeVideo));
        return [.. probe.RootElement.GetProperty("chapters").EnumerateArray()
            .Where(ch => ch.GetProperty("tags").GetProperty("title").GetString()!.StartsWith("项目：", StringComparison.Ordinal))
            .Select(ch => ch.GetProperty("start").GetInt64())];
    }

    static long FirstFrame(long ms) => (ms * Fps + 999) / 1000;

    [Fact]
    public void Each_deduction_is_one_clip_of_twice_the_pad_whose_frames_are_the_whole_export_s_at_those_times()
    {
        string dir = Path.Combine(c.Root, "deductions");
        var run = Export("--clips", "deductions", "--pad", "2s", "--out-dir", dir);
        Assert.True(run.ExitCode == 0, run.Stderr);
        var whole = Whole();

        // The sample road exam's one deduction, at record 199.
        var clip = Assert.Single(Directory.GetFiles(dir));
        Assert.Equal($"{ReplayDataSet.K3ScoreId}-00m29s-deduction.mp4", Path.GetFileName(clip));
        var frames = FrameHashes(clip);
        Assert.InRange(frames.Length, 2 * 2 * Fps - 1, 2 * 2 * Fps + 1);
        long first = FirstFrame(199 * 150 - 2000);
        Assert.Equal(whole.Skip((int)first).Take(frames.Length), frames);
        // No end card: the clip ends on the exam's own picture, the frame the whole export shows then.
        Assert.NotEqual(whole[^1], frames[^1]);
    }

    [Fact]
    public void Items_that_overlap_are_drawn_once_and_the_reel_puts_each_after_its_title_card()
    {
        string dir = Path.Combine(c.Root, "items");
        var run = Export("--clips", "items", "--pad", "1s", "--reel", "--out-dir", dir);
        Assert.True(run.ExitCode == 0, run.Stderr);
        var whole = Whole();
        var starts = ItemStarts();

        string[] items = ["上车准备", "起步", "直线行驶", "路口右转弯", "靠边停车"];
        string reel = Path.Combine(dir, $"{ReplayDataSet.K3ScoreId}-items-reel.mp4");
        var clips = Directory.GetFiles(dir, "*-item.mp4").Order(StringComparer.Ordinal).ToList();
        Assert.Equal(items.Length, clips.Count);
        Assert.Equal(clips.Count + 1, Directory.GetFiles(dir).Length);
        var reelFrames = FrameHashes(reel);
        using var probe = JsonDocument.Parse(ToolText("ffprobe", "-v", "error", "-show_chapters", "-of", "json", reel));
        var chapters = probe.RootElement.GetProperty("chapters").EnumerateArray().ToList();
        Assert.Equal(items.Length, chapters.Count);

        int at = 0, card = 2 * Fps, sum = 0;
        for (int i = 0; i < clips.Count; i++)
        {
            var frames = FrameHashes(clips[i]);
            // Every clip is the whole export's frames from a second before its item.
            int first = (int)FirstFrame(Math.Max(0, starts[i] - 1000));
            Assert.Equal(whole.Skip(first).Take(frames.Length), frames);
            sum += frames.Length;
            // In the reel: its card, held still, then the clip as it is.
            Assert.Single(reelFrames.Skip(at).Take(card).Distinct());
            Assert.Equal(frames, reelFrames.Skip(at + card).Take(frames.Length));
            Assert.EndsWith("项目：" + items[i], chapters[i].GetProperty("tags").GetProperty("title").GetString());
            Assert.Equal(at * 1000L / Fps, chapters[i].GetProperty("start").GetInt64());
            at += card + frames.Length;
        }
        Assert.Equal(at, reelFrames.Length);
        // The items follow one another, so with a pad the clips overlap: their union, each frame drawn once, is
        // the exam, less than the sum of the clips.
        var rendered = System.Text.RegularExpressions.Regex.Match(run.Stderr, @"rendering (\d+) frames");
        Assert.True(rendered.Success, run.Stderr);
        Assert.Equal(whole.Length - 4 * Fps, int.Parse(rendered.Groups[1].Value, CultureInfo.InvariantCulture));
        Assert.True(sum > whole.Length, $"{sum} frames in the clips");
    }

    [Fact]
    public void An_exam_without_notes_gives_no_note_clip_and_says_so()
    {
        string dir = Path.Combine(c.Root, "no-notes");
        var run = ExportWith(Path.Combine(c.Root, "no-notes-data"), "--clips", "notes", "--out-dir", dir);
        Assert.True(run.ExitCode == 0, run.Stderr);
        Assert.Contains("the exam has no notes: no clip written", run.Stderr);
        Assert.Empty(Directory.GetFiles(dir));
    }

    [Fact]
    public void A_stop_by_SIGTERM_while_clips_are_made_ends_within_two_seconds_and_leaves_none_of_their_files()
    {
        string dir = Path.Combine(c.Root, "stopped");
        var psi = Exam3dStart(["export", "video", "--exam", Exam, "--clips", "items", "--reel", "--size", "320x180", "--settings", c.SettingsFile,
            "--data-dir", Data, "--out-dir", dir]);
        using var p = System.Diagnostics.Process.Start(psi)!;
        _ = p.StandardOutput.ReadToEndAsync();
        // A few clips are being encoded once the frames have run a while.
        string? line;
        while ((line = p.StandardError.ReadLine()) != null && !line.Contains("30%", StringComparison.Ordinal)) { }
        Assert.NotNull(line);
        Assert.NotEmpty(Directory.GetFiles(dir, "*.partial*"));
        var watch = System.Diagnostics.Stopwatch.StartNew();
        using (var kill = System.Diagnostics.Process.Start("kill", ["-TERM", p.Id.ToString(CultureInfo.InvariantCulture)])) kill.WaitForExit();
        _ = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(TimeSpan.FromSeconds(5)));
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(2), $"took {watch.Elapsed}");
        Assert.Equal(130, p.ExitCode);
        Assert.Empty(Directory.GetFiles(dir));
    }
}
