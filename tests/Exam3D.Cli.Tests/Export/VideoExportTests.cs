/*
 * Checks exports by what comes out of the command: stream data, decoded pixels, frame hashes,
 * sound samples, exit codes and printed lines. Tests of the plain result share the fixture's one
 * sample export, while those that need another size, range, setting or environment run their own
 * export below the fixture's Root. Picture checks decode raw RGB and probe fixed places with
 * Pixel, BannerPixel and Near. Sound checks decode to 8000 samples a second with Sound and measure
 * with Loudest. Times come from the fixture's records and become frame numbers through
 * ExportFixture.Fps.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Exam3D.Cli.Tests.Export;

/// <summary>The sample subject-three exam exported, and the file checked from outside with ffprobe and ffmpeg.</summary>
public class VideoExportTests(ExportFixture f) : IClassFixture<ExportFixture>
{
    /// <summary>
    /// Must match the size the fixture exports the sample at; the fixed pixel positions below hold
    /// only for that size.
    /// </summary>
    const int W = 1280, H = 720;

    [Fact]
    public void The_file_holds_one_H264_stream_of_the_asked_size_and_rate_and_one_AAC_stream_as_long_as_the_exam()
    {
        // With -count_frames ffprobe decodes the stream and counts, so nb_read_frames is what can
        // really be read and not what a header claims.
        using var doc = JsonDocument.Parse(ExportFixture.ToolText("ffprobe", "-v", "error", "-count_frames",
            "-show_entries", "stream=codec_type,codec_name,width,height,r_frame_rate,nb_read_frames:format=duration", "-of", "json", f.Sample));
        var streams = doc.RootElement.GetProperty("streams").EnumerateArray().ToList();
        var video = Assert.Single(streams, s => s.GetProperty("codec_type").GetString() == "video");
        var audio = Assert.Single(streams, s => s.GetProperty("codec_type").GetString() == "audio");
        // Beside them only the chapters' own track, which players read to list the chapters.
        Assert.All(streams.Where(s => s.GetProperty("codec_type").GetString() is not ("video" or "audio")),
            s => Assert.Equal(("data", "bin_data"), (s.GetProperty("codec_type").GetString(), s.GetProperty("codec_name").GetString())));
        // Together with the checks above this means one video, one audio and one chapter track.
        Assert.Equal(3, streams.Count);
        Assert.Equal("h264", video.GetProperty("codec_name").GetString());
        Assert.Equal(W, video.GetProperty("width").GetInt32());
        Assert.Equal(H, video.GetProperty("height").GetInt32());
        Assert.Equal("30/1", video.GetProperty("r_frame_rate").GetString());
        Assert.Equal("aac", audio.GetProperty("codec_name").GetString());

        double duration = double.Parse(doc.RootElement.GetProperty("format").GetProperty("duration").GetString()!, CultureInfo.InvariantCulture);
        double frame = 1.0 / ExportFixture.Fps;
        // The exam, then the end card.
        double length = f.DurationSeconds + Exam3D.Cli.Commands.VideoExport.EndCardSeconds;
        // One frame of tolerance, a thirtieth of a second, because the exam's length need not fall
        // on a frame boundary.
        Assert.InRange(duration, length - frame, length + frame);
        long frames = long.Parse(video.GetProperty("nb_read_frames").GetString()!, CultureInfo.InvariantCulture);
        // Allows for rounding at the end: a duration of exactly 10 s accepts 299 or 300 frames.
        Assert.InRange(frames, (long)Math.Floor(duration * ExportFixture.Fps) - 1, (long)Math.Ceiling(duration * ExportFixture.Fps));
        // +faststart: the index comes before the media, so a browser plays while it downloads.
        var head = File.ReadAllBytes(f.Sample);
        // These are the MP4 box names of the index and the media. IndexOf gives -1 for a missing
        // one, and the check below then fails whichever is missing.
        int moov = head.AsSpan().IndexOf("moov"u8), mdat = head.AsSpan().IndexOf("mdat"u8);
        Assert.True(moov > 0 && moov < mdat, $"moov at {moov}, mdat at {mdat}");
        Assert.Contains("exported " + f.Sample, f.SampleRun.Stdout);
        // The printed duration is held to the same length as the file's own, so the command cannot
        // report one thing and write another.
        var printed = System.Text.RegularExpressions.Regex.Match(f.SampleRun.Stdout, @"duration (\d\d:\d\d:\d\d\.\d{3})");
        Assert.True(printed.Success, f.SampleRun.Stdout);
        Assert.InRange(TimeSpan.Parse(printed.Groups[1].Value, CultureInfo.InvariantCulture).TotalSeconds, length - frame, length + frame);
    }

    /// <summary>A pixel inside the deduction banner's red box, clear of its text (at the left end of the box under
    /// the read-outs, 344 to 404 pixels from the top of the right column).</summary>
    static (byte R, byte G, byte B) BannerPixel(byte[] rgb)
    {
        // This is x = 1280 - 16 - 392 + 8 = 880. Rows follow one another without padding at three
        // bytes a pixel, so the index is (350 * 1280 + 880) * 3 = 1346640.
        int x = W - 16 - 392 + 8, y = 350;
        int i = (y * W + x) * 3;
        return (rgb[i], rgb[i + 1], rgb[i + 2]);
    }

    /// <summary>
    /// Limits rather than an exact colour, since lossy encoding and the conversion to RGB shift the
    /// values.
    /// </summary>
    static bool IsDeductionRed((byte R, byte G, byte B) p) => p.R > 170 && p.G < 110 && p.B < 110;

    /// <summary>
    /// The width is the row length of the decoded frame. A frame that is not 1280 wide needs its
    /// own width passed, or the index lands in another row.
    /// </summary>
    static (byte R, byte G, byte B) Pixel(byte[] rgb, int x, int y, int width = W)
    {
        int i = (y * width + x) * 3;
        return (rgb[i], rgb[i + 1], rgb[i + 2]);
    }

    /// <summary>
    /// Compares channel by channel and excludes the limit itself: with the default 40, a wanted
    /// 0x2F (47) accepts 8 to 86.
    /// </summary>
    static bool Near((byte R, byte G, byte B) p, int r, int g, int b, int by = 40) =>
        Math.Abs(p.R - r) < by && Math.Abs(p.G - g) < by && Math.Abs(p.B - b) < by;

    [Fact]
    public void No_frame_shows_a_player_control_and_the_video_ends_on_a_card()
    {
        // Decoding stops at the exam's end, so that the end card is not among the frames searched
        // for controls.
        double end = f.DurationSeconds;
        // One frame every second, decoded in one pass.
        var all = ExportFixture.Tool("ffmpeg", "-v", "error", "-i", f.Sample, "-t", end.ToString(CultureInfo.InvariantCulture),
            "-vf", "fps=1", "-f", "rawvideo", "-pix_fmt", "rgb24", "-");
        int size = W * H * 3;
        // Without this a short or empty decode would let the loop below pass with little or
        // nothing checked. The division drops an incomplete last frame.
        Assert.True(all.Length / size >= (int)end - 1, $"{all.Length / size} frames decoded");
        for (int n = 0; n < all.Length / size; n++)
        {
            var rgb = all.AsSpan(n * size, size).ToArray();
            // At one frame a second the frame number is also the time in seconds, used in the
            // messages.
            int t = n;
            // Where the bar's play button was: the bar itself.
            Assert.False(Near(Pixel(rgb, 46, 680), 0x2F, 0x80, 0xED), $"a play button at {t} s");
            // Where the rate, list and signal buttons were: no caption (the bar lets only a dim scene through).
            // Right of where the timeline ends (its handle reaches past its end by its radius).
            for (int x = 1024; x < 1262; x += 2)
                for (int y = 664; y < 698; y += 2)
                    Assert.False(Near(Pixel(rgb, x, y), 255, 255, 255, 60), $"a caption at ({x},{y}) at {t} s");
            // The lit view toggle is the one accent-blue thing in the top right.
            int lit = 0;
            // Every second pixel both ways gives 196 * 20 = 3920 samples. Fewer than 20 matches
            // are let pass, so a few stray blue scene pixels do not fail the test.
            for (int x = 872; x < 1264; x += 2)
                for (int y = 16; y < 56; y += 2)
                    if (Near(Pixel(rgb, x, y), 0x2F, 0x80, 0xED, 20)) lit++;
            Assert.True(lit < 20, $"{lit} toggle-blue pixels at {t} s");
        }
        // The last frame is the card, not the last picture of the exam.
        long last = ExportFixture.FrameHashes(f.Sample).Length - 1;
        // The point (270, 360) is read here and again in an exam frame below, so the two results
        // differ by time and not by place.
        var card = Pixel(ExportFixture.FrameRgb(f.Sample, last), W / 2 - 370, H / 2);
        Assert.True(Near(card, 0x1B, 0x25, 0x30, 12), $"the end card is {card}");
        // Two frames before the computed end, to stay on the exam's side of the boundary whatever
        // the rounding.
        var lastExamFrame = Pixel(ExportFixture.FrameRgb(f.Sample, (long)(end * ExportFixture.Fps) - 2), W / 2 - 370, H / 2);
        Assert.False(Near(lastExamFrame, 0x1B, 0x25, 0x30, 12), "the card came before the exam's end");
    }

    /// <summary>The width of the clock's light text at the bar's left, in pixels.</summary>
    static int ClockWidth(byte[] rgb, int width, int height)
    {
        // The searched area grows with the height: rows 660 to 699 and columns below 330 at 720
        // lines, rows 990 to 1049 and columns below 495 at 1080.
        float k = height / 720f;
        int top = (int)(height - 60 * k), bottom = (int)(height - 20 * k), right = (int)(330 * k);
        int min = int.MaxValue, max = -1;
        for (int y = top; y < bottom; y++)
            for (int x = 0; x < right; x++)
            {
                var p = Pixel(rgb, x, y, width);
                if (p.R > 180 && p.G > 180 && p.B > 180) { min = Math.Min(min, x); max = Math.Max(max, x); }
            }
        // The distance between the outermost light columns. If no pixel is light this is
        // int.MinValue, which the range checks in the caller reject.
        return max - min;
    }

    [Fact]
    public void At_1080_lines_the_overlay_is_drawn_one_and_a_half_times_as_large_as_at_720()
    {
        string video = Path.Combine(f.Root, "tall.mp4");
        var run = f.Export(video, "--size", "1920x1080", "--to", "1000");
        Assert.True(run.ExitCode == 0, run.Stderr);
        // Frame 15 is half a second in for both videos, so both clocks are measured at the same
        // exam time.
        int small = ClockWidth(ExportFixture.FrameRgb(f.Sample, 15), W, H);
        int large = ClockWidth(ExportFixture.FrameRgb(video, 15), 1920, 1080);
        // The plain width is checked first, so that a ratio of two wrong measurements cannot pass.
        Assert.InRange(small, 80, 170);
        Assert.InRange(large / (double)small, 1.4, 1.6);
    }

    [Fact]
    public void The_deduction_banner_stays_while_its_announcement_sounds()
    {
        var sound = Sound(f.Sample);
        double at = f.Deductions.First();
        // The search starts 0.2 s before the deduction and covers ten seconds. The first sample
        // above 800 is taken as the start of the announcement and the last one as its end, so
        // pauses between words do not cut it short.
        int from = (int)((at - 0.2) * 8000), onset = -1, last = -1;
        for (int i = from; i < Math.Min(sound.Length, from + 8000 * 10); i++)
            if (Math.Abs((int)sound[i]) > 800) { if (onset < 0) onset = i; last = i; }
        Assert.True(onset > 0, "no announcement after the deduction");
        double start = onset / 8000.0, stop = last / 8000.0;
        Assert.True(stop - start > 1, $"an announcement of {stop - start:F2} s");
        // Looks every quarter of a second and stays 0.1 s inside both ends, where the threshold
        // places the edges only roughly. Each look runs ffmpeg once.
        for (double t = start + 0.1; t < stop - 0.1; t += 0.25)
        {
            var p = BannerPixel(ExportFixture.FrameRgb(f.Sample, (long)(t * ExportFixture.Fps)));
            Assert.True(IsDeductionRed(p), $"no banner at {t:F2} s while its announcement sounds ({start:F2} to {stop:F2} s): {p}");
        }
        // The banner may stay for its own fixed time or until the sound stops, whichever is later;
        // 0.6 s beyond that it has to be gone.
        var after = BannerPixel(ExportFixture.FrameRgb(f.Sample, (long)((Math.Max(at + ExamReplayKoufenSeconds, stop) + 0.6) * ExportFixture.Fps)));
        Assert.False(IsDeductionRed(after), "the banner outstays its announcement");
    }

    const double ExamReplayKoufenSeconds = Exam3D.Viewer.Replay.ExamReplay.KoufenSeconds;

    [Fact]
    public void A_key_frame_comes_at_least_every_two_seconds()
    {
        // With -skip_frame nokey the decoder yields key frames only. The video's end is appended
        // as a last time, so the stretch after the final key frame is measured too.
        var times = ExportFixture.ToolText("ffprobe", "-v", "error", "-select_streams", "v", "-skip_frame", "nokey",
                "-show_entries", "frame=pts_time", "-of", "csv=p=0", f.Sample)
            .Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => double.Parse(l.Trim().TrimEnd(','), CultureInfo.InvariantCulture))
            .Append(f.DurationSeconds + Exam3D.Cli.Commands.VideoExport.EndCardSeconds)
            .ToList();
        Assert.Equal(0, times[0]);
        // Pairs each time with the next: 0, 2, 4 gives (0, 2) and (2, 4). The small addition
        // absorbs floating-point error in a gap of exactly two seconds.
        Assert.All(times.Zip(times.Skip(1)), g => Assert.True(g.Second - g.First <= 2.0 + 1e-6, $"no key frame from {g.First} to {g.Second} s"));
    }

    [Fact]
    public void The_frame_at_a_deduction_shows_its_banner_and_a_frame_long_before_does_not()
    {
        double at = f.Deductions.First();
        // Both frames are rounded away from the deduction. For one at 29.85 s, half a second later
        // is 910.5 and becomes 911, and five seconds earlier is 745.5 and becomes 745.
        long during = (long)Math.Ceiling((at + 0.5) * ExportFixture.Fps);
        long before = (long)Math.Floor((at - 5) * ExportFixture.Fps);
        var shown = BannerPixel(ExportFixture.FrameRgb(f.Sample, during));
        var hidden = BannerPixel(ExportFixture.FrameRgb(f.Sample, before));
        Assert.True(IsDeductionRed(shown), $"frame {during}: {shown}");
        Assert.False(IsDeductionRed(hidden), $"frame {before}: {hidden}");
    }

    /// <summary>
    /// Mixes the audio down to one channel of signed 16-bit samples at 8000 a second, so sample i
    /// sounds at i / 8000 s. The bytes are little-endian and are copied as they lie, which needs a
    /// little-endian machine.
    /// </summary>
    internal static short[] Sound(string video)
    {
        var bytes = ExportFixture.Tool("ffmpeg", "-v", "error", "-i", video, "-map", "0:a", "-ac", "1", "-ar", "8000", "-f", "s16le", "-");
        var samples = new short[bytes.Length / 2];
        Buffer.BlockCopy(bytes, 0, samples, 0, samples.Length * 2);
        return samples;
    }

    /// <summary>
    /// The highest absolute sample between two times in seconds, cut to the track's length. An
    /// empty range gives 0, which looks like silence, so a caller that expects silence must first
    /// make sure there is sound data to look at.
    /// </summary>
    internal static double Loudest(short[] s, double from, double to)
    {
        int a = Math.Max(0, (int)(from * 8000)), b = Math.Min(s.Length, (int)(to * 8000));
        int peak = 0;
        // Widened to int first, because Math.Abs of the short -32768 would overflow and throw.
        for (int i = a; i < b; i++) peak = Math.Max(peak, Math.Abs((int)s[i]));
        return peak;
    }

    [Fact]
    public void The_sound_speaks_within_a_fifth_of_a_second_of_a_deduction_and_is_silent_far_from_announcements()
    {
        var sound = Sound(f.Sample);
        double deduction = f.Deductions.First();
        Assert.True(Loudest(sound, deduction, deduction + 0.2) > 1000, "no sound at the deduction");
        // Between the start announcement (and its few seconds of speech) and the deduction nothing is said.
        double quietFrom = f.Starts.Last() + 8, quietTo = deduction - 1;
        // Keeps the silence check below from passing on an empty or reversed range if the sample
        // exam changes.
        Assert.True(quietTo - quietFrom > 2, "the sample exam has no long quiet part");
        Assert.True(Loudest(sound, quietFrom, quietTo) < 50, "sound far from any announcement");
        Assert.True(Loudest(sound, f.Starts.First(), f.Starts.First() + 1) > 1000, "no start announcement");
    }

    [Fact]
    public void The_same_part_exported_twice_gives_the_same_frames_whether_frames_are_written_beside_the_drawing_or_after_it()
    {
        // Four seconds around the deduction, so that the banner appears within the part.
        double at = f.Deductions.First();
        string[] part = ["--size", "640x360", "--from", ((long)((at - 2) * 1000)).ToString(CultureInfo.InvariantCulture),
            "--to", ((long)((at + 2) * 1000)).ToString(CultureInfo.InvariantCulture)];
        string a = Path.Combine(f.Root, "a.mp4"), b = Path.Combine(f.Root, "b.mp4");
        Assert.Equal(0, f.Export(a, part).ExitCode);
        // The option --serial is the only difference in how the picture is made, so differing
        // hashes point to the order of drawing and writing.
        Assert.Equal(0, f.Export(b, [.. part, "--serial"]).ExitCode);
        var ha = ExportFixture.FrameHashes(a);
        // The part, then the end card.
        Assert.Equal((4 + (int)Exam3D.Cli.Commands.VideoExport.EndCardSeconds) * ExportFixture.Fps, ha.Length);
        Assert.Equal(ha, ExportFixture.FrameHashes(b));
        // The part holds the banner's change: the frames are not all alike.
        Assert.True(ha.Distinct().Count() > 10);
    }

    /// <summary>
    /// The data folder decides whether models and tracks are downloaded or come from the cache, so
    /// callers choose it; the name only keeps the output files apart.
    /// </summary>
    string ExportWhole(string name, string data)
    {
        string output = Path.Combine(f.Root, name + ".mp4");
        var run = ExportFixture.Exam3d(["export", "video", "--exam", ExportFixture.ExamFields, "--out", output, "--size", "320x180",
            "--settings", f.SettingsFile, "--data-dir", data]);
        Assert.True(run.ExitCode == 0, run.Stderr);
        return output;
    }

    /// <summary>An export is a function of its inputs: the whole exam exported into a fresh data folder (every
    /// model and track downloaded), again into the same folder (all from the cache), and again while every core
    /// is kept busy, gives the same frames.</summary>
    [Fact]
    public void A_cold_a_warm_and_a_loaded_export_give_the_same_frames()
    {
        string data = Path.Combine(f.Root, "fresh-data");
        // Has to run first: it fills the new folder that the next two exports read from.
        var cold = ExportFixture.FrameHashes(ExportWhole("cold", data));
        var warm = ExportFixture.FrameHashes(ExportWhole("warm", data));
        string[] loaded;
        using (new BusyCores())
            loaded = ExportFixture.FrameHashes(ExportWhole("loaded", data));

        // The exam, then the end card.
        Assert.Equal((int)Math.Ceiling((f.DurationSeconds + Exam3D.Cli.Commands.VideoExport.EndCardSeconds) * ExportFixture.Fps), cold.Length);
        // A video compared with itself has no differing frame, so this demands the same of the
        // pair. On failure the message lists the frame numbers or the two lengths instead of long
        // hash arrays.
        Assert.Equal(Differing(cold, cold), Differing(cold, warm));
        Assert.Equal(Differing(cold, cold), Differing(cold, loaded));
    }

    /// <summary>The frames that differ, so that a failure names them.</summary>
    static string Differing(string[] a, string[] b) =>
        a.Length != b.Length ? $"{a.Length} frames against {b.Length}"
            : string.Join(' ', Enumerable.Range(0, a.Length).Where(i => a[i] != b[i]));

    [Fact]
    public void A_stop_by_SIGTERM_ends_the_export_within_two_seconds_and_leaves_no_file()
    {
        string output = Path.Combine(f.Root, "stopped.mp4");
        // Started directly and not through Run, which would return only after the process had
        // ended.
        var psi = ExportFixture.Exam3dStart(["export", "video", "--exam", ExportFixture.ExamFields, "--out", output,
            "--settings", f.SettingsFile, "--data-dir", f.DataDir]);
        using var p = Process.Start(psi)!;
        _ = p.StandardOutput.ReadToEndAsync();
        // Progress lines come once the frames flow.
        string? line;
        // ReadLine gives null once the process closes its stderr, so an export that ends early
        // leaves the loop and fails the next check instead of hanging the test.
        while ((line = p.StandardError.ReadLine()) != null && !line.Contains("frame ", StringComparison.Ordinal)) { }
        Assert.NotNull(line);
        var watch = Stopwatch.StartNew();
        // The kill tool is used because Process.Kill sends SIGKILL, which a process cannot handle
        // and clean up after. The watch already runs, so the tool's own start counts towards the
        // two seconds.
        using (var kill = Process.Start("kill", ["-TERM", p.Id.ToString(CultureInfo.InvariantCulture)])) kill.WaitForExit();
        // The rest of stderr is still drained, so that the export cannot block on a full pipe
        // while it shuts down.
        _ = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(TimeSpan.FromSeconds(5)));
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(2), $"took {watch.Elapsed}");
        Assert.NotEqual(0, p.ExitCode);
        Assert.False(File.Exists(output));
        // The pattern also catches files named after the output with a further suffix, such as
        // partial video, sound or a lock.
        Assert.Empty(Directory.GetFiles(f.Root, "stopped.mp4*"));
    }

    [Fact]
    public void Announcements_the_audio_server_lacks_are_silence_and_said_once()
    {
        // The same exam from services whose audio folder is empty.
        string replay = Path.Combine(f.Root, "mute-replay");
        // Works on a copy, because the fixture's services still serve the first folder and other
        // tests need its sound.
        CopyTree(Path.Combine(f.Root, "sample", "replay"), replay);
        foreach (var wav in Directory.GetFiles(Path.Combine(replay, Services.ReplayLayout.AudioDir))) File.Delete(wav);
        using var mute = Services.LocalServices.Start(ExamSettings.Default, replay, "127.0.0.1:0");
        string settings = Path.Combine(f.Root, "mute.json");
        File.WriteAllText(settings, $"{{\"reportBaseUrl\":\"{mute.BaseAddress}\",\"modelBaseUrl\":\"{mute.BaseAddress}\",\"audioBaseUrl\":\"{mute.BaseAddress}\"}}");
        string video = Path.Combine(f.Root, "mute.mp4");
        double deduction = f.Deductions.First();
        // Uses a data folder of its own: tracks cached in the shared one by earlier exports could
        // be played and hide that the server lacks them.
        var run = ExportFixture.Exam3d(["export", "video", "--exam", ExportFixture.ExamFields, "--out", video, "--size", "320x180",
            "--to", ((long)((deduction + 2) * 1000)).ToString(CultureInfo.InvariantCulture),
            "--settings", settings, "--data-dir", Path.Combine(f.Root, "mute-data")]);
        Assert.True(run.ExitCode == 0, run.Stderr);
        var said = run.Stderr.Split('\n').Where(l => l.Contains("not found on the audio server", StringComparison.Ordinal)).ToList();
        var line = Assert.Single(said);
        Assert.Contains("2 announcement(s)", line);
        var sound = Sound(video);
        // Proves that the track reaches the deduction, at 8000 samples a second, before its
        // silence is judged; an empty track would count as silent.
        Assert.True(sound.Length > 8000 * deduction);
        Assert.True(Loudest(sound, 0, deduction + 2) < 50, "sound where every announcement is missing");
    }

    [Theory]
    [InlineData(true, "Connection refused")]
    [InlineData(false, "the service answered resultCode 4: 未找到该考试成绩")]
    public void An_export_whose_chain_stops_fails_at_once_with_one_line_naming_the_query_and_its_cause(bool reportStopped, string cause)
    {
        // Listens briefly on a port the system picks and then stops, which leaves an address where
        // a connection is refused.
        var closed = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        closed.Start();
        // The port must be read before Stop, as the listener no longer reports the chosen one
        // afterwards.
        string reportBase = reportStopped ? $"http://127.0.0.1:{((System.Net.IPEndPoint)closed.LocalEndpoint).Port}" : ServiceBase();
        closed.Stop();
        string settings = Path.Combine(f.Root, $"stopped-{reportStopped}.json");
        File.WriteAllText(settings, $"{{\"reportBaseUrl\":\"{reportBase}\",\"modelBaseUrl\":\"{ServiceBase()}\",\"audioBaseUrl\":\"{ServiceBase()}\"}}");
        string video = Path.Combine(f.Root, "stopped.mp4");
        // The two cases break the same query in different ways: one has no service to reach, the
        // other reaches it with a score id it does not know.
        string exam = reportStopped ? ExportFixture.ExamFields : "30,K3-unknown,350211,0,0,0";
        var run = ExportFixture.Exam3d(["export", "video", "--exam", exam, "--out", video, "--size", "320x180",
            "--settings", settings, "--data-dir", f.DataDir, "--verbose"]);

        Assert.Equal(1, run.ExitCode);
        var failed = Assert.Single(run.Stderr.Split('\n'), l => l.StartsWith("exam3d: export failed: ", StringComparison.Ordinal));
        Assert.StartsWith($"exam3d: export failed: the map query to {reportBase}/feesys/safe/exam/report/k3map: ", failed);
        Assert.Contains(cause, failed);
        // --verbose: the view's own lines are on the terminal too.
        Assert.Contains(run.Stderr.Split('\n'), l => l.EndsWith(" I 正在获取场地信息。。。", StringComparison.Ordinal));
        // The SIGTERM test uses this output name too, so both depend on the other leaving nothing
        // behind; tests of one class run one after another.
        Assert.Empty(Directory.GetFiles(f.Root, "stopped.mp4*"));
    }

    /// <summary>
    /// Read back from the settings file, because the fixture keeps its services handle private.
    /// </summary>
    string ServiceBase() => JsonDocument.Parse(File.ReadAllText(f.SettingsFile)).RootElement.GetProperty("reportBaseUrl").GetString()!;

    /// <summary>
    /// Folders are made before the files that go into them, and the target itself even when there
    /// are no subfolders. File.Copy throws if a file already exists, so the target should be new.
    /// </summary>
    static void CopyTree(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(dir.Replace(from, to, StringComparison.Ordinal));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, file.Replace(from, to, StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_display_the_export_runs_under_a_virtual_one_and_says_so()
    {
        string video = Path.Combine(f.Root, "virtual.mp4");
        // The variables are removed from the child's environment only; the test process keeps its
        // display.
        var run = ExportFixture.Exam3d(["export", "video", "--exam", ExportFixture.ExamFields, "--out", video, "--size", "320x180", "--to", "1000",
            "--settings", f.SettingsFile, "--data-dir", f.DataDir], psi => { psi.Environment.Remove("DISPLAY"); psi.Environment.Remove("WAYLAND_DISPLAY"); });
        Assert.True(run.ExitCode == 0, run.Stderr);
        Assert.Contains("running under a virtual display", run.Stderr);
        // One second of exam, from --to 1000, and then the end card.
        Assert.Equal(ExportFixture.Fps * (1 + (int)Exam3D.Cli.Commands.VideoExport.EndCardSeconds), ExportFixture.FrameHashes(video).Length);
    }

    [Theory]
    [InlineData("30,K3-1,350211")]
    [InlineData("x,K3-1,350211,0,0,0")]
    [InlineData("30,,350211,0,0,0")]
    public void An_exam_text_that_is_not_six_replay_fields_is_refused_before_anything_runs(string exam)
    {
        // No settings or data folder is passed, as the text should be refused before either
        // matters. The cases are too few fields, a first field that is no number, and an empty
        // second field.
        var run = ExportFixture.Exam3d(["export", "video", "--exam", exam, "--out", Path.Combine(f.Root, "bad.mp4")]);
        Assert.NotEqual(0, run.ExitCode);
        Assert.Contains("six InitDatas fields", run.Stderr + run.Stdout);
        Assert.False(File.Exists(Path.Combine(f.Root, "bad.mp4")));
    }

    [Fact]
    public void Without_ffmpeg_the_export_says_in_one_line_which_package_to_install()
    {
        // The command itself still starts without a usable PATH, because Exam3dStart names its
        // executable by full path; only the lookup of tools fails.
        var run = ExportFixture.Exam3d(["export", "video", "--exam", ExportFixture.ExamFields, "--out", Path.Combine(f.Root, "x.mp4")],
            psi => psi.Environment["PATH"] = "/nonexistent");
        // Code 2 sets a missing tool apart from an export that ran and failed, which gives 1.
        Assert.Equal(2, run.ExitCode);
        var line = Assert.Single(run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("Debian package ffmpeg", line);
    }
}
