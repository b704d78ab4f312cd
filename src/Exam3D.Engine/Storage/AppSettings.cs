using System.Text;
using System.Text.Json;
using Exam3D.Engine.Logging;

namespace Exam3D.Engine.Storage;

/// <summary>The settings shared by the viewer and the local services, read from one JSON file in which every
/// key is optional. Secrets (the two signing constants, the archive key part, the host token) never appear
/// in <see cref="ToString"/>, in log lines or in error messages.</summary>
public sealed record AppSettings
{
    public const string TokenVariable = "EXAM3D_TOKEN";
    public const string LocalServices = "http://127.0.0.1:8765";
    public const int ReportSignKeyLength = 14, CarSignKeyLength = 16, ArchiveKeyPartLength = 8;

    public string ReportBaseUrl { get; init; } = LocalServices;
    public string ModelBaseUrl { get; init; } = LocalServices;
    public string AudioBaseUrl { get; init; } = LocalServices;
    public string ReportSignKey { get; init; } = "E3dReportSign1";
    public string CarSignKey { get; init; } = "E3dCarModelSign1";
    public string ArchiveKeyPart { get; init; } = "E3dArch1";
    public PlatformProfile Platform { get; init; } = PlatformProfile.Desktop;
    public double FixedStep { get; init; } = 0.02;
    /// <summary>A font file path; empty to look one up at run time.</summary>
    public string Font { get; init; } = "";
    /// <summary>Empty when TCP hosts need no token.</summary>
    public string HostToken { get; init; } = "";
    public int WindowWidth { get; init; } = 1280;
    public int WindowHeight { get; init; } = 720;
    /// <summary>The exam subject of monitor mode (20 enables placing cars and slope triggers).</summary>
    public int MonitorSubject { get; init; } = 20;
    /// <summary>The largest model archive file the view opens, in MiB.</summary>
    public int MaxArchiveMB { get; init; } = 512;
    /// <summary>A folder the view records each live session into; empty records nothing.</summary>
    public string RecordDir { get; init; } = "";
    /// <summary>How surface pictures are sampled; <c>auto</c> picks the cheapest that looks the same on this GL.</summary>
    public Rendering.TextureFilter TextureFilter { get; init; } = Rendering.TextureFilter.Auto;

    public static AppSettings Default { get; } = new();

    delegate AppSettings Apply(AppSettings s, string key, JsonElement v);

    static readonly Dictionary<string, Apply> keys = new(StringComparer.Ordinal)
    {
        ["reportBaseUrl"] = (s, k, v) => s with { ReportBaseUrl = Url(k, v) },
        ["modelBaseUrl"] = (s, k, v) => s with { ModelBaseUrl = Url(k, v) },
        ["audioBaseUrl"] = (s, k, v) => s with { AudioBaseUrl = Url(k, v) },
        ["reportSignKey"] = (s, k, v) => s with { ReportSignKey = Secret(k, v, ReportSignKeyLength) },
        ["carSignKey"] = (s, k, v) => s with { CarSignKey = Secret(k, v, CarSignKeyLength) },
        ["archiveKeyPart"] = (s, k, v) => s with { ArchiveKeyPart = Secret(k, v, ArchiveKeyPartLength) },
        ["platform"] = (s, k, v) => s with { Platform = PlatformOf(k, v) },
        ["fixedStep"] = (s, k, v) => s with { FixedStep = Step(k, v) },
        ["font"] = (s, k, v) => s with { Font = OptionalText(k, v) },
        ["hostToken"] = (s, k, v) => s with { HostToken = OptionalText(k, v, secret: true) },
        ["windowWidth"] = (s, k, v) => s with { WindowWidth = Pixels(k, v) },
        ["windowHeight"] = (s, k, v) => s with { WindowHeight = Pixels(k, v) },
        ["monitorSubject"] = (s, k, v) => s with { MonitorSubject = Integer(k, v) },
        ["maxArchiveMB"] = (s, k, v) => s with { MaxArchiveMB = Megabytes(k, v) },
        ["recordDir"] = (s, k, v) => s with { RecordDir = OptionalText(k, v) },
        ["textureFilter"] = (s, k, v) => s with { TextureFilter = FilterOf(k, v) },
    };

    /// <summary>The key names a settings file may use.</summary>
    public static IReadOnlyCollection<string> Keys => keys.Keys;

    /// <summary>Reads the settings file at <paramref name="path"/>, or the defaults when it is null; then a
    /// non-empty <see cref="TokenVariable"/> in the environment replaces the host token. Unknown keys get one
    /// warning each; a missing or unreadable file, or a value of the wrong type or length, throws
    /// <see cref="SettingsException"/>.</summary>
    public static AppSettings Load(string? path, Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        var settings = path == null ? Default : ReadFile(path);
        var token = env(TokenVariable);
        return string.IsNullOrEmpty(token) ? settings : settings with { HostToken = token };
    }

