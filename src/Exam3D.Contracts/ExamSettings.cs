using System.Text;
using System.Text.Json;
using Exam3D.Engine.Storage;
using static Exam3D.Engine.Storage.SettingsReader;

namespace Exam3D.Contracts;

/// <summary>The exam system's settings, shared by the view and the local services so that the constants always
/// match: the three service addresses, the two signing constants, the archive key part and the monitor subject.
/// They live in the same settings file as the platform's. Secrets never appear in <see cref="ToString"/>, in log
/// lines or in error messages.</summary>
public sealed record ExamSettings
{
    public const string LocalServices = "http://127.0.0.1:8765";
    public const int ReportSignKeyLength = 14, CarSignKeyLength = 16, ArchiveKeyPartLength = 8;

    public string ReportBaseUrl { get; init; } = LocalServices;
    public string ModelBaseUrl { get; init; } = LocalServices;
    public string AudioBaseUrl { get; init; } = LocalServices;
    public string ReportSignKey { get; init; } = "E3dReportSign1";
    public string CarSignKey { get; init; } = "E3dCarModelSign1";
    public string ArchiveKeyPart { get; init; } = "E3dArch1";
    /// <summary>The exam subject of monitor mode (20 enables placing cars and slope triggers).</summary>
    public int MonitorSubject { get; init; } = 20;
    /// <summary>The rule checker's thresholds by rule id; a rule not named keeps its default.</summary>
    public IReadOnlyDictionary<string, RuleSetting> Rules { get; init; } = new Dictionary<string, RuleSetting>();

    public static ExamSettings Default { get; } = new();

    static readonly Dictionary<string, Apply<ExamSettings>> keys = new(StringComparer.Ordinal)
    {
        ["reportBaseUrl"] = (s, k, v) => s with { ReportBaseUrl = Url(k, v, LocalServices) },
        ["modelBaseUrl"] = (s, k, v) => s with { ModelBaseUrl = Url(k, v, LocalServices) },
        ["audioBaseUrl"] = (s, k, v) => s with { AudioBaseUrl = Url(k, v, LocalServices) },
        ["reportSignKey"] = (s, k, v) => s with { ReportSignKey = Secret(k, v, ReportSignKeyLength) },
        ["carSignKey"] = (s, k, v) => s with { CarSignKey = Secret(k, v, CarSignKeyLength) },
        ["archiveKeyPart"] = (s, k, v) => s with { ArchiveKeyPart = Secret(k, v, ArchiveKeyPartLength) },
        ["monitorSubject"] = (s, k, v) => s with { MonitorSubject = Integer(k, v) },
        ["rules"] = (s, k, v) => s with { Rules = RuleSetting.ReadAll(k, v) },
    };

    /// <summary>The key names these settings take from the file.</summary>
    public static IReadOnlyCollection<string> Keys => keys.Keys;

    /// <summary>Reads the settings file at <paramref name="path"/>, or the defaults when it is null. The file's
    /// other keys are the platform's: its reader is the one that warns of unknown keys. A missing or unreadable
    /// file, or a value of the wrong type or length, throws <see cref="SettingsException"/>.</summary>
    public static ExamSettings Load(string? path) => path == null ? Default : Parse(ReadFile(path), SourceOf(path));

    /// <summary>Reads settings from JSON text; <paramref name="source"/> names it in messages.</summary>
    public static ExamSettings Parse(string json, string source = "settings") =>
        SettingsReader.Parse(json, source, Default, keys, warnUnknown: false);

    const string Hidden = "***";

    /// <summary>Every setting, with the secrets hidden.</summary>
    public override string ToString() =>
        $"reportBaseUrl={ReportBaseUrl}, modelBaseUrl={ModelBaseUrl}, audioBaseUrl={AudioBaseUrl}, " +
        $"reportSignKey={Hidden}, carSignKey={Hidden}, archiveKeyPart={Hidden}, monitorSubject={MonitorSubject}, rules={Rules.Count}";

    // A record's generated member printer would list the secrets; route it to the redacted form.
    bool PrintMembers(StringBuilder builder)
    {
        builder.Append(ToString());
        return true;
    }
}
