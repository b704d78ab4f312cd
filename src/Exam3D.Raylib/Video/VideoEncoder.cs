using System.Diagnostics;
using System.Globalization;

namespace Exam3D.Raylib.Video;

/// <summary>
/// The one place that starts and feeds ffmpeg. Raw frames (RGB or RGBA) go down its standard input and come out as
/// H.264 in MP4; <see cref="Mux"/> then adds the AAC track and moves the index to the front (+faststart) so
/// the file plays in browsers and on phones while it downloads. A plain process pipe, widened to 1 MiB: each
/// frame is one write of a reused buffer, with nothing between us and the encoder (measured against
/// FFMpegCore's raw-video pipe, bench: encoder-pipe, it is as fast or faster and needs no frame adapter).
/// </summary>
public sealed class VideoEncoder : IDisposable
{
    public const string Package = "ffmpeg";
    /// <summary>Fast enough for twice real time at 1280×720 under software GL, and still a fair picture.</summary>
    public const string DefaultPreset = "veryfast";

    readonly Process process;
    readonly Stream input;
    readonly StderrTail tail;
    bool finished;

    public const int KeyFrameSeconds = 2;
    /// <summary>x264's default constant rate factor: a fair picture at a modest size.</summary>
    public const int DefaultCrf = 23;
    public const int MaxCrf = 51;