    /// <summary>Reads settings from JSON text; <paramref name="source"/> names it in messages.</summary>
    public static AppSettings Parse(string json, string source = "settings")
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions
            {
                CommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
            });
        }
        catch (JsonException e)
        {
            throw new SettingsException($"{source} is not valid JSON (line {e.LineNumber + 1})", e);
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new SettingsException($"{source} must hold one JSON object");
            var settings = Default;
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                if (keys.TryGetValue(member.Name, out var apply)) settings = apply(settings, member.Name, member.Value);
                else Log.Warn($"unknown setting \"{member.Name}\" in {source} ignored");
            }
            return settings;
        }
    }

    static AppSettings ReadFile(string path)
    {
        string text;
        try { text = File.ReadAllText(path, Encoding.UTF8); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SettingsException($"settings file {path} cannot be read: {e.Message}", e);
        }
        return Parse(text, $"settings file {path}");
    }

    static string Url(string key, JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.String
            && Uri.TryCreate(v.GetString(), UriKind.Absolute, out var uri)
            && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            && string.IsNullOrEmpty(uri.Query) && string.IsNullOrEmpty(uri.Fragment))
            return uri.GetLeftPart(UriPartial.Path).TrimEnd('/');
        throw new SettingsException($"setting \"{key}\" must be an http or https address such as {LocalServices}");
    }

    static string Secret(string key, JsonElement v, int length)
    {
        // The message states the rule only: the value may be a real secret typed wrongly.
        if (v.ValueKind == JsonValueKind.String && v.GetString() is { } s && s.Length == length && s.All(IsPrintableAscii))
            return s;
        throw new SettingsException($"setting \"{key}\" must be a text of exactly {length} printable ASCII characters");
    }

    static bool IsPrintableAscii(char c) => c is >= ' ' and <= '~';

    static PlatformProfile PlatformOf(string key, JsonElement v) =>
        v.ValueKind == JsonValueKind.String && PlatformProfiles.TryParse(v.GetString(), out var p)
            ? p
            : throw new SettingsException($"setting \"{key}\" must be one of \"desktop\", \"android\", \"ios\", \"web\"");

    static Rendering.TextureFilter FilterOf(string key, JsonElement v) =>
        v.ValueKind == JsonValueKind.String && v.GetString() is { } t
            && Enum.TryParse<Rendering.TextureFilter>(t, ignoreCase: true, out var f) && t.All(char.IsAsciiLetterLower)
            ? f
            : throw new SettingsException($"setting \"{key}\" must be one of \"auto\", \"point\", \"bilinear\", \"trilinear\"");

    static double Step(string key, JsonElement v) =>
        v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && d > 0 && d <= 1
            ? d
            : throw new SettingsException($"setting \"{key}\" must be a number of seconds above 0 and at most 1");

    static int Pixels(string key, JsonElement v) =>
        v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n) && n is >= 1 and <= 16384
            ? n
            : throw new SettingsException($"setting \"{key}\" must be a whole number of pixels from 1 to 16384");

    static int Megabytes(string key, JsonElement v) =>
        v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n) && n is >= 1 and <= 65536
            ? n
            : throw new SettingsException($"setting \"{key}\" must be a whole number of MiB from 1 to 65536");

    static int Integer(string key, JsonElement v) =>
        v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n)
            ? n
            : throw new SettingsException($"setting \"{key}\" must be a whole number");

    static string OptionalText(string key, JsonElement v, bool secret = false) => v.ValueKind switch
    {
        JsonValueKind.String => secret && !v.GetString()!.All(IsPrintableAscii)
            ? throw new SettingsException($"setting \"{key}\" must be printable ASCII text")
            : v.GetString()!,
        JsonValueKind.Null => "",
        _ => throw new SettingsException($"setting \"{key}\" must be a text"),
    };

    const string Hidden = "***";

    /// <summary>Every setting, with the secrets hidden.</summary>
    public override string ToString() =>
        $"reportBaseUrl={ReportBaseUrl}, modelBaseUrl={ModelBaseUrl}, audioBaseUrl={AudioBaseUrl}, " +
        $"reportSignKey={Hidden}, carSignKey={Hidden}, archiveKeyPart={Hidden}, platform={Platform.Name()}, " +
        $"fixedStep={FixedStep.ToString(System.Globalization.CultureInfo.InvariantCulture)}, font={(Font.Length == 0 ? "(look up)" : Font)}, " +
        $"hostToken={(HostToken.Length == 0 ? "(none)" : Hidden)}, windowWidth={WindowWidth}, windowHeight={WindowHeight}, maxArchiveMB={MaxArchiveMB}, recordDir={(RecordDir.Length == 0 ? "(none)" : RecordDir)}, textureFilter={TextureFilter.ToString().ToLowerInvariant()}";

    // A record's generated member printer would list the secrets; route it to the redacted form.
    bool PrintMembers(StringBuilder builder)
    {
        builder.Append(ToString());
        return true;
    }
}
