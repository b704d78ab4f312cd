/*
 * Tests sealed model archives from opening to closing. Pack or Zip with ArchiveCipher.Seal makes
 * the bytes, ModelArchives opens them with a key, and LoadModel imports a template that can be
 * instantiated in a scene. Failures at each stage, from decryption through zip and manifest to the
 * single GLB, must surface as ModelArchiveException. The packed sample is shared by the tests, so
 * those that damage it work on copies.
 */
using System.Text;
using Exam3D.Engine.Assets;

namespace Exam3D.Engine.Tests.Assets;

public class ArchiveTests
{
    static readonly byte[] Packed = ModelArchiveWriter.Pack(
        [new("Car", TestModels.Car()), new("Ground", TestModels.Grid(8))], TestModels.Key);

    static ModelArchive Open(byte[] bytes, string key = TestModels.Key) => ModelArchives.OpenBytes(bytes, key);

    [Fact]
    public void Opens_with_the_right_key_and_gives_one_template_per_name()
    {
        var path = Path.Combine(Path.GetTempPath(), $"e3da-{Guid.NewGuid():N}.cm");
        File.WriteAllBytes(path, Packed);
        try
        {
            var archive = ModelArchives.OpenFile(path, TestModels.Key);
            Assert.Equal(["Car", "Ground"], archive.Names);
            var car = archive.LoadModel("Car");
            // A second load returns the same template object, so the import is not repeated.
            Assert.Same(car, archive.LoadModel("Car"));
            Assert.Equal("Car", car.Root.Name);
            Assert.Equal(["WheelFL", "Lamp"], car.Root.Children.Select(c => c.Name));
        }
        finally { File.Delete(path); }
    }

    /// <summary>
    /// The offsets follow the file layout: magic from 0, format byte at 4, nonce around 6, a header
    /// of 17 bytes in all, and the tag at the end. "wrong key" leaves the bytes alone, as the test
    /// changes the key instead.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damages => new()
    {
        { "wrong key", b => b },
        { "empty", _ => [] },
        { "header only", b => b[..17] },
        { "one byte short", b => b[..^1] },
        { "half", b => b[..(b.Length / 2)] },
        { "bit flip in ciphertext", b => Flip(b, b.Length / 2) },
        { "bit flip in tag", b => Flip(b, b.Length - 1) },
        { "bit flip in nonce", b => Flip(b, 6) },
        { "bad magic", b => Flip(b, 0) },
        { "unknown format", b => Set(b, 4, 2) },
    };

    [Theory, MemberData(nameof(Damages))]
    public void A_wrong_key_or_a_damaged_file_fails_cleanly(string damage, Func<byte[], byte[]> change)
    {
        // The label itself selects the key here, so renaming that case in Damages would make it
        // open successfully and fail the test.
        string key = damage == "wrong key" ? "FEDCBA9876543210" : TestModels.Key;
        var e = Assert.Throws<ModelArchiveException>(() => Open(change(Packed), key));
        Assert.DoesNotContain(key, e.Message);
        // ToString also includes inner exceptions, where a key could slip through although the
        // message is free of it.
        Assert.DoesNotContain(TestModels.Key, e.ToString());
    }

    [Fact]
    public void The_failure_of_a_wrong_key_says_so()
    {
        var e = Assert.Throws<ModelArchiveException>(() => Open(Packed, "FEDCBA9876543210"));
        Assert.Contains("a wrong key or a damaged file", e.Message);
    }

    /// <summary>
    /// Each entry pairs the decrypted contents with a phrase that the error must contain.
    /// </summary>
    public static TheoryData<string, byte[], string> BadContents => new()
    {
        { "not a zip", Encoding.UTF8.GetBytes("hello"), "not a readable zip" },
        { "no manifest", Zip(("Car.glb", TestModels.Car())), "no manifest.json" },
        { "manifest names a missing entry", Zip(("manifest.json", Manifest("Car")) ), "not in the archive" },
        { "manifest not JSON", Zip(("manifest.json", Encoding.UTF8.GetBytes("{models"))), "not valid JSON" },
    };

    [Theory, MemberData(nameof(BadContents))]
    public void An_authentic_archive_with_bad_contents_fails_cleanly(string what, byte[] plain, string message)
    {
        // Sealing with the correct key lets decryption succeed, so the error has to come from
        // reading the zip or its manifest.
        var sealedBytes = ArchiveCipher.Seal(plain, ArchiveCipher.KeyBytes(TestModels.Key));
        var e = Assert.Throws<ModelArchiveException>(() => Open(sealedBytes));
        Assert.True(e.Message.Contains(message, StringComparison.Ordinal), $"{what}: \"{e.Message}\" should say \"{message}\"");
    }

