/*
 * Turns glTF and GLB files into one sealed model archive, checking each model with the viewer's
 * own importer on the way. Build parses the options and calls Run, which wraps Pack in a progress
 * display and a stop check. Pack works through the models in order, keeping their GLB bytes in
 * memory, and writes the archive only after the last one has passed. A model that throws ends the
 * pack with 1, while warnings are counted and, under strict, refuse the archive at the end.
 */
using System.CommandLine;
using Exam3D.Engine.Assets;
using Exam3D.Engine.Logging;
using Exam3D.Engine.Storage;
using SharpGLTF.Schema2;

namespace Exam3D.Cli.Commands;

/// <summary>`exam3d pack`: glTF/GLB files → one model archive, sealed with the key of the archive's name.</summary>
public static class PackCommand
{
    /// <param name="keyForName">The archive key of a model name (16 ASCII characters).</param>
    public static Command Build(Func<string, string> keyForName, TextWriter? output = null, TextWriter? error = null)
    {
        var name = new Option<string?>("--name")
        {
            Description = "Archive name the key is made from (the name the archive file will be opened under; " +
                          "default: the output file name without its extension)",
        };
        var outFile = new Option<FileInfo>("--out") { Description = "Archive file to write", Required = true };
        var models = new Argument<FileInfo[]>("models")
        {
            Description = "GLB or glTF files; each model is named after its file name without the extension",
            Arity = ArgumentArity.OneOrMore,
        };
        var turn = IntChoice.Option("--turn", "Degrees to turn each model about the vertical axis before packing: 180 turns " +
                                              "a model facing glTF's +Z (its asset convention) to face the viewer's forward", 0, 0, 180);
        var strict = new Option<bool>("--strict") { Description = "Treat the warnings about the models as errors: write nothing if there are any" };
        var cmd = new Command("pack", "Pack glTF models into a model archive") { name, outFile, turn, strict, models };
        // The default output is looked up when the command runs, not when it is built; a null
        // error writer is passed on for Run to replace.
        cmd.SetAction(r => Run(r.GetValue(name), r.GetValue(outFile)!.FullName,
            r.GetValue(models)!.Select(f => f.FullName).ToArray(), keyForName, output ?? Console.Out, error, r.GetValue(turn), r.GetValue(strict)));
        return cmd;
    }

    public static int Run(string? archiveName, string outPath, IReadOnlyList<string> modelPaths,
        Func<string, string> keyForName, TextWriter output, TextWriter? error = null, int turn = 0, bool strict = false)
    {
        // The progress total is one step per model plus one for the sealing, so three models make
        // four steps.
        error ??= Console.Error;
        // A large model takes a while to read and check: an interactive terminal shows which step is under way.
        return TerminalProgress.Run("pack", modelPaths.Count + 1,
            step => Pack(archiveName, outPath, modelPaths, keyForName, output, error, turn, strict, s =>
            {
                // A stop request takes effect at the next step. Pack calls step outside its try
                // blocks, so this exception is not reported as a failed model, and a stop seen at
                // the last step comes before the archive is written.
                TerminationSignals.ThrowIfStopping();
                step(s);
            }));
    }

