using System.Globalization;
using System.Net;
using Exam3D.Engine.Logging;
using Exam3D.Engine.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Exam3D.Services;

/// <summary>Local stand-ins for the report service, the model server and the audio server, in one HTTP app,
/// serving the replay data set found in one folder (see <see cref="ReplayLayout"/>).</summary>
public static class LocalServices
{
    /// <summary>Starts the services on <paramref name="listen"/> ("127.0.0.1:PORT"; port 0 picks a free one)
    /// and returns once they accept requests. The settings give the signing constants and the base addresses
    /// that served documents name; when a base address does not point at the listening address a warning is
    /// logged. With port 0 the documents name the address actually bound, since no settings file can know it.</summary>
    public static LocalServicesHandle Start(ExamSettings settings, string dataDir, string listen) =>
        StartAsync(settings, dataDir, listen).GetAwaiter().GetResult();

    public static async Task<LocalServicesHandle> StartAsync(ExamSettings settings, string dataDir, string listen,
        CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var endPoint = ParseListen(listen);
        if (!Directory.Exists(dataDir)) throw new DirectoryNotFoundException($"replay data folder {dataDir} does not exist");
        if (!IPAddress.IsLoopback(endPoint.Address))
            Log.Warn($"services listen on the non-loopback address {endPoint.Address}: other machines can reach them");

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            ContentRootPath = AppContext.BaseDirectory,
            EnvironmentName = Environments.Production,
        });
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Listen(endPoint);
            k.AddServerHeader = false;
        });
        var app = builder.Build();

        var state = new ServiceState(settings, Path.GetFullPath(dataDir));
        ReportService.Map(app, state);
        ModelServer.Map(app, state);
        AudioServer.Map(app, state);

        await app.StartAsync(cancel).ConfigureAwait(false);
        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()
                    ?? $"http://{endPoint}";
        var baseAddress = new Uri(bound.Replace("[::]", "127.0.0.1", StringComparison.Ordinal)).GetLeftPart(UriPartial.Authority);
        state.Bases = endPoint.Port == 0
            ? new BaseAddresses(baseAddress, baseAddress, baseAddress)
            : new BaseAddresses(settings.ReportBaseUrl, settings.ModelBaseUrl, settings.AudioBaseUrl);
        if (endPoint.Port != 0) WarnOnMismatch(settings, new Uri(baseAddress));
        Log.Info($"local services at {baseAddress}, data {state.DataDir}");
        return new LocalServicesHandle(app, baseAddress);
    }

    /// <summary>Reads "HOST:PORT" where HOST is an IP address (or "localhost", taken as 127.0.0.1).</summary>
    public static IPEndPoint ParseListen(string listen)
    {
        ArgumentException.ThrowIfNullOrEmpty(listen);
        int colon = listen.LastIndexOf(':');
        if (colon <= 0 || !int.TryParse(listen.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port > 65535)
            throw new FormatException($"listen address \"{listen}\" must look like 127.0.0.1:PORT");
        var host = listen[..colon].Trim('[', ']');
        var address = host == "localhost" ? IPAddress.Loopback
            : IPAddress.TryParse(host, out var ip) ? ip
            : throw new FormatException($"listen address \"{listen}\" must name an IP address");
        return new IPEndPoint(address, port);
    }

    /// <summary>The default listening address for a settings file: loopback, on the report base address's port.</summary>
    public static string DefaultListen(ExamSettings settings) =>
        "127.0.0.1:" + new Uri(settings.ReportBaseUrl).Port.ToString(CultureInfo.InvariantCulture);

    static void WarnOnMismatch(ExamSettings settings, Uri bound)
    {
        foreach (var (key, url) in new[] { ("reportBaseUrl", settings.ReportBaseUrl), ("modelBaseUrl", settings.ModelBaseUrl), ("audioBaseUrl", settings.AudioBaseUrl) })
        {
            var u = new Uri(url);
            if (u.Port != bound.Port || u.Scheme != bound.Scheme)
                Log.Warn($"setting \"{key}\" ({url}) does not point at these services ({bound.GetLeftPart(UriPartial.Authority)}): the viewer will not reach them there");
        }
    }
}

/// <summary>Running services: the address they answer on, and their stop.</summary>
public sealed class LocalServicesHandle : IAsyncDisposable, IDisposable
{
    readonly WebApplication app;
    int stopped;

    internal LocalServicesHandle(WebApplication app, string baseAddress)
    {
        this.app = app;
        BaseAddress = baseAddress;
    }

    /// <summary>Scheme, host and bound port, for example "http://127.0.0.1:8765" (no trailing slash).</summary>
    public string BaseAddress { get; }

    public int Port => new Uri(BaseAddress).Port;

    /// <summary>Completes when the services have stopped, by <see cref="StopAsync"/> or by the process's
    /// termination signal; cancelling <paramref name="cancel"/> only ends the wait.</summary>
    public Task WaitForShutdownAsync(CancellationToken cancel = default) => app.WaitForShutdownAsync(cancel);

    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref stopped, 1) != 0) return;
        // Nothing waits long for a client on the way out: open requests get a moment, then their connections close.
        using var drain = new CancellationTokenSource(TimeSpan.FromMilliseconds(300));
        await app.StopAsync(drain.Token).ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
    }

    public ValueTask DisposeAsync() => new(StopAsync());

    public void Dispose() => StopAsync().GetAwaiter().GetResult();
}

internal sealed record BaseAddresses(string Report, string Model, string Audio);

internal sealed class ServiceState(ExamSettings settings, string dataDir)
{
    public ExamSettings Settings { get; } = settings;
    public string DataDir { get; } = dataDir;
    public BaseAddresses Bases { get; set; } = new(settings.ReportBaseUrl, settings.ModelBaseUrl, settings.AudioBaseUrl);

    public string PathOf(string relative) => Path.Combine(DataDir, relative.Replace('/', Path.DirectorySeparatorChar));

    /// <summary>A stored document with its address placeholders filled in.</summary>
    public string Fill(string text) => text
        .Replace(ReplayLayout.ModelBasePlaceholder, Bases.Model, StringComparison.Ordinal)
        .Replace(ReplayLayout.ReportBasePlaceholder, Bases.Report, StringComparison.Ordinal)
        .Replace(ReplayLayout.AudioBasePlaceholder, Bases.Audio, StringComparison.Ordinal);
}
