/*
 * Checks how the data folder is chosen and how platform names are read. Both are plain functions
 * of their arguments, so the environment is passed in as a lookup and the real one is not
 * consulted.
 */
using Exam3D.Engine.Storage;

namespace Exam3D.Engine.Tests.Storage;

public class AppPathsTests
{
    /// <summary>
    /// A blank explicit folder counts as not given, and an XDG path that is empty or relative is
    /// skipped in favour of the home folder. Only the explicit folder is used as it stands, without
    /// exam3d added.
    /// </summary>
    [Theory]
    [InlineData("/data/here", "/xdg", "/home/u", "/data/here")]
    [InlineData(null, "/xdg", "/home/u", "/xdg/exam3d")]
    [InlineData(null, "", "/home/u", "/home/u/.local/share/exam3d")]
    [InlineData(null, "relative/xdg", "/home/u", "/home/u/.local/share/exam3d")]
    [InlineData("  ", null, "/home/u", "/home/u/.local/share/exam3d")]
    public void Data_dir_is_explicit_then_xdg_then_home(string? explicitDir, string? xdg, string home, string expected)
    {
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };
        Assert.Equal(expected, AppPaths.DataDir(explicitDir, n => env.GetValueOrDefault(n)));
    }

    /// <summary>
    /// Parsing ignores case and outer spaces, while printing gives the trimmed lower-case form.
    /// </summary>
    [Theory]
    [InlineData("desktop", PlatformProfile.Desktop)]
    [InlineData("Android", PlatformProfile.Android)]
    [InlineData(" ios ", PlatformProfile.Ios)]
    [InlineData("WEB", PlatformProfile.Web)]
    public void Platform_names_parse_and_print_back(string text, PlatformProfile expected)
    {
        Assert.Equal(expected, PlatformProfiles.Parse(text));
        Assert.Equal(text.Trim().ToLowerInvariant(), expected.Name());
    }

    [Theory]
    [InlineData("windows")]
    [InlineData("")]
    [InlineData(null)]
    public void Other_platform_names_are_refused(string? text) =>
        Assert.False(PlatformProfiles.TryParse(text, out _));
}
