/*
 * Follows badly authored Blender cars through packing and loading. AuthorAndPack has Blender write
 * a variant as Car.glb and packs it into Car.cm, returning the lines pack printed. Load then opens
 * that archive in a headless viewer and returns what was logged and what the host was sent. The
 * tests compare both ends, so a slip has to be reported when packing and, for the camera and lamp,
 * again when loading.
 */
using Exam3D.Cli.Commands;
using Exam3D.Cli.View;
using Exam3D.Content;
using Exam3D.Engine.Assets;
using Exam3D.Engine.Logging;
using Exam3D.Engine.Storage;
using Exam3D.Viewer.Host;

namespace Exam3D.Cli.Tests.EndToEnd;

/// <summary>
/// The fixture car authored in Blender the ways authors slip (blender_car.py's variants): each packs with the one
/// line that says what was done about it and loads as the plain car does.
/// </summary>
public sealed class BlenderAuthoringTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("e3d-authoring").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    (string Archive, string[] Lines) AuthorAndPack(string variant)
    {
        var glb = Path.Combine(dir, "Car.glb");
        // The file name matters: pack starts its lines with "Car: ", and Load expects a live car
        // named "Car".
        BlenderCar.Author(glb, variant);
        var archive = Path.Combine(dir, "Car.cm");
        var output = new StringWriter();
        var errors = new StringWriter();
        Assert.Equal(0, PackCommand.Run(null, archive, [glb], AssetBundleUtil.getKey, output, errors));
        // Remarks and warnings belong on the normal output; the error writer stays empty even for
        // a car without properties.
        Assert.Equal("", errors.ToString());
        return (archive, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    sealed class HostLines : Engine.Host.IHostLineSink
    {
        public readonly List<string> Lines = new();
        public void Send(ReadOnlyMemory<byte> line) { lock (Lines) Lines.Add(System.Text.Encoding.UTF8.GetString(line.Span)); }
    }

    /// <summary>The log and the host's callbacks of loading <paramref name="archive"/> as the live car on the sample
    /// subject-two venue.</summary>
    (List<string> Log, List<string> Host) Load(string archive)
    {
        var venue = Path.Combine(dir, K2Venue.ModelName + ".cd");
        // The venue is packed under its model name, with the key derived from that same name.
        File.WriteAllBytes(venue, ModelArchiveWriter.Pack(
            new Dictionary<string, byte[]> { [K2Venue.ModelName] = SampleContent.BuildModels()[K2Venue.ModelName] },
            AssetBundleUtil.getKey(K2Venue.ModelName)));
        using var log = Log.Capture();
        using var app = ViewerApp.Create(new ViewOptions { Headless = true, DataDir = dir }, AppSettings.Default, ExamSettings.Default);
        var host = new HostLines();
        // The host is attached before the commands are posted, so that it receives the callbacks
        // of the loading.
        app.Hub.TryAttach(host);
        var (minX, maxX, minY, maxY) = K2Venue.BoundsCm;
        app.Loop.Commands.Post("AndroidInterface", "InitDatas", "$H{\"subject\":20,\"carPath\":\"" + archive + "\"}");
        app.Loop.Commands.Post("AndroidInterface", "LoadVenue", $"{venue},{minX},{maxX},{minY},{maxY}");
        // Ten frames of 0.02 s, 0.2 s of loop time, within which the posted commands must have
        // produced the car.
        for (int i = 0; i < 10; i++) app.Loop.RunFrame(0.02);
        Assert.Equal("Car", app.Parts.Live.carTransform?.Name);
        // The log entries are copied to a list here, before the capture is disposed on return.
        return (log.Entries.Select(e => e.Message).ToList(), host.Lines);
    }

    [BlenderFact]
    public void A_camera_and_a_lamp_beside_the_car_are_left_out_with_one_line_each()
    {
        var (archive, lines) = AuthorAndPack("camera-lamp");
        string[] expected = ["camera 'Camera' left out: the view has its own cameras", "lamp 'Point' left out: lamps shine from Light components"];
        Assert.Equal(expected.Select(e => "Car: " + e), lines.Where(l => l.Contains("left out")));
        var (log, host) = Load(archive);
        // Loading logs the same sentences without the "Car: " prefix, each exactly once.
        Assert.All(expected, e => Assert.Single(log, l => l == e));
        Assert.DoesNotContain(host, l => l.Contains("ShowError"));
    }

    [BlenderFact]
    public void A_car_exported_without_custom_properties_is_warned_of_by_name_and_refused_with_strict()
    {
        var (archive, lines) = AuthorAndPack("no-props");
        Assert.Equal(["Car: warning: no object carries the \"exam3d\" property, so nothing has a component — " +
                      "Blender: File → Export → glTF 2.0 → Include → Custom Properties"], lines.Where(l => l.Contains("warning")));

        // The first pack succeeded and left an archive; it is deleted so that the last assertion
        // shows strict mode wrote none.
        File.Delete(archive);
        var errors = new StringWriter();
        Assert.Equal(1, PackCommand.Run(null, archive, [Path.Combine(dir, "Car.glb")], AssetBundleUtil.getKey, TextWriter.Null, errors, strict: true));
        Assert.Contains("Car: error: no object carries the \"exam3d\" property", errors.ToString());
        Assert.False(File.Exists(archive));
    }
}
