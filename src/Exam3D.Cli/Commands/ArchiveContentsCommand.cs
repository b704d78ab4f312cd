using System.CommandLine;
using System.Globalization;
using System.Numerics;
using Exam3D.Engine;
using Exam3D.Engine.Assets;
using Exam3D.Engine.Logging;
using Exam3D.Engine.Rendering;
using Exam3D.Viewer;
using Exam3D.Viewer.Vehicle;

namespace Exam3D.Cli.Commands;

/// <summary>
/// `exam3d inspect`: the models of an archive as the viewer will make them: node trees with each object's
/// active flag, each component with its fields as read, the warnings reading gave, and which way a car faces.
/// </summary>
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
            archive = ModelArchives.OpenFile(path, keyForName(archiveName ?? Path.GetFileNameWithoutExtension(path)));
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
            if (CarFacing.Of(t) is { } facing) output.WriteLine("  facing: " + facing.Describe(t.PackedTurn));
            foreach (var note in t.ImportNotes.Where(n => n.Level == LogLevel.Info)) output.WriteLine("  " + note.Message);
            // Made the way the viewer makes it, so the fields shown are the ones it will use.
            var instance = Instantiate(t, (level, message) =>
            {
                if (level != LogLevel.Info) output.WriteLine($"  {(level == LogLevel.Warning ? "warning" : "error")}: {message}");
            });
            Write(t.Root, instance, 1, output);
            if (instance.Find(StartMarker) is { } born) output.WriteLine("  " + Start(born));
        }
        archive.Close(false);
        return 0;
    }

    /// <summary>An instance of <paramref name="t"/> in a scene of its own, made as the viewer makes it, with the
    /// problems met on the way sent to <paramref name="report"/>.</summary>
    public static SceneObject Instantiate(ModelTemplate t, Action<LogLevel, string> report)
    {
        var registry = ComponentRegistry.WithEngineComponents();
        ViewerComponents.RegisterInto(registry);
        return t.Instantiate(new Scene(), null, registry, report);
    }

    const string StartMarker = "CarBorn";

    /// <summary>Where a subject-two venue puts the car: CarBorn's x and height, 2 m forward, turned as CarBorn is.</summary>
    static string Start(SceneObject born)
    {
        var p = born.Position;
        var e = born.EulerAngles;
        string tilt = Round(e.X) == 0 && Round(e.Z) == 0 ? "" : $" (pitch {Number(Round(e.X))}°, roll {Number(Round(e.Z))}°)";
        return $"start: {StartMarker} at {Vector(p)} puts the car at {Vector(new Vector3(p.X, p.Y, 2))}, heading {Number(Round(e.Y))}°{tilt}";
    }

    /// <summary>A node in the model's axes (its root where the viewer places it): position, and the rotation and
    /// scale it ends up with where they are not none; the root's always, as a root's own are easily missed.</summary>
    static void Write(TemplateNode node, SceneObject made, int depth, TextWriter output)
    {
        string pad = new(' ', depth * 2);
        string parts = node.Parts.Count == 0 ? "" : $", {node.Parts.Sum(x => x.Mesh.Indices.Length / 3)} triangles";
        string active = node.Active ? "active" : "inactive";
        var e = made.EulerAngles;
        var s = made.LossyScale;
        bool root = depth == 1;
        string turned = root || new[] { e.X, e.Y, e.Z }.Any(a => Round(a) != 0) ? $" rotation {Vector(new Vector3(Round(e.X), Round(e.Y), Round(e.Z)))}" : "";
        string scaled = root || Vector3.Distance(s, Vector3.One) > 1e-5f
            ? " scale " + (MathF.Abs(s.X - s.Y) < 1e-4f * MathF.Abs(s.X) && MathF.Abs(s.X - s.Z) < 1e-4f * MathF.Abs(s.X)
                ? Scale(s.X) : $"({Scale(s.X)}, {Scale(s.Y)}, {Scale(s.Z)})")
            : "";
        output.WriteLine($"{pad}{node.Name} ({active}) at {Vector(made.Position)}{turned}{scaled}{parts}");
        var unclaimed = made.Behaviours.Where(b => b is not MeshRenderer).ToList();
        foreach (var c in node.Components)
        {
            var b = unclaimed.FirstOrDefault(b => string.Equals(b.GetType().Name, c.Type, StringComparison.OrdinalIgnoreCase));
            if (b == null) { output.WriteLine($"{pad}  + {c.Type}: not made (see the warnings above)"); continue; }
            unclaimed.Remove(b);
            output.WriteLine($"{pad}  + {c.Type} {ComponentReadout.Describe(c, b)}".TrimEnd());
        }
        // A node of several parts holds a child per part first, then its own children.
        int partChildren = node.Parts.Count > 1 ? node.Parts.Count : 0;
        for (int i = 0; i < node.Children.Count; i++)
            Write(node.Children[i], made.Children[partChildren + i], depth + 1, output);
    }

    /// <summary>Degrees read back in [0, 360): a hair under 360 is 0.</summary>
    static float Round(float degrees)
    {
        float r = MathF.Round(degrees, 1);
        return r >= 360 ? 0 : r;
    }

    // Adding zero turns a mirrored −0 into 0.
    static string Number(float x) => (MathF.Round(x, 3) + 0f).ToString("0.###", CultureInfo.InvariantCulture);

    // Scales keep their small values: a quantized mesh is scaled by a ten-thousandth.
    static string Scale(float x) => (x + 0f).ToString("0.######", CultureInfo.InvariantCulture);

    static string Vector(Vector3 v) => $"({Number(v.X)}, {Number(v.Y)}, {Number(v.Z)})";
}
