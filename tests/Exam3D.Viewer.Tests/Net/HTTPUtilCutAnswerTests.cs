/*
 * Checks that an answer which breaks off counts as a failure and never as a short success. A
 * RawHttpServer sends handwritten bytes and then closes, resets or stalls, while the routines run
 * on a LoopRunner, or directly as an HttpExchange for the time-out. The last test uses the same
 * server to vary the 404 status line.
 */
using Exam3D.Engine.Logging;
using Exam3D.Viewer.Net;

namespace Exam3D.Viewer.Tests.Net;

/// <summary>Answers that break off: a body shorter than its Content-Length, a reset, a body that stops coming.</summary>
public class HTTPUtilCutAnswerTests
{
    [Theory]
    [InlineData(RawEnd.Close)]
    [InlineData(RawEnd.Reset)]
    public void A_download_cut_mid_body_is_a_failed_download_with_an_error_line(RawEnd end)
    {
        // The header promises 10,000 bytes and 4,000 come, so only the missing 6,000 tell the
        // client that the download failed.
        using var server = new RawHttpServer(RawHttpServer.ShortBody(declared: 10_000, sent: 4_000), end);
        var loop = new LoopRunner();
        using var log = Log.Capture();
        bool called = false;

        loop.RunUntilDone(loop.Start(HTTPUtil.Download(server.Url("/files/K2Venue.zip"), _ => called = true)));

        Assert.False(called);
        Assert.Equal(["通信中", "下载中"], log.Lines(LogLevel.Info));
        var error = Assert.Single(log.Lines(LogLevel.Error));
        Assert.StartsWith("Download failed: " + server.Url("/files/K2Venue.zip"), error);
    }

    [Fact]
    public void A_text_answer_cut_mid_body_takes_the_failed_request_path()
    {
        using var server = new RawHttpServer(RawHttpServer.ShortBody(declared: 500, sent: 20), RawEnd.Close);
        var loop = new LoopRunner();
        using var log = Log.Capture();
        bool called = false;

        loop.RunUntilDone(loop.Start(HTTPUtil.GetString(server.Url("/version"), _ => called = true)));

        // The 20 bytes that did arrive must not reach the callback as if they were the whole text.
        Assert.False(called);
        Assert.StartsWith("Upload failed: ", Assert.Single(log.Lines(LogLevel.Error)));
    }

    [Fact]
    public void The_client_time_out_covers_reading_the_body()
    {
        // Headers arrive at once, then the body stops: only the client's time-out can end the exchange.
        using var server = new RawHttpServer(RawHttpServer.ShortBody(declared: 10_000, sent: 100), RawEnd.Stall);
        using var client = new HttpClient { Timeout = TimeSpan.FromMilliseconds(500) };

        var exchange = HttpExchange.Send(client, () => new HttpRequestMessage(HttpMethod.Get, server.Url("/files/car.zip")));
        // The 30 seconds are only a ceiling: the client should give up after half a second, and if
        // it does not, the test fails instead of hanging.
        SpinWait.SpinUntil(() => exchange.IsDone, TimeSpan.FromSeconds(30));

        Assert.True(exchange.IsDone);
        // The 100 bytes received are not handed out as a partial body.
        Assert.Null(exchange.Body);
        Assert.NotNull(exchange.Error);
        Assert.False(exchange.Succeeded);
    }

    /// <summary>
    /// Protocol version and reason phrase differ from row to row, but the expected toast stays the
    /// same, so its text cannot be copied from the status line.
    /// </summary>
    [Theory]
    [InlineData("HTTP/1.0 404 File not found")]
    [InlineData("HTTP/1.1 404 Nope")]
    [InlineData("HTTP/1.1 404 ")]
    public void Any_404_gives_the_announcement_toast_its_fixed_text(string statusLine)
    {
        using var server = new RawHttpServer(statusLine + "\r\nContent-Length: 7\r\nConnection: close\r\n\r\nmissing", RawEnd.Close);
        var toasts = new List<string>();
        // These settings are static and outlive the test, so they are saved here and restored in
        // the finally block even when an assertion fails. The call below passes neither address
        // nor toast delegate and so relies on them.
        var toastBefore = HTTPUtil.ShowToast;
        var baseBefore = HTTPUtil.KoufenBaseUrl;
        HTTPUtil.ShowToast = toasts.Add;
        HTTPUtil.KoufenBaseUrl = server.Url("/resources/koufen/");
        try
        {
            var loop = new LoopRunner();
            using var log = Log.Capture();
            loop.RunUntilDone(loop.Start(HTTPUtil.DownloadAudio("未系安全带", _ => Assert.Fail("called back"))));
            Assert.Equal(["服务器扣分语音（未系安全带）不存在HTTP/1.1 404 Not Found"], toasts);
        }
        finally
        {
            HTTPUtil.ShowToast = toastBefore;
            HTTPUtil.KoufenBaseUrl = baseBefore;
        }
    }
}
