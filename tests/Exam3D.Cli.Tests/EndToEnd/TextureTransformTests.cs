using System.Diagnostics;
using System.Numerics;
using Exam3D.Engine;
using Exam3D.Engine.Assets;
using Exam3D.Engine.Rendering;
using StbImageSharp;

namespace Exam3D.Cli.Tests.EndToEnd;

/// <summary>
/// A texture placed through Blender's Mapping node (exported as a texture transform) is drawn where Blender's own
/// render shows it, straight from Blender and after gltfpack's default output has requantized the coordinates
/// into a transform of its own.
/// </summary>
[Collection(GlWindow.Name)]
public sealed class TextureTransformTests : IDisposable
{
    const int Size = 96;
    readonly string dir = Directory.CreateTempSubdirectory("e3d-texture").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    static readonly Vector3[] Palette = [new(1, 0, 0), new(0, 1, 0), new(0, 0, 1), new(1, 1, 0)];

    /// <summary>Which of the four texture colours a pixel shows, whatever the light on it.</summary>
    static int Colour(ReadOnlySpan<byte> rgb, int pixel)
    {
        var c = new Vector3(rgb[pixel * 3], rgb[pixel * 3 + 1], rgb[pixel * 3 + 2]);
        c /= MathF.Max(1, MathF.Max(c.X, MathF.Max(c.Y, c.Z)));
        int best = 0;
        for (int i = 1; i < Palette.Length; i++)
            if (Vector3.Distance(c, Palette[i]) < Vector3.Distance(c, Palette[best])) best = i;
        return best;
    }

    /// <summary>The square seen as Blender's reference camera sees it: straight down, Blender's +Y (our +z) up.</summary>
    static byte[] DrawSquare(string glb)
    {
        var scene = new Scene();
        scene.SetService(new Engine.Rendering.Environment());
        var sun = scene.CreateObject("Sun");
        sun.EulerAngles = new Vector3(90, 0, 0);
        sun.AddBehaviour<Light>().Kind = LightKind.Directional;
        GltfImporter.ImportGlb(File.ReadAllBytes(glb), "Square").Instantiate(scene);
        var camera = scene.CreateObject("MainCamera");
        var lens = camera.AddBehaviour<Camera>();
        lens.Orthographic = true;
        lens.OrthographicSize = 1;
        camera.Position = new Vector3(0, 5, 0);
        camera.LookAt(Vector3.Zero, Vector3.UnitZ);
        return GlWindow.Draw(scene, Size, Size);
    }

    static void Gltfpack(string input, string output)
    {
        using var p = Process.Start(new ProcessStartInfo("gltfpack", ["-i", input, "-o", output]) { RedirectStandardOutput = true, RedirectStandardError = true })!;
        p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    [BlenderFact(AndGltfpack = true, AndDisplay = true)]
    public void The_texture_lies_where_Blender_renders_it_from_Blender_and_from_gltfpack()
    {
        string glb = Path.Combine(dir, "Square.glb"), reference = Path.Combine(dir, "reference.png");
        BlenderCar.Run("blender_texture.py", glb, reference);
        var packed = Path.Combine(dir, "Packed.glb");
        Gltfpack(glb, packed);

        var expected = ImageResult.FromMemory(File.ReadAllBytes(reference), ColorComponents.RedGreenBlue);
        Assert.Equal((Size, Size), (expected.Width, expected.Height));
        foreach (var file in new[] { glb, packed })
        {
            var drawn = DrawSquare(file);
            int differ = Enumerable.Range(0, Size * Size).Count(i => Colour(drawn, i) != Colour(expected.Data, i));
            // The colour edges may fall a pixel apart between the two renderers; a misplaced texture differs in bulk.
            if (differ < Size * Size * 3 / 100) continue;
            var kept = Path.Combine(Path.GetTempPath(), "e3d-texture-" + Path.GetFileNameWithoutExtension(file) + ".png");
            File.WriteAllBytes(kept, new PngEncoder().Encode(drawn, Size, Size));
            Assert.Fail($"{Path.GetFileName(file)}: {differ} of {Size * Size} pixels differ from Blender's render (drawn: {kept})");
        }
    }
}
