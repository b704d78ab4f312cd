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
        app.MapGet(ServicePaths.VenueDownload + "{file}", (string file) => Serve(state.PathOf(ReplayLayout.VenueDir), file, ZipType));
    }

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
