/*
 * Checks how HTTPUtil.DownloadAudio finds, fetches and decodes a spoken announcement, and what it
 * shows when that fails. Each test runs the routine to its end on a LoopRunner, against a local
 * server or a closed port, and passes its own base address and toast delegate, so success shows in
 * the callback and failure in the toasts and info log.
 */
using System.Security.Cryptography;
using System.Text;
using Exam3D.Engine.Audio;
using Exam3D.Engine.Logging;
using Exam3D.Viewer.Net;

namespace Exam3D.Viewer.Tests.Net;

public sealed class HTTPUtilAudioTests
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the list starts empty.
    /// </summary>
    readonly List<string> toasts = new();

    /// <summary>
    /// The file name is the lower-case hex hash of the text's UTF-8 bytes; another encoding or
    /// upper case would give a different name.
    /// </summary>
    static string Md5(string s) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(s)));

    static byte[] Wav()
    {
        // A minimal mono 16-bit PCM file. The RIFF size 40 is 36 header bytes plus 4 of data, and
        // 22050 samples of 2 bytes make 44100 bytes a second.
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(40); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(22050); w.Write(44100); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(4); w.Write((short)100); w.Write((short)-100);
        return ms.ToArray();
    }

    [Fact]
    public async Task An_announcement_is_fetched_by_the_md5_of_its_text_and_decoded()
    {
        await using var server = await LocalHttpServer.StartAsync();
        string baseUrl = server.Url("/files/");
        server.Files[Md5("压线扣100分") + ".wav"] = Wav();
        var loop = new LoopRunner();
        using var log = Log.Capture();
        AudioClip? clip = null;

        loop.RunUntilDone(loop.Start(HTTPUtil.DownloadAudio("压线扣100分", c => clip = c, baseUrl, toasts.Add)));

        Assert.Equal(new short[] { 100, -100 }, clip!.Samples);
        Assert.Equal(server.Url("/files/" + Md5("压线扣100分") + ".wav"), HTTPUtil.KoufenUrl("压线扣100分", baseUrl));
        Assert.Equal("下载成功", log.Lines(LogLevel.Info).First());
        Assert.Empty(toasts);
    }

    [Fact]
    public async Task A_missing_announcement_raises_the_not_found_toast_and_never_calls_back()
    {
        await using var server = await LocalHttpServer.StartAsync();
        string baseUrl = server.Url("/files/");
        var loop = new LoopRunner();
        using var log = Log.Capture();
        bool called = false;

        loop.RunUntilDone(loop.Start(HTTPUtil.DownloadAudio("未系安全带", _ => called = true, baseUrl, toasts.Add)));

        Assert.False(called);
        Assert.Equal(["服务器扣分语音（未系安全带）不存在HTTP/1.1 404 Not Found"], toasts);
        // The error is logged twice, first behind a prefix and then alone.
        Assert.Equal(["通信中HTTP/1.1 404 Not Found", "HTTP/1.1 404 Not Found"], log.Lines(LogLevel.Info));
    }

    [Fact]
    public void Any_other_failure_raises_a_toast_of_the_bare_error_text()
    {
        // The announcement's file name is appended to this address, so it has to end in a slash.
        string baseUrl = LocalHttpServer.ClosedPortUrl().Replace("/text", "/koufen/");
        var loop = new LoopRunner();
        using var log = Log.Capture();

        loop.RunUntilDone(loop.Start(HTTPUtil.DownloadAudio("熄火", _ => Assert.Fail("called back"), baseUrl, toasts.Add)));

        // The error text depends on the platform, so the log is compared with the toast instead of
        // a fixed string.
        string toast = Assert.Single(toasts);
        Assert.DoesNotContain("不存在", toast);
        Assert.Equal(["通信中" + toast, toast], log.Lines(LogLevel.Info));
    }
}
