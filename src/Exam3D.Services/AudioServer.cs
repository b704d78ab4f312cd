using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Exam3D.Services;

/// <summary>The audio server: announcement WAV files named by the lower-case MD5 of their text, 404 when there
/// is none; and the candidate pictures that results address.</summary>
internal static class AudioServer
{
    public static void Map(WebApplication app, ServiceState state)
    {
        app.MapGet(ServicePaths.Koufen + "{file}", (string file) =>
            IsWavName(file) ? ModelServer.Serve(state.PathOf(ReplayLayout.AudioDir), file, "audio/wav") : Results.NotFound());
        app.MapGet(ServicePaths.UserPicture + "{file}", (string file) =>
            file.EndsWith(".png", StringComparison.Ordinal)
                ? ModelServer.Serve(state.PathOf(ReplayLayout.PictureDir), file, "image/png")
                : Results.NotFound());
    }

    /// <summary>32 lower-case hex digits, then ".wav": the only names the viewer asks for.</summary>
    internal static bool IsWavName(string file) =>
        file.Length == 36 && file.EndsWith(".wav", StringComparison.Ordinal)
        && file.AsSpan(0, 32).IndexOfAnyExcept("0123456789abcdef") < 0;
}
