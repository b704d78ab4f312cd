/*
 * Checks the order in which the font locator looks: an explicit setting, then the path remembered
 * in a text file, then a search. The files stand in a temporary folder, removed after each test.
 */
using Exam3D.Raylib.Ui;

namespace Exam3D.Raylib.Tests.Ui;

public sealed class CjkFontLocatorTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so no test sees another's memory file.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("exam3d-font-").FullName;
    string Memory => Path.Combine(dir, "cjk-font.txt");

    [Fact]
    public void A_remembered_font_is_used_without_searching_again()
    {
        // No search would ever find this file: finding it shows the memory was read.
        var known = Path.Combine(dir, "remembered.ttf");
        // An empty file is enough, as only its path is compared.
        File.WriteAllText(known, "");
        File.WriteAllText(Memory, known + "\n");

        Assert.Equal(known, CjkFontLocator.Find(null, Memory));
    }

    [Fact]
    public void A_remembered_font_that_is_gone_is_searched_for_again_and_the_new_one_remembered()
    {
        File.WriteAllText(Memory, Path.Combine(dir, "removed.ttf") + "\n");

        var found = CjkFontLocator.Find(null, Memory);

        // The search result depends on the machine and may be null, so a second search gives the
        // expected value.
        Assert.Equal(CjkFontLocator.Find(null), found);
        if (found != null) Assert.Equal(found, File.ReadAllText(Memory).Trim());
    }

    [Fact]
    public void The_setting_wins_over_the_memory_and_leaves_it_alone()
    {
        var setting = Path.Combine(dir, "setting.ttf");
        File.WriteAllText(setting, "");
        File.WriteAllText(Memory, "/elsewhere.ttf\n");

        Assert.Equal(setting, CjkFontLocator.Find(setting, Memory));
        Assert.Equal("/elsewhere.ttf", File.ReadAllText(Memory).Trim());
    }

    public void Dispose() => Directory.Delete(dir, recursive: true);
}
