/*
 * Checks the text requests GetString and PostString, from the bytes sent to the thread and order
 * of the callback, and the certificate check behind HTTPS. The routines run on a LoopRunner whose
 * frames drive them, against a local server whose paths echo a request, hold an answer back or
 * report a port. Success shows as a callback and an info line, failure as a single error line and
 * no callback.
 */
using Exam3D.Engine.Logging;
using Exam3D.Viewer.Net;

namespace Exam3D.Viewer.Tests.Net;

public class HTTPUtilTextTaskTests
{
    [Fact]
    public async Task GetString_calls_back_on_the_main_thread_before_logging_completion()
    {
        await using var server = await LocalHttpServer.StartAsync();
        var loop = new LoopRunner();
        using var log = Log.Capture();
        string? result = null;
        int thread = 0;
        // Starts as true, so the later check fails if the callback never ran.
        bool loggedBeforeCallback = true;

        var task = loop.Start(HTTPUtil.GetString(server.Url("/text"), r =>
        {
            result = r;
            thread = Environment.CurrentManagedThreadId;
            loggedBeforeCallback = log.Contains("Upload complete!");
        }));
        loop.RunUntilDone(task);

        Assert.Equal("车 ok", result);
        // The network work may finish on another thread, but the callback has to run on the loop's
        // own, where scene code can be used.
        Assert.Equal(loop.MainThread, thread);
        Assert.False(loggedBeforeCallback);
        Assert.Equal(["Upload complete!"], log.Lines(LogLevel.Info));
    }

    [Fact]
    public async Task Queries_one_after_another_to_one_service_go_over_one_kept_alive_connection()
    {
        await using var server = await LocalHttpServer.StartAsync();
        var loop = new LoopRunner();
        using var log = Log.Capture();
        var gets = new List<string>();
        var posts = new List<string>();

        for (int i = 0; i < 3; i++)
        {
            // Each request ends before the next begins; overlapping ones could open a second
            // connection and spoil the check.
            loop.RunUntilDone(loop.Start(HTTPUtil.GetString(server.Url("/port"), gets.Add)));
            loop.RunUntilDone(loop.Start(HTTPUtil.PostString(server.Url("/port"), new Dictionary<string, string> { ["n"] = "1" }, posts.Add)));
        }

        Assert.Equal(3, gets.Count);
        // The same answer three times means the same connection was used again. Gets and posts are
        // compared separately, so the two kinds need not share one.
        Assert.Single(gets.Distinct());
        Assert.Equal(3, posts.Count);
        Assert.Single(posts.Distinct());
    }

    [Theory]
    [InlineData("/missing", "Upload failed: HTTP/1.1 404 Not Found")]
    [InlineData(null, "Upload failed: ")]
    public async Task A_failed_GetString_logs_the_error_and_never_calls_back(string? path, string expected)
    {
        await using var server = await LocalHttpServer.StartAsync();
        string url = path == null ? LocalHttpServer.ClosedPortUrl() : server.Url(path);
        var loop = new LoopRunner();
        using var log = Log.Capture();
        bool called = false;

        loop.RunUntilDone(loop.Start(HTTPUtil.GetString(url, _ => called = true)));

        Assert.False(called);
        string line = Assert.Single(log.Lines(LogLevel.Error));
        // The text for a refused connection varies by platform, so only the prefix is fixed and
        // something has to follow it. The 404 line is compared whole.
        if (path == null) Assert.True(line.StartsWith(expected) && line.Length > expected.Length, line);
        else Assert.Equal(expected, line);
        Assert.Empty(log.Lines(LogLevel.Info));
    }

