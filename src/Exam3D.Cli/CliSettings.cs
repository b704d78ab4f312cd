using System.CommandLine;
using Exam3D.Engine.Storage;
using Exam3D.Viewer.Host;

namespace Exam3D.Cli;

/// <summary>The settings file every command reads (<c>--settings F</c>), loaded once before the command runs.</summary>
public static class CliSettings
{
    public static readonly Option<string?> SettingsOption = new("--settings")
    {
        Description = "settings file (JSON) shared by the viewer and the local services",
        Recursive = true,
    };

    public static AppSettings Current { get; private set; } = AppSettings.Default;

    /// <summary>Loads the file named on the command line (defaults otherwise) and sets the archive key part and size limit.</summary>
    public static void Apply(ParseResult parse)
    {
        Current = AppSettings.Load(parse.GetValue(SettingsOption));
        AssetBundleUtil.KeyPart = Current.ArchiveKeyPart;
        AssetBundleUtil.MaxArchiveBytes = (long)Current.MaxArchiveMB << 20;
    }
}
