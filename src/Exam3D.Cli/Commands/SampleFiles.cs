using System.Security.Cryptography;
using System.Text;

namespace Exam3D.Cli.Commands;

/// <summary>The demos' sample content in the app-data directory, generated again when this build differs.</summary>
public static class SampleFiles
{
    public static string Ensure(string dir)
    {
        var stamp = Path.Combine(dir, ".build");
        var build = string.Join(",", new[] { typeof(Content.SampleContent), typeof(Services.LocalServices), typeof(SampleFiles) }
            .Select(t => t.Assembly.ManifestModule.ModuleVersionId))
            // Archives are packed with the key part: a digest of it, never the secret itself.
            + "," + Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(CliSettings.Current.ArchiveKeyPart)));
        if (File.Exists(stamp) && File.ReadAllText(stamp) == build) return dir;
        TerminalProgress.Run("sample content", ContentCommand.GenerateSteps, step =>
        {
            ContentCommand.Generate(dir, s => { TerminationSignals.ThrowIfStopping(); step(s); });
            return 0;
        });
        File.WriteAllText(stamp, build);
        return dir;
    }
}
