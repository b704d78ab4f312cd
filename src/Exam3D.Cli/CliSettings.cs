using System.CommandLine;
using Exam3D.Engine.Storage;

namespace Exam3D.Cli;

/// <summary>The settings file every command reads (<c>--settings F</c>), loaded once before the command runs.</summary>
public static class CliSettings
{
    public static readonly Option<string?> SettingsOption = new("--settings")
    {
        Description = "settings file (JSON) shared by the viewer and the local services",
        Recursive = true,
    };

    /// <summary>The platform's settings of this command.</summary>
    public static AppSettings Current { get; private set; } = AppSettings.Default;

    /// <summary>The exam system's settings of this command, from the same file.</summary>
    public static ExamSettings Exam { get; private set; } = ExamSettings.Default;

    /// <summary>Loads the file named on the command line (defaults otherwise). Each reader takes its own keys;
    /// a key that neither takes gets one warning.</summary>
    public static void Apply(ParseResult parse)
    {
        var path = parse.GetValue(SettingsOption);
        Current = AppSettings.Load(path, otherKeys: ExamSettings.Keys);
        Exam = ExamSettings.Load(path);
    }

    /// <summary>The archive key of <paramref name="name"/> with this command's key part.</summary>
    public static string ArchiveKey(string name) => ArchiveKeys.For(name, Exam.ArchiveKeyPart);
}
