/*
 * Runs an in-process Kestrel server whose routes give HTTP client tests fixed, delayed, missing,
 * echoed and file answers. StartAsync is the way in: it builds the app, starts it on a port the
 * system picks, and only then reads the bound address into BaseUrl, from which Url forms request
 * addresses. Tests steer it through shared state: they put bytes into Files, complete Gate and
 * read LastQuery. DisposeAsync opens the gate before it stops the server.
 */
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Exam3D.Viewer.Tests.Net;

/// <summary>A real HTTP server on 127.0.0.1 (a free port), with the few answers the network tests need.</summary>
public sealed class LocalHttpServer : IAsyncDisposable
{
    readonly WebApplication app;

    /// <summary>The answer of "/gate" waits until the test opens it.</summary>
    public TaskCompletionSource Gate { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>
    /// Looked up at request time, so an entry added after the start is served too. There is no
    /// lock: add the entry before sending the request that needs it.
    /// </summary>
    public Dictionary<string, byte[]> Files { get; } = new();
    public string? LastQuery { get; private set; }

    LocalHttpServer(bool https)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0, o => { if (https) o.UseHttps(SelfSigned()); }));
        app = builder.Build();
        app.MapGet("/text", () => Results.Text("车 ok", "text/plain; charset=utf-8"));
        app.MapGet("/missing", () => Results.Text("no such page", statusCode: 404));
        app.MapGet("/gate", async () => { await Gate.Task; return Results.Text("late"); });
        // The value keeps its leading "?" and its percent-encoding, so a test can check what was
        // sent.
        app.MapGet("/query", (HttpRequest r) => { LastQuery = r.QueryString.Value; return Results.Text("q"); });
        app.MapGet("/files/{name}", (string name) =>
            Files.TryGetValue(name, out var bytes) ? Results.Bytes(bytes) : Results.Text("missing", statusCode: 404));
        // The client's port: the same port on two requests means one kept-alive connection served both.
        app.MapGet("/port", (HttpContext c) => Results.Text(c.Connection.RemotePort.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        app.MapPost("/port", (HttpContext c) => Results.Text(c.Connection.RemotePort.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        app.MapPost("/echo", async (HttpRequest r) =>
        {
            string body = await new StreamReader(r.Body, Encoding.UTF8).ReadToEndAsync();
            return Results.Text($"{r.Headers.ContentType}|{body}");
        });
    }

    public string BaseUrl { get; private set; } = "";

    public static async Task<LocalHttpServer> StartAsync(bool https = false)
    {
        var s = new LocalHttpServer(https);
        await s.app.StartAsync();
        // Urls shows the real port only once the start is done, as Listen asked for port 0. The
        // slash is trimmed because the paths given to Url begin with one.
        s.BaseUrl = s.app.Urls.First().TrimEnd('/');
        return s;
    }

    public string Url(string path) => BaseUrl + path;

    /// <summary>An address where nothing listens: a port just taken and given back.</summary>
    public static string ClosedPortUrl()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return $"http://127.0.0.1:{port}/text";
    }

    static X509Certificate2 SelfSigned()
    {
        using var key = RSA.Create(2048);
        var req = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var san = new SubjectAlternativeNameBuilder();
        san.AddIpAddress(IPAddress.Loopback);
        req.CertificateExtensions.Add(san.Build());
        using var cert = req.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // The PFX round trip gives the result its own private key, which outlives the disposal of
        // key and cert.
        return X509CertificateLoader.LoadPkcs12(cert.Export(X509ContentType.Pfx), null);
    }

    public async ValueTask DisposeAsync()
    {
        // A request still waiting at "/gate" would hold up the stop. The Try form accepts a gate
        // the test has already opened.
        Gate.TrySetResult();
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