    static int Pack(string? archiveName, string outPath, IReadOnlyList<string> modelPaths,
        Func<string, string> keyForName, TextWriter output, TextWriter error, int turn, bool strict, Action<string> step)
    {
        int warnings = 0;
        // Warnings are counted in both modes; strict changes only the wording and the stream. It
        // does not stop here, so one run lists the warnings of all the models before the refusal.
        void Warn(string about, string warning)
        {
            warnings++;
            if (strict) error.WriteLine($"{about}: error: {warning}");
            else output.WriteLine($"{about}: warning: {warning}");
        }
        // Without a name, an output of "out/car1.cm" gives "car1". This name decides both the key
        // and which model the archive is expected to hold.
        archiveName ??= Path.GetFileNameWithoutExtension(outPath);
        // Refused before the models are read, not after.
        try { OutputTarget.File(outPath); }
        catch (OutputTargetException e)
        {
            error.WriteLine("pack failed: " + e.Message);
            return 1;
        }
        var packed = new List<KeyValuePair<string, byte[]>>();
        foreach (var path in modelPaths)
        {
            string modelName = Path.GetFileNameWithoutExtension(path);
            step($"reading and checking {Path.GetFileName(path)}");
            try
            {
                var glb = ReadAsGlb(path);
                var model = GltfImporter.ParseGlb(glb);
                // The root's own rotation and scale first: a turn is about the car as the viewer places it.
                string? baked = RootPlacement.Bake(model);
                // Apply must stay on the left of the ||: with the operands swapped, a baked model
                // would skip its turn. The GLB is written anew only if one of the two changed the
                // model; otherwise the bytes read are packed as they are.
                if (ModelTurn.Apply(model, turn) || baked != null) glb = model.WriteGLB().ToArray();
                if (baked != null) output.WriteLine($"{modelName}: {baked}");
                // Import now, so a model that the viewer cannot read is refused here and not at load time.
                var template = GltfImporter.ImportGlb(glb, modelName, (level, message) =>
                {
                    if (level == LogLevel.Info) output.WriteLine($"{modelName}: {message}");
                    else Warn(modelName, message);
                });
                // Made the way the viewer makes it, so a field that does not bind is found now.
                InspectCommand.Instantiate(template, (level, message) => { if (level != LogLevel.Info) Warn(modelName, message); });
                // The lint gets the use derived from the output path. Its notes are only printed,
                // while its warnings go through Warn and so count under strict.
                var (lint, notes) = ModelLint.Check(model, template, ModelLint.UseOf(outPath));
                foreach (var note in notes) output.WriteLine($"{modelName}: {note}");
                foreach (var warning in lint) Warn(modelName, warning);
                output.WriteLine($"{modelName}: {template.Root.Subtree().Count()} nodes, {template.TriangleCount} triangles");
                packed.Add(new(modelName, glb));
            }
            catch (Exception e)
            {
                // A missing file, or whatever the glTF parser trips over in a damaged one: one line, not a trace.
                error.WriteLine($"pack failed: {Path.GetFileName(path)}: {CommandFailure.OneLine(e.Message)}");
                return 1;
            }
        }
        // The comparison is case-sensitive: packing body.glb into car1.cm without a name warns
        // here, since "body" is not "car1", and under strict that alone refuses the archive.
        if (!packed.Any(p => p.Key == archiveName))
            Warn(Path.GetFileName(outPath), $"it holds no model named \"{archiveName}\", and a car or venue archive is read for the model of its own name — " +
                                            $"name the file {archiveName}.glb (Blender: the export's file name), or pack with --name");
        // This has to come after the last Warn and before the write, or strict could leave an
        // archive behind.
        if (strict && warnings > 0)
        {
            error.WriteLine($"pack failed: {warnings} warning{(warnings == 1 ? "" : "s")} with --strict; nothing written");
            return 1;
        }
        step($"sealing {Path.GetFileName(outPath)}");
        try
        {
            // The key comes from archiveName, not from the output path, so the two may differ when
            // a name is given; the note printed at the end tells the user of that.
            ModelArchiveWriter.WriteFile(outPath, packed, keyForName(archiveName));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ModelArchiveException or ArgumentException)
        {
            error.WriteLine("pack failed: " + e.Message);
            return 1;
        }
        output.WriteLine($"wrote {outPath} ({new FileInfo(outPath).Length} bytes): {string.Join(", ", packed.Select(p => p.Key))}");
        if (!string.Equals(archiveName, Path.GetFileNameWithoutExtension(outPath), StringComparison.Ordinal))
            output.WriteLine($"note: sealed for the name \"{archiveName}\"; open it under a file named {archiveName} with any extension");
        return 0;
    }

    /// <summary>
    /// Other extensions are returned as raw bytes and left to the GLB parser to accept or refuse;
    /// what is thrown here is caught in Pack and reported against the model's file name.
    /// </summary>
    static byte[] ReadAsGlb(string path)
    {
        if (!Path.GetExtension(path).Equals(".gltf", StringComparison.OrdinalIgnoreCase)) return File.ReadAllBytes(path);
        // The JSON is checked as it stands in the file, before the library loads it.
        GltfRequirements.CheckJson(File.ReadAllBytes(path));
        // Loading by path lets buffers and images referenced beside the .gltf be found; writing a
        // GLB then gathers them into one block of bytes.
        return ModelRoot.Load(path).WriteGLB().ToArray();
    }
}
