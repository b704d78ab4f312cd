using System.Text.Json;
using System.Text.Json.Nodes;
using Exam3D.Engine.Logging;
using Exam3D.Viewer.Replay;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Exam3D.Services;

/// <summary>The model server: the car-version query, signed car archive downloads and the venue archives at the
/// addresses the maps name.</summary>
internal static class ModelServer
{
    const string ZipType = "application/zip";

    public static void Map(WebApplication app, ServiceState state)
    {
        app.MapGet(ServicePaths.CarVersion, (HttpRequest r) => Version(r, state));
        app.MapGet(ServicePaths.CarDownload + "{file}", (string file, HttpRequest r) => DownloadCar(file, r, state));
        app.MapGet(ServicePaths.VenueDownload + "{file}", (string file) => DownloadVenue(file, state));
    }

    /// <summary>A venue zip as stored; or, for VENUE.cd (the address a web-build map names), the bare model
    /// archive: the one inside the venue's zip, since the web build loads the archive straight from the network.</summary>
    static IResult DownloadVenue(string file, ServiceState state)
    {
        string dir = state.PathOf(ReplayLayout.VenueDir);
        if (!file.EndsWith(VenueArchiveSuffix, StringComparison.Ordinal) || File.Exists(Path.Combine(dir, file)))
            return Serve(dir, file, ZipType);
        string venue = file[..^VenueArchiveSuffix.Length];
        if (SafeName.Inside(dir, venue + ".zip") is not { } zipPath || !File.Exists(zipPath)) return Results.NotFound();
        using var zip = new ICSharpCode.SharpZipLib.Zip.ZipFile(zipPath);
        foreach (ICSharpCode.SharpZipLib.Zip.ZipEntry entry in zip)
        {
            if (!entry.IsFile || Path.GetFileName(entry.Name) != file) continue;
            using var input = zip.GetInputStream(entry);
            using var bytes = new MemoryStream();
            input.CopyTo(bytes);
            return Results.Bytes(bytes.ToArray(), "application/octet-stream");
        }
        return Results.NotFound();
    }

    internal const string VenueArchiveSuffix = ".cd";

    static IResult Version(HttpRequest request, ServiceState state)
    {
        string? file = request.Query["fileName"];
        if (string.IsNullOrEmpty(file))
            return Envelope.Fail(Envelope.BadRequest, "缺少参数 fileName", StatusCodes.Status400BadRequest);
        if (!SafeName.IsPlainFileName(file))
            return Envelope.Fail(Envelope.BadRequest, "文件名无效", StatusCodes.Status400BadRequest);
        var versions = CarVersions(state);
        if (!versions.TryGetValue(file, out var version) || SafeName.Inside(state.PathOf(ReplayLayout.CarDir), file) is not { } path || !File.Exists(path))
            return Envelope.Fail(Envelope.UnknownCar, "车模（" + file + "）不存在");
        return Envelope.Ok(new JsonObject { ["fileName"] = file, ["version"] = version });
    }

    static IResult DownloadCar(string file, HttpRequest request, ServiceState state)
    {
        if (!SafeName.IsPlainFileName(file)) return Results.BadRequest();
        // The sign is checked before the name is looked up, so an unsigned request learns nothing of the store.
        if (!SafeName.SignMatches(request.Query["sign"], RequestSigns.Car(file, state.Settings.CarSignKey)))
        {
            Log.Warn("model server: car download refused, sign mismatch");
            return Results.StatusCode(StatusCodes.Status403Forbidden);
        }
        return Serve(state.PathOf(ReplayLayout.CarDir), file, ZipType);
    }

    internal static IResult Serve(string dir, string file, string contentType)
    {
        var path = SafeName.Inside(dir, file);
        if (path == null) return Results.BadRequest();
        return File.Exists(path) ? Results.File(path, contentType) : Results.NotFound();
    }

    static Dictionary<string, int> CarVersions(ServiceState state)
    {
        var path = state.PathOf(ReplayLayout.CarsFile);
        if (!File.Exists(path)) return [];
        return JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(path), DataJson.Options) ?? [];
    }
}
