using System.Text;
using System.Text.Json;
using static Exam3D.Engine.Storage.SettingsReader;

namespace Exam3D.Engine.Storage;

/// <summary>The platform's settings, read from the settings file that the system's own settings share: every key
/// is optional. The host token never appears in <see cref="ToString"/>, in log lines or in error messages.</summary>
public sealed record AppSettings
{
    public const string TokenVariable = "EXAM3D_TOKEN";

    public PlatformProfile Platform { get; init; } = PlatformProfile.Desktop;
    public double FixedStep { get; init; } = 0.02;
    /// <summary>A font file path; empty to look one up at run time.</summary>
    public string Font { get; init; } = "";
    /// <summary>Empty when TCP hosts need no token.</summary>
    public string HostToken { get; init; } = "";
    public int WindowWidth { get; init; } = 1280;
    public int WindowHeight { get; init; } = 720;
    /// <summary>The largest model archive file the view opens, in MiB.</summary>
    public int MaxArchiveMB { get; init; } = 512;
    /// <summary>The largest recorded session file the view replays or exports, in MiB.</summary>
    public int MaxRecordingMB { get; init; } = 256;
    /// <summary>A folder the view records each live session into; empty records nothing.</summary>
    public string RecordDir { get; init; } = "";
    /// <summary>How surface pictures are sampled; <c>auto</c> picks the cheapest that looks the same on this GL.</summary>
    public Rendering.TextureFilter TextureFilter { get; init; } = Rendering.TextureFilter.Auto;

    public static AppSettings Default { get; } = new();

    static readonly Dictionary<string, Apply<AppSettings>> keys = new(StringComparer.Ordinal)
    {
        ["platform"] = (s, k, v) => s with { Platform = PlatformOf(k, v) },
        ["fixedStep"] = (s, k, v) => s with { FixedStep = Step(k, v) },
        ["font"] = (s, k, v) => s with { Font = OptionalText(k, v) },
        ["hostToken"] = (s, k, v) => s with { HostToken = OptionalText(k, v, secret: true) },
        ["windowWidth"] = (s, k, v) => s with { WindowWidth = Pixels(k, v) },
        ["windowHeight"] = (s, k, v) => s with { WindowHeight = Pixels(k, v) },
        ["maxArchiveMB"] = (s, k, v) => s with { MaxArchiveMB = Megabytes(k, v) },
        ["maxRecordingMB"] = (s, k, v) => s with { MaxRecordingMB = Megabytes(k, v) },
        ["recordDir"] = (s, k, v) => s with { RecordDir = OptionalText(k, v) },
        ["textureFilter"] = (s, k, v) => s with { TextureFilter = FilterOf(k, v) },
    };

    /// <summary>The key names a settings file may use.</summary>
    public static IReadOnlyCollection<string> Keys => keys.Keys;

    /// <summary>Reads the settings file at <paramref name="path"/>, or the defaults when it is null; then a
    /// non-empty <see cref="TokenVariable"/> in the environment replaces the host token. Keys that neither these
    /// settings nor <paramref name="otherKeys"/> (the keys other readers of the file take) name get one warning
    /// each; a missing or unreadable file, or a value of the wrong type or length, throws
    /// <see cref="SettingsException"/>.</summary>
    public static AppSettings Load(string? path, Func<string, string?>? env = null, IReadOnlyCollection<string>? otherKeys = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        var settings = path == null ? Default : Parse(ReadFile(path), SourceOf(path), otherKeys);
        var token = env(TokenVariable);
        return string.IsNullOrEmpty(token) ? settings : settings with { HostToken = token };
    }

    /// <summary>Reads settings from JSON text; <paramref name="source"/> names it in messages.</summary>
    public static AppSettings Parse(string json, string source = "settings", IReadOnlyCollection<string>? otherKeys = null) =>
        SettingsReader.Parse(json, source, Default, keys, warnUnknown: true, otherKeys);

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

    const string Hidden = "***";

    /// <summary>Every setting, with the token hidden.</summary>
    public override string ToString() =>
        $"platform={Platform.Name()}, " +
        $"fixedStep={FixedStep.ToString(System.Globalization.CultureInfo.InvariantCulture)}, font={(Font.Length == 0 ? "(look up)" : Font)}, " +
        $"hostToken={(HostToken.Length == 0 ? "(none)" : Hidden)}, windowWidth={WindowWidth}, windowHeight={WindowHeight}, maxArchiveMB={MaxArchiveMB}, maxRecordingMB={MaxRecordingMB}, recordDir={(RecordDir.Length == 0 ? "(none)" : RecordDir)}, textureFilter={TextureFilter.ToString().ToLowerInvariant()}";

    // A record's generated member printer would list the token; route it to the redacted form.
    bool PrintMembers(StringBuilder builder)
    {
        builder.Append(ToString());
        return true;
    }
}