    [Fact]
    public async Task A_slow_answer_keeps_the_loop_running_until_it_arrives()
    {
        await using var server = await LocalHttpServer.StartAsync();
        var loop = new LoopRunner();
        using var log = Log.Capture();
        string? result = null;

        var task = loop.Start(HTTPUtil.GetString(server.Url("/gate"), r => result = r));
        long before = loop.Frame;
        // The server holds its answer until the gate opens. All 20 frames must still run, which
        // they could not if the routine blocked the loop while waiting.
        loop.RunFrames(20);

        Assert.Equal(before + 20, loop.Frame);
        Assert.False(task.IsDone);
        Assert.Null(result);

        // Opening the gate releases the answer, and the same task then finishes with it.
        server.Gate.SetResult();
        loop.RunUntilDone(task);
        Assert.Equal("late", result);
    }

    /// <summary>
    /// The flag picks the overload. The form row shows the escaping: "a&amp;b=c d" becomes
    /// a%26b%3Dc%20d, and the Chinese value becomes its UTF-8 bytes.
    /// </summary>
    public static TheoryData<bool, string, string> PostCases => new()
    {
        { true, "application/json;charset=utf-8", "{\"subject\":\"20\",\"name\":\"张三\"}" },
        { false, "application/x-www-form-urlencoded", "scoreId=a%26b%3Dc%20d&user=%E5%BC%A0" },
    };

    [Theory]
    [MemberData(nameof(PostCases))]
    public async Task PostString_sends_its_body_with_the_exact_content_type(bool json, string contentType, string body)
    {
        await using var server = await LocalHttpServer.StartAsync();
        var loop = new LoopRunner();
        string? result = null;
        var form = new Dictionary<string, string> { ["scoreId"] = "a&b=c d", ["user"] = "张" };

        // A string body is sent unchanged as JSON, while a dictionary is escaped and sent as a
        // form. The echo returns content type and body together, so one comparison covers both.
        var routine = json
            ? HTTPUtil.PostString(server.Url("/echo"), "{\"subject\":\"20\",\"name\":\"张三\"}", r => result = r)
            : HTTPUtil.PostString(server.Url("/echo"), form, r => result = r);
        loop.RunUntilDone(loop.Start(routine));

        Assert.Equal($"{contentType}|{body}", result);
    }

    [Fact]
    public async Task PostString_refuses_a_server_whose_certificate_standard_validation_refuses()
    {
        await using var server = await LocalHttpServer.StartAsync(https: true);
        var loop = new LoopRunner();
        using var log = Log.Capture();
        bool called = false;

        loop.RunUntilDone(loop.Start(HTTPUtil.PostString(server.Url("/echo"), "{}", _ => called = true)));

        // The refusal comes during the TLS handshake, before any answer, and must end like other
        // failed requests: one error line and no callback.
        Assert.False(called);
        Assert.StartsWith("Upload failed: ", Assert.Single(log.Lines(LogLevel.Error)));
    }

    /// <summary>
    /// One row has no policy error and is accepted; each of the three error flags alone is enough
    /// for a refusal.
    /// </summary>
    [Theory]
    [InlineData(System.Net.Security.SslPolicyErrors.None, true)]
    [InlineData(System.Net.Security.SslPolicyErrors.RemoteCertificateChainErrors, false)]
    [InlineData(System.Net.Security.SslPolicyErrors.RemoteCertificateNameMismatch, false)]
    [InlineData(System.Net.Security.SslPolicyErrors.RemoteCertificateNotAvailable, false)]
    public void The_certificate_handler_accepts_exactly_what_standard_validation_accepts(System.Net.Security.SslPolicyErrors errors, bool accepted)
    {
        using var key = System.Security.Cryptography.RSA.Create(2048);
        var req = new System.Security.Cryptography.X509Certificates.CertificateRequest("CN=x", key,
            System.Security.Cryptography.HashAlgorithmName.SHA256, System.Security.Cryptography.RSASignaturePadding.Pkcs1);
        // The certificate is self-signed and valid from yesterday to tomorrow. It is made the same
        // way for each row, so the result can differ only through the errors passed in.
        using var cert = req.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));

        Assert.Equal(accepted, new WebReqSkipCert().ValidateCertificate(cert, null, errors));
    }
}