    [Fact]
    public void A_missing_model_name_fails_and_names_what_is_there()
    {
        var archive = Open(Packed);
        var e = Assert.Throws<ModelArchiveException>(() => archive.LoadModel("Truck"));
        Assert.Contains("\"Truck\"", e.Message);
        Assert.Contains("Car, Ground", e.Message);
    }

    /// <summary>
    /// Either way the archive is closed and refuses further loads; the flag decides only about
    /// instances made from its templates. Other objects in the scene are left alone.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Closing_destroys_the_instances_only_when_asked(bool destroy)
    {
        var scene = new Scene();
        var archive = Open(Packed);
        var a = archive.LoadModel("Car").Instantiate(scene);
        var b = archive.LoadModel("Ground").Instantiate(scene);
        var other = scene.CreateObject("Other");
        archive.Close(destroy);
        Assert.Equal(!destroy, SceneObject.Exists(a));
        Assert.Equal(!destroy, SceneObject.Exists(b));
        // Children go with their parent. Find is called here on an object that may already be
        // destroyed, so it must not throw in that state.
        Assert.Equal(!destroy, SceneObject.Exists(a.Find("WheelFL")));
        Assert.True(SceneObject.Exists(other));
        Assert.Throws<ModelArchiveException>(() => archive.LoadModel("Car"));
    }

    [Fact]
    public void A_model_is_imported_when_first_asked_for_and_only_that_one()
    {
        var car = TestModels.Car();
        // Twenty cars, one entry that is no GLB and one cut short: only what is asked for is read.
        var files = Enumerable.Range(0, 20).Select(i => ($"M{i}.glb", car))
            .Append(("Broken.glb", [1, 2, 3])).Append(("Short.glb", car[..64])).ToArray();
        // Dropping the last four characters turns "M7.glb" into the model name "M7".
        var manifest = "{\"models\":{" + string.Join(",", files.Select(f => $"\"{f.Item1[..^4]}\":\"{f.Item1}\"")) + "}}";
        var sealedBytes = ArchiveCipher.Seal(Zip([("manifest.json", Encoding.UTF8.GetBytes(manifest)), .. files]), ArchiveCipher.KeyBytes(TestModels.Key));

        var archive = Open(sealedBytes);
        // Decrypted once, at the open: the archive's bytes are not read again.
        Array.Clear(sealedBytes);
        // Opening reads the manifest but imports nothing, which is why the two broken entries do
        // not stop the archive from opening.
        Assert.Equal(0, archive.ImportedCount);
        var m7 = archive.LoadModel("M7");
        Assert.Same(m7, archive.LoadModel("M7"));
        Assert.Equal(1, archive.ImportedCount);
        Assert.True(SceneObject.Exists(m7.Instantiate(new Scene()).Find("WheelFL")));

        foreach (var broken in new[] { "Broken", "Short" })
        {
            var e = Assert.Throws<ModelArchiveException>(() => archive.LoadModel(broken));
            Assert.Contains($"\"{broken}\" is not a readable GLB", e.Message);
        }
        Assert.NotNull(archive.LoadModel("M19"));
        // M7 and M19 make two: repeated loads and failed imports are not counted.
        Assert.Equal(2, archive.ImportedCount);
    }

    /// <summary>
    /// The second key does have 16 characters, but its last one is outside ASCII.
    /// </summary>
    [Theory]
    [InlineData("short")]
    [InlineData("0123456789ABCDE\u00e9")]
    public void A_key_must_be_16_ascii_characters(string key) =>
        Assert.Throws<ModelArchiveException>(() => ModelArchives.OpenBytes(Packed, key));

    /// <summary>
    /// Works on a clone because Packed is shared. XOR with 1 changes the byte whatever its value,
    /// so the damage is real in each case.
    /// </summary>
    static byte[] Flip(byte[] b, int i) { var c = (byte[])b.Clone(); c[i] ^= 0x01; return c; }
    static byte[] Set(byte[] b, int i, byte v) { var c = (byte[])b.Clone(); c[i] = v; return c; }
    static byte[] Manifest(string name) => Encoding.UTF8.GetBytes($$$"""{"models":{"{{{name}}}":"{{{name}}}.glb"}}""");

    static byte[] Zip(params (string Name, byte[] Data)[] entries)
    {
        using var ms = new MemoryStream();
        // Disposing the zip stream writes the central directory, so this block has to end before
        // ToArray, or the zip would be incomplete. IsStreamOwner = false leaves ms open for its
        // own using.
        using (var zip = new ICSharpCode.SharpZipLib.Zip.ZipOutputStream(ms) { IsStreamOwner = false })
            foreach (var (name, data) in entries)
            {
                zip.PutNextEntry(new ICSharpCode.SharpZipLib.Zip.ZipEntry(name));
                zip.Write(data, 0, data.Length);
                zip.CloseEntry();
            }
        return ms.ToArray();
    }
}
