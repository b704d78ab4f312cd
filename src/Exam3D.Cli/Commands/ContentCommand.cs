using System.CommandLine;
using Exam3D.Content;
using Exam3D.Engine.Assets;
using Exam3D.Engine.Storage;
using Exam3D.Services.DataSet;
using Exam3D.Viewer.Host;

namespace Exam3D.Cli.Commands;

/// <summary><c>exam3d content generate --out DIR</c>: the sample venues, car and traces, packed as archives, and the
/// replay data set that drives them (DIR/replay).</summary>
public static class ContentCommand
{
    public static Command Build()
    {
        var output = new Option<string>("--out") { Description = "output directory", Required = true };
        var generate = new Command("generate", "Write the sample venues, car, traces (and replay data set)") { output };
        generate.SetAction(r => Run(r.GetValue(output)!, Console.Out, Console.Error));
        return new Command("content", "Sample content") { generate };
    }

    public static int Run(string dir, TextWriter output, TextWriter error)
    {
        try
        {
            OutputTarget.Folder(dir);
            TerminalProgress.Run("content generate", GenerateSteps, step =>
            {
                Generate(dir, s => { TerminationSignals.ThrowIfStopping(); step(s); });
                return 0;
            });
        }
        catch (OutputTargetException e)
        {
            error.WriteLine("content generate: " + e.Message);
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"content generate: cannot write the sample content to {dir}: {e.Message}");
            return 1;
        }
        output.WriteLine($"sample content written to {Path.GetFullPath(dir)}");
        return 0;
    }

    /// <summary>Packs each archive with the key its name and the key-part setting give, then writes the replay
    /// data set into DIR/replay from those archives and the sample drives, so replayed cars drive the venues.</summary>
    public static void Generate(string dir, Action<string>? step = null)
    {
        SampleContent.Generate(dir, (name, models) => ModelArchiveWriter.Pack(models, CliSettings.ArchiveKey(name)), step);
        step?.Invoke("writing the replay data set and its announcements");
        var traces = SampleContent.BuildTraces();
        ReplayDataSet.Generate(Path.Combine(dir, ReplayDir),
            Path.Combine(dir, "venues", K2Venue.ModelName + ".cd"),
            Path.Combine(dir, "venues", K3Road.ModelName + ".cd"),
            Path.Combine(dir, "cars", SantanaCar.ModelName + ".cm"),
            traces["k2"], traces["k3"], CliSettings.Exam, k2SecondRecords: traces["k2-second"]);
    }

    /// <summary>The steps <see cref="Generate"/> reports: the models, four archives, the drives, the data set.</summary>
    public const int GenerateSteps = 7;

    /// <summary>The replay data set's folder under the content folder.</summary>
    public const string ReplayDir = "replay";
}
