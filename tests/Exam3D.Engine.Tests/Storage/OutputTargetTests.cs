/*
 * Checks writing output to a path the user names. A regular file, or a link to one, is replaced as
 * a whole, and anything else is refused with a message that gives the path and the reason. The
 * tests also look at what is left in the folder, because neither a success nor a refusal may leave
 * stray files.
 */
using Exam3D.Engine.Storage;

namespace Exam3D.Engine.Tests.Storage;

public sealed class OutputTargetTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each one gets its own folder.
    /// </summary>
    readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    [Fact]
    public void A_new_path_and_a_regular_file_are_written_whole_with_nothing_left_beside()
    {
        var path = dir.File("out.bin");
        OutputTarget.WriteAllBytes(path, [1, 2, 3]);
        // The second write is shorter, so a leftover third byte would show that the file was
        // overwritten in place without being cut.
        OutputTarget.WriteAllBytes(path, [4, 5]);
        Assert.Equal([4, 5], File.ReadAllBytes(path));
        Assert.Equal(["out.bin"], Directory.GetFileSystemEntries(dir.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void A_link_to_a_regular_file_is_kept_and_the_file_it_leads_to_replaced()
    {
        var real = dir.File("real.bin");
        File.WriteAllBytes(real, [1]);
        var link = dir.File("link.bin");
        File.CreateSymbolicLink(link, real);
        OutputTarget.WriteAllBytes(link, [7, 8]);
        // Replacing the path itself would turn the link into a plain file, so the link has to be
        // followed first.
        Assert.Equal(real, new FileInfo(link).LinkTarget);
        Assert.Equal([7, 8], File.ReadAllBytes(real));
    }

    [Theory]
    [InlineData("folder", "it is a folder, not a regular file")]
    [InlineData("broken link", "it is a link to nothing")]
    [InlineData("link to a folder", "it is a link to a folder")]
    public void What_is_not_a_file_is_refused_before_anything_is_written(string kind, string why)
    {
        var path = dir.File("target");
        switch (kind)
        {
            case "folder": Directory.CreateDirectory(path); break;
            case "broken link": File.CreateSymbolicLink(path, dir.File("gone")); break;
            case "link to a folder": File.CreateSymbolicLink(path, dir.Path); break;
        }
        var e = Assert.Throws<OutputTargetException>(() => OutputTarget.WriteAllBytes(path, [1]));
        Assert.Equal($"cannot write to {path}: {why}", e.Message);
        // The entry made by the switch must be the only one: no temporary file, and no "gone"
        // created through the broken link.
        Assert.Single(Directory.GetFileSystemEntries(dir.Path));
    }

    [Fact]
    public void A_folder_is_made_when_new_and_a_file_in_its_place_refused()
    {
        // Neither "a" nor "b" exists, so both levels have to be made.
        var made = OutputTarget.Folder(dir.File("a/b"));
        Assert.True(Directory.Exists(made));
        File.WriteAllText(dir.File("f"), "x");
        var e = Assert.Throws<OutputTargetException>(() => OutputTarget.Folder(dir.File("f")));
        Assert.Equal($"cannot write to {dir.File("f")}: it is a file, not a folder", e.Message);
    }
}
