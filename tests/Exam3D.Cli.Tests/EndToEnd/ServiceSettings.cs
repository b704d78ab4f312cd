using System.Text.Json;
using Exam3D.Cli;
using Exam3D.Services;

namespace Exam3D.Cli.Tests.EndToEnd;

/// <summary>A settings file that points a view at local services.</summary>
static class ServiceSettings
{
    public static string Write(string dir, LocalServicesHandle services)
    {
        var settings = Path.Combine(dir, "settings.json");
        File.WriteAllText(settings, JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["reportBaseUrl"] = services.BaseAddress, ["modelBaseUrl"] = services.BaseAddress, ["audioBaseUrl"] = services.BaseAddress,
            // The archives were packed in this process, with its key part.
            ["archiveKeyPart"] = CliSettings.Exam.ArchiveKeyPart,
        }));
        return settings;
    }
}
