/*
 * Checks that a car whose root node is scaled or turned ends up the same as a plain one, from
 * packing to drawing. Author makes a variant, packs and inspects it and hands back the archive;
 * Drive plays the sample drive with that archive in an offscreen viewer and returns two frames and
 * a count of moves. The test runs the plain car first, because its frames and counts are the
 * measure for the other two. The runs share one temporary folder, and the venue archive in it is
 * packed once.
 */
using System.Numerics;
using Exam3D.Cli.Commands;
using Exam3D.Cli.View;
using Exam3D.Content;
using Exam3D.Engine;
using Exam3D.Engine.Assets;
using Exam3D.Engine.Rendering;
using Exam3D.Engine.Storage;
using Exam3D.Viewer.Host;

namespace Exam3D.Cli.Tests.EndToEnd;

/// <summary>
/// A car modelled in centimetres under a root scaled 0.01, and one modelled along x under a root turned 90°, pack
/// with the one line that says so and, driven over the sample drive, look like the plain car at the same record
/// and drive forwards.
/// </summary>
[Collection(GlWindow.Name)]
public sealed class RootTransformDrawingTests : IDisposable
{
    const int W = 320, H = 180;
    /// <summary>The record drawn: on the slope ramp, the car pitched and its brake lamp lit.</summary>
    const int DrawnRecord = 110;
    readonly string dir = Directory.CreateTempSubdirectory("e3d-root").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    string Author(string variant, List<string> packLines)
    {
        // Each variant gets its own folder while the file stays Car.glb, so the pack lines start
        // with the same "Car:" for all of them.
        var glb = Path.Combine(dir, variant, "Car.glb");
        Directory.CreateDirectory(Path.GetDirectoryName(glb)!);
        BlenderCar.Author(glb, variant);
        var archive = Path.ChangeExtension(glb, ".cm");
        var output = new StringWriter();
        Assert.Equal(0, PackCommand.Run(null, archive, [glb], AssetBundleUtil.getKey, output, TextWriter.Null));
        packLines.AddRange(output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        var inspected = new StringWriter();
        Assert.Equal(0, InspectCommand.Run(archive, null, AssetBundleUtil.getKey, inspected));
        Assert.Contains("facing: faces +z, forwards", inspected.ToString());
        return archive;
    }

    /// <summary>The frame at <see cref="DrawnRecord"/>, the same frame with the car hidden, and how many of the
    /// car's moves went forwards.</summary>
    (byte[] Car, byte[] Empty, int Moves, int Forwards) Drive(string archive)
    {
        var venue = Path.Combine(dir, K2Venue.ModelName + ".cd");
        if (!File.Exists(venue))
            File.WriteAllBytes(venue, ModelArchiveWriter.Pack(
                new Dictionary<string, byte[]> { [K2Venue.ModelName] = SampleContent.BuildModels()[K2Venue.ModelName] },
                AssetBundleUtil.getKey(K2Venue.ModelName)));
        using var app = ViewerApp.Create(new ViewOptions { Offscreen = (W, H), DataDir = dir }, AppSettings.Default, ExamSettings.Default);
        var screen = app.Offscreen!;
        // Drawing stays off during the drive, and Frame turns it on for the single frame it reads.
        screen.Drawing = false;
        void Command(string method, string? arg = null) => app.Loop.Commands.Post("AndroidInterface", method, arg);
        Command("InitDatas", "$H{\"subject\":20,\"carPath\":\"" + archive + "\"}");
        var (minX, maxX, minY, maxY) = K2Venue.BoundsCm;
        Command("LoadVenue", $"{venue},{minX},{maxX},{minY},{maxY}");
        Command("OnStartUpdate");
        // 50 frames of 0.02 s let one second of loop time pass before the first record.
        for (int i = 0; i < 50; i++) app.Loop.RunFrame(0.02);

        var body = app.Parts.Live.carTransform!;
        var last = body.Position;
        int moves = 0, forwards = 0;
        foreach (var record in SampleContent.BuildTraces()["k2"].Take(DrawnRecord))
        {
            Command("UpdateCarStatus", record);
            // Seven frames of 0.02 s give each record 0.14 s of loop time to move the car.
            for (int i = 0; i < 7; i++) app.Loop.RunFrame(0.02);
            var move = body.Position - last;
            // Height is dropped so that climbing or descending the ramp counts neither as a move
            // nor towards its direction.
            move.Y = 0;
            // A short move is skipped without updating last, so slow driving adds up over several
            // records until it reaches 0.1.
            if (move.Length() < 0.1f) continue;
            moves++;
            if (Vector3.Dot(body.Forward, move) > 0) forwards++;
            last = body.Position;
        }

        byte[] Frame()
        {
            screen.Drawing = true;
            // A step of zero seconds draws without moving time on, so the frames with and without
            // the car show the same moment.
            app.Loop.RunFrame(0);
            screen.Drawing = false;
            var rgb = new byte[W * H * 3];
            Assert.True(screen.ReadPixels(rgb, W, H));
            return rgb;
        }
        // This frame has to be taken before the car's parts are hidden below.
        var car = Frame();
        // The camera rides on the car: everything else of it goes.
        foreach (var part in body.Children.Where(c => c.Name != "CameraRig")) part.SetActive(false);
        return (car, Frame(), moves, forwards);
    }

    /// <summary>
    /// Compares the three colour bytes of one pixel; pixel 5 is bytes 15 to 17. The tolerance
    /// itself still passes: at 8, a difference of 8 is equal and 9 is not.
    /// </summary>
    static bool Differs(byte[] a, byte[] b, int pixel, int tolerance) =>
        Enumerable.Range(pixel * 3, 3).Any(i => Math.Abs(a[i] - b[i]) > tolerance);

    [BlenderFact(AndDisplay = true)]
    public void A_root_scaled_or_turned_in_Blender_packs_with_one_line_and_draws_and_drives_like_the_plain_car()
    {
        var lines = new List<string>();
        var plain = Drive(Author("plain", lines));
        Assert.DoesNotContain(lines, l => l.Contains("root '"));
        // More than 50 moves are required, so a car that hardly moved cannot pass by having no
        // backward moves.
        Assert.True(plain.Moves > 50 && plain.Forwards == plain.Moves, $"{plain.Forwards} of {plain.Moves} moves forwards");
        var silhouette = Enumerable.Range(0, W * H).Where(p => Differs(plain.Car, plain.Empty, p, 0)).ToList();
        // A fiftieth of 320 x 180 is 1152 pixels; a car smaller than that would make the
        // comparison below say little.
        Assert.True(silhouette.Count > W * H / 50, $"the car covers only {silhouette.Count} pixels");

        foreach (var (variant, line) in new[] { ("centimetres", "Car: root 'Car': scale 0.01 applied"), ("along-x", "Car: root 'Car': rotation applied") })
        {
            // Drops the previous run's pack lines, so the single "root" line must come from this
            // variant.
            lines.Clear();
            var run = Drive(Author(variant, lines));
            Assert.Single(lines, l => l.Contains("root '"));
            Assert.Contains(line, lines);
            Assert.True(run.Forwards == run.Moves && run.Moves == plain.Moves, $"{variant}: {run.Forwards} of {run.Moves} moves forwards");
            // Pixels of either car's silhouette that differ in colour beyond rounding.
            int differ = Enumerable.Range(0, W * H)
                .Count(p => (Differs(run.Car, run.Empty, p, 0) || Differs(plain.Car, plain.Empty, p, 0)) && Differs(run.Car, plain.Car, p, 8));
            // Up to one percent may differ: with a silhouette of 2000 pixels, 20 pass and 21 fail.
            if (differ <= silhouette.Count / 100) continue;
            // Goes to the system's temp folder rather than dir, which Dispose deletes, so the
            // picture outlives the failed test.
            var kept = Path.Combine(Path.GetTempPath(), $"e3d-root-{variant}.png");
            File.WriteAllBytes(kept, new PngEncoder().Encode(run.Car, W, H));
            Assert.Fail($"{variant}: {differ} of the plain car's {silhouette.Count} silhouette pixels differ (drawn: {kept})");
        }
    }
}
