using System.CommandLine;
using Exam3D.Engine.Assets;

namespace Exam3D.Cli.Commands;

/// <summary>`exam3d inspect`: the models of an archive with their node trees and components.</summary>
public static class InspectCommand
{
    /// <param name="keyForName">The archive key of a model name (16 ASCII characters).</param>
    public static Command Build(Func<string, string> keyForName, TextWriter? output = null)
    {
        var file = new Argument<FileInfo>("file") { Description = "Model archive (the key is made from its file name)" };
        var name = new Option<string?>("--name") { Description = "Archive name for the key, if not the file name" };
        var cmd = new Command("inspect", "List the models of a model archive, their nodes and components") { file, name };
        cmd.SetAction(r => Run(r.GetValue(file)!.FullName, r.GetValue(name), keyForName, output ?? Console.Out));
        return cmd;
    }

    public static int Run(string path, string? archiveName, Func<string, string> keyForName, TextWriter output, TextWriter? error = null)
    {
        ModelArchive archive;
        try
        {
            ModelArchives.SetKey(keyForName(archiveName ?? Path.GetFileNameWithoutExtension(path)));
            archive = ModelArchives.OpenFile(path);
        }
        catch (ModelArchiveException e)
        {
            (error ?? Console.Error).WriteLine("inspect failed: " + e.Message);
            return 1;
        }
        foreach (var modelName in archive.Names)
        {
            var t = archive.LoadModel(modelName);
            output.WriteLine($"model {modelName}: {t.TriangleCount} triangles");
            Write(t.Root, 1, output);
        }
        archive.Close(false);
        return 0;
    }

    static void Write(TemplateNode node, int depth, TextWriter output)
    {
        string pad = new(' ', depth * 2);
        var p = node.LocalPosition;
        string parts = node.Parts.Count == 0 ? "" : $", {node.Parts.Sum(x => x.Mesh.Indices.Length / 3)} triangles";
        string inactive = node.Active ? "" : " (inactive)";
        output.WriteLine($"{pad}{node.Name}{inactive} at ({p.X:0.###}, {p.Y:0.###}, {p.Z:0.###}){parts}");
        foreach (var c in node.Components)
            output.WriteLine($"{pad}  + {c.Type} {c.Fields.ToJsonString()}");
        foreach (var child in node.Children) Write(child, depth + 1, output);
    }
}