    /// <param name="pixelFormat">the frames' layout, as ffmpeg names it</param>
    /// <param name="bottomUp">rows run bottom to top (as GL reads them): ffmpeg turns them</param>
    /// <param name="crf">x264's constant rate factor: 0 is lossless (a frame drawn alike decodes alike in any video), 51 the smallest</param>
    public VideoEncoder(string videoPath, int width, int height, int fps, string pixelFormat = "rgb24", bool bottomUp = false, string preset = DefaultPreset,
        int crf = DefaultCrf)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(crf, 0);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(crf, MaxCrf);
        Path = videoPath;
        var args = new List<string>
        {
            "-hide_banner", "-loglevel", "error", "-y",
            "-f", "rawvideo", "-pix_fmt", pixelFormat, "-s", $"{width}x{height}", "-framerate", Num(fps), "-i", "pipe:0",
        };
        if (bottomUp) args.AddRange(["-vf", "vflip"]);
        // A key frame at least every two seconds, so that a player seeks to the moment asked for.
        args.AddRange(["-an", "-c:v", "libx264", "-preset", preset, "-crf", Num(crf), "-g", Num(KeyFrameSeconds * fps), "-pix_fmt", "yuv420p", "-f", "mp4", videoPath]);
        process = Start(args, redirectInput: true);
        tail = new StderrTail(process);
        input = process.StandardInput.BaseStream;
        WidenPipe(input);
        // A lost display ends the process: the encoder must not outlive it and finish a file nobody wants.
        lostDisplay = LostDisplay.OnLost(Abort);
    }

    readonly IDisposable lostDisplay;

    public string Path { get; }

    /// <summary>Null when ffmpeg can be run; else the one line that says what to install.</summary>
    public static string? Missing() => Find() == null
        ? $"ffmpeg not found: install the Debian package {Package} (apt-get install {Package}; scripts/setup does)"
        : null;

    static string? Find()
    {
        foreach (var dir in (System.Environment.GetEnvironmentVariable("PATH") ?? "").Split(System.IO.Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var p = System.IO.Path.Combine(dir, "ffmpeg");
            if (File.Exists(p)) return p;
        }
        return null;
    }

    /// <summary>Writes one frame of width × height × 3 bytes; blocks while the encoder is busy.</summary>
    public void Write(byte[] rgb, int count)
    {
        try { input.Write(rgb, 0, count); }
        catch (IOException e) { throw new IOException("ffmpeg stopped taking frames: " + tail.Text, e); }
        catch (ObjectDisposedException e) { throw new IOException("ffmpeg stopped taking frames: the encoder was stopped", e); }
    }

    /// <summary>Ends the stream and waits for the file.</summary>
    public void Finish()
    {
        finished = true;
        input.Dispose();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new IOException($"ffmpeg failed ({process.ExitCode}): {tail.Text}");
    }

    /// <summary>Puts <paramref name="video"/> and the WAV <paramref name="audio"/> (as AAC) into <paramref name="output"/>.</summary>
    /// <param name="chapters">An ffmpeg metadata file of chapters to carry, or none.</param>
    /// <param name="captions">A SubRip file of captions to carry as a text track (mov_text, shown by default), or none.</param>
    /// <param name="captionsTitle">The caption track's name, as players list it.</param>
    public static void Mux(string video, string audio, string output, CancellationToken cancel, string? chapters = null,
        string? captions = null, string captionsTitle = "")
    {
        var args = new List<string> { "-hide_banner", "-loglevel", "error", "-y", "-i", video, "-i", audio };
        int chapterInput = 2, captionInput = chapters != null ? 3 : 2;
        if (chapters != null) args.AddRange(["-f", "ffmetadata", "-i", chapters]);
        if (captions != null) args.AddRange(["-f", "srt", "-i", captions]);
        if (chapters != null) args.AddRange(["-map_chapters", Num(chapterInput)]);
        args.AddRange(["-map", "0:v:0", "-map", "1:a:0"]);
        if (captions != null)
            args.AddRange(["-map", Num(captionInput) + ":s:0", "-c:s", "mov_text", "-metadata:s:s:0", "language=chi",
                "-metadata:s:s:0", "handler_name=" + captionsTitle, "-metadata:s:s:0", "title=" + captionsTitle, "-disposition:s:0", "default"]);
        args.AddRange(["-c:v", "copy", "-c:a", "aac", "-b:a", "128k", "-movflags", "+faststart", "-f", "mp4", output]);
        Run(args, cancel, "add the sound");
    }

    /// <summary>Joins videos made by this encoder at the same size and rate, one after the other, into
    /// <paramref name="output"/> without encoding them again: each begins on a key frame, so the join is exact.</summary>
    public static void Join(IReadOnlyList<string> videos, string output, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(videos);
        var list = System.IO.Path.GetTempFileName();
        try
        {
            // The list's own quoting: a quote inside a path is closed, escaped and opened again.
            File.WriteAllLines(list, videos.Select(v => "file '" + System.IO.Path.GetFullPath(v).Replace("'", "'\\''", StringComparison.Ordinal) + "'"));
            Run(["-hide_banner", "-loglevel", "error", "-y", "-f", "concat", "-safe", "0", "-i", list, "-map", "0:v:0", "-c", "copy", "-f", "mp4", output],
                cancel, "join the clips");
        }
        finally
        {
            File.Delete(list);
        }
    }

    static void Run(List<string> args, CancellationToken cancel, string what)
    {
        using var p = Start(args, redirectInput: false);
        var tail = new StderrTail(p);
        using (cancel.Register(() => { try { p.Kill(); } catch (InvalidOperationException) { } }))
            p.WaitForExit();
        cancel.ThrowIfCancellationRequested();
        if (p.ExitCode != 0) throw new IOException($"ffmpeg failed to {what} ({p.ExitCode}): {tail.Text}");
    }

    static Process Start(List<string> args, bool redirectInput)
    {
        string ffmpeg = Find() ?? throw new FileNotFoundException(Missing());
        // In a session of its own, a Ctrl-C at the terminal reaches only us: we stop the encoder ourselves and
        // clean up, instead of finding it gone half way through a frame.
        bool ownSession = File.Exists(SetSid);
        var psi = new ProcessStartInfo(ownSession ? SetSid : ffmpeg)
        {
            RedirectStandardInput = redirectInput,
            RedirectStandardError = true,
            RedirectStandardOutput = false,
            UseShellExecute = false,
        };
        if (ownSession) psi.ArgumentList.Add(ffmpeg);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi) ?? throw new IOException("ffmpeg could not be started");
    }

    /// <summary>util-linux's setsid: runs a program in a new session (it replaces itself, so the process is the program's).</summary>
    public const string SetSid = "/usr/bin/setsid";

    const int SetPipeSize = 1031; // F_SETPIPE_SZ

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    static extern int fcntl(int fd, int cmd, int arg);

    /// <summary>A pipe holds 64 KiB by default, so a 2.7 MB frame took some forty hand-overs between us and
    /// ffmpeg; at 1 MiB the plain pipe encodes 1.0–1.1 × as fast as FFMpegCore's socket, against 0.5–0.8 ×
    /// at 64 KiB (bench: encoder-pipe). Where the system refuses, the default stays.</summary>
    static void WidenPipe(Stream s)
    {
        if (!OperatingSystem.IsLinux() || s is not System.IO.Pipes.PipeStream pipe) return;
        try { _ = fcntl((int)pipe.SafePipeHandle.DangerousGetHandle(), SetPipeSize, 1 << 20); }
        catch (EntryPointNotFoundException) { }
        catch (DllNotFoundException) { }
    }

    static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>Stops the encoder at once (cancelled export); the caller removes its file.</summary>
    public void Abort()
    {
        if (finished) return;
        finished = true;
        try { process.Kill(); } catch (InvalidOperationException) { }
        try { input.Dispose(); } catch (IOException) { }
        process.WaitForExit(2000);
    }

    public void Dispose()
    {
        lostDisplay.Dispose();
        Abort();
        process.Dispose();
    }

    /// <summary>The last lines ffmpeg wrote, for the error message.</summary>
    sealed class StderrTail
    {
        readonly Queue<string> lines = new();

        public StderrTail(Process p)
        {
            p.ErrorDataReceived += (_, e) =>
            {
                if (e.Data == null) return;
                lock (lines)
                {
                    lines.Enqueue(e.Data);
                    if (lines.Count > 5) lines.Dequeue();
                }
            };
            p.BeginErrorReadLine();
        }

        public string Text { get { lock (lines) return string.Join(" / ", lines); } }
    }
}
