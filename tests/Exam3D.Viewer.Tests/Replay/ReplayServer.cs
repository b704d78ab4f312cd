/*
 * Gives replay tests a Kestrel server whose answers they can set and whose requests they can
 * inspect. A middleware records each request and passes it on to the mapped endpoints, which
 * answer with the current JSON texts or with bytes from the file table. Instances come from the
 * static start method, because the base address is known only once the server listens. Tests run
 * while requests arrive on server threads, so the file table and the request log are concurrent
 * collections.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text;
using Exam3D.Viewer.Replay;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Exam3D.Viewer.Tests.Replay;

/// <summary>A real HTTP server on 127.0.0.1 answering the replay's report, model and audio paths with what the
/// test puts in it.</summary>
public sealed class ReplayServer : IAsyncDisposable
{
    readonly WebApplication app;

    public string MapAnswer { get; set; } = """{"resultCode":0,"result":"no map"}""";
    public string ResultAnswer { get; set; } = """{"resultCode":0,"result":"no result"}""";
    public string CarVersionAnswer { get; set; } = """{"resultCode":0,"result":"no car"}""";
    /// <summary>Files served under "/files/NAME": venue archives, car archives (by their zip name), pictures.</summary>
    public ConcurrentDictionary<string, byte[]> Files { get; } = new();
    /// <summary>Every request: method, path and query, and the form body of POSTs.</summary>
    public ConcurrentQueue<(string Method, string PathAndQuery, string Body)> Requests { get; } = new();

    ReplayServer()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 makes the system pick a free port, so several servers can run side by side. The
        // real port is read back after the start.
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        app = builder.Build();
        app.Use(async (ctx, next) =>
        {
            string body = "";
            if (HttpMethods.IsPost(ctx.Request.Method))
            {
                // Reading the body uses it up. Buffering, leaving the stream open and setting the
                // position back to 0 let the endpoint still read it.
                ctx.Request.EnableBuffering();
                body = await new StreamReader(ctx.Request.Body, Encoding.UTF8, leaveOpen: true).ReadToEndAsync();
                ctx.Request.Body.Position = 0;
            }
            // Recorded before the endpoint runs, so a client that has its answer can rely on its
            // request being in the log.
            Requests.Enqueue((ctx.Request.Method, ctx.Request.Path + ctx.Request.QueryString, body));
            await next();
        });
        // The lambda reads the property on each request, so a test can change the answer while the
        // server is running.
        app.MapPost(UrlConfig.K3MapPath, () => Json(MapAnswer));
        app.MapPost(UrlConfig.K2MapPath, () => Json(MapAnswer));
        app.MapPost(UrlConfig.ExamResultPath, () => Json(ResultAnswer));
        app.MapPost(UrlConfig.K2ExamResultPath, () => Json(ResultAnswer));
        app.MapGet(UrlConfig.CarVersionPath, () => Json(CarVersionAnswer));
        app.MapGet(UrlConfig.DownloadCarPath + "{file}", (string file) => Serve(file));
        app.MapGet("/files/{file}", (string file) => Serve(file));
        app.MapGet(UrlConfig.KoufenPath + "{file}", (string file) => Serve(file));
    }

    static IResult Json(string text) => Results.Text(text, "application/json; charset=utf-8");

    /// <summary>
    /// An unknown name gives a 404 with a text body, so removing an entry from the table makes its
    /// address fail from the next request on.
    /// </summary>
    IResult Serve(string file) => Files.TryGetValue(file, out var bytes) ? Results.Bytes(bytes) : Results.Text("missing", statusCode: 404);

    public string BaseUrl { get; private set; } = "";

    /// <summary>
    /// Usable only after the start, since the base address is empty until then. The name is escaped
    /// so that it stays one path segment.
    /// </summary>
    public string FileUrl(string name) => BaseUrl + "/files/" + Uri.EscapeDataString(name);

    public static async Task<ReplayServer> StartAsync()
    {
        var s = new ReplayServer();
        await s.app.StartAsync();
        s.BaseUrl = s.app.Urls.First().TrimEnd('/');
        return s;
    }

    /// <summary>
    /// Evaluated anew on each enumeration, so a sequence kept in a variable also shows requests
    /// that came in later.
    /// </summary>
    public IEnumerable<string> Paths(string method) => Requests.Where(r => r.Method == method).Select(r => r.PathAndQuery);

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
