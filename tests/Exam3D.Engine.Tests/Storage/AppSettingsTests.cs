/*
 * Checks how settings are built from defaults, then a JSON file, then an environment variable for
 * the host token. Unknown keys only cause warnings, which the tests read from a captured log,
 * while a bad value, a malformed document or a missing file throws a SettingsException. Several
 * tests also hold that the token's text stays out of messages and printed output. The environment
 * is passed in as a function, so results don't depend on the machine.
 */
using Exam3D.Engine.Logging;
using Exam3D.Engine.Rendering;
using Exam3D.Engine.Storage;

namespace Exam3D.Engine.Tests.Storage;

public class AppSettingsTests
{
    /// <summary>
    /// Answers null for each variable, so no real token can slip into a test.
    /// </summary>
    static readonly Func<string, string?> noEnv = _ => null;

    [Fact]
    public void Defaults_fill_every_key_and_secrets_have_their_lengths()
    {
        var s = AppSettings.Load(null, noEnv);
        Assert.Equal(AppSettings.Default, s);
        Assert.Equal((PlatformProfile.Desktop, 0.02, 1280, 720, "", ""), (s.Platform, s.FixedStep, s.WindowWidth, s.WindowHeight, s.Font, s.HostToken));
    }

    [Fact]
    public void A_file_sets_the_keys_it_names_and_warns_once_per_unknown_key()
    {
        using var dir = new TempDir();
        var path = dir.File("settings.json");
        // The comment and the trailing comma must be accepted. A null font gives the default empty
        // string, and windowHeight, which isn't named, stays 720. Keys match by exact case, so
        // "Platform" is unknown and cannot turn "web" into "ios".
        File.WriteAllText(path, """
            {
              // comments are allowed
              "platform": "web",
              "fixedStep": 0.01,
              "windowWidth": 800,
              "font": null,
              "colour": "red",
              "Platform": "ios",
            }
            """);
        // Capture has to start before Load, since the warnings are written while the file is read.
        using var log = Log.Capture();
        var s = AppSettings.Load(path, noEnv);

        Assert.Equal((PlatformProfile.Web, 0.01, 800, 720, ""), (s.Platform, s.FixedStep, s.WindowWidth, s.WindowHeight, s.Font));
        Assert.Equal(["unknown setting \"colour\" in settings file " + path + " ignored",
                      "unknown setting \"Platform\" in settings file " + path + " ignored"], log.Lines(LogLevel.Warning));
    }

    /// <summary>
    /// The first value has the wrong type. The second is a string and is still refused, so being a
    /// string is not enough for a token.
    /// </summary>
    [Theory]
    [InlineData("hostToken", "42")]
    [InlineData("hostToken", "\"密钥\"")]
    public void A_bad_secret_names_its_key_but_never_its_value(string key, string value)
    {
        // With two dollar signs only double braces interpolate, so the single outer braces stay as
        // JSON.
        var e = Assert.Throws<SettingsException>(() => AppSettings.Parse($$"""{"{{key}}": {{value}}}"""));
        Assert.Contains($"\"{key}\"", e.Message);
        // Quotes are trimmed first, so the check catches the bare value in the message as well as
        // the quoted one.
        Assert.DoesNotContain(value.Trim('"'), e.Message);
    }

    [Theory]
    [InlineData("auto", TextureFilter.Auto)]
    [InlineData("point", TextureFilter.Point)]
    [InlineData("bilinear", TextureFilter.Bilinear)]
    [InlineData("trilinear", TextureFilter.Trilinear)]
    public void The_texture_filter_is_one_of_four_names(string name, TextureFilter expected)
    {
        Assert.Equal(TextureFilter.Auto, AppSettings.Default.TextureFilter);
        Assert.Equal(expected, AppSettings.Parse($$"""{"textureFilter": "{{name}}"}""").TextureFilter);
    }

    /// <summary>
    /// Numbers are not read from strings, sizes must be whole, a zero step is refused, and filter
    /// names are case-sensitive and cannot be given by number.
    /// </summary>
    [Theory]
    [InlineData("platform", "\"windows\"")]
    [InlineData("fixedStep", "0")]
    [InlineData("fixedStep", "\"0.02\"")]
    [InlineData("windowWidth", "1280.5")]
    [InlineData("windowHeight", "-1")]
    [InlineData("font", "true")]
    [InlineData("textureFilter", "\"anisotropic\"")]
    [InlineData("textureFilter", "\"Bilinear\"")]
    [InlineData("textureFilter", "2")]
    public void A_value_of_the_wrong_type_or_range_is_an_error_naming_the_key(string key, string value)
    {
        var e = Assert.Throws<SettingsException>(() => AppSettings.Parse($$"""{"{{key}}": {{value}}}"""));
        Assert.Contains($"\"{key}\"", e.Message);
    }

    [Theory]
    [InlineData("[1,2]")]
    [InlineData("{\"fixedStep\": ")]
    public void A_file_that_is_not_one_object_is_an_error(string json) =>
        Assert.Throws<SettingsException>(() => AppSettings.Parse(json));

    [Fact]
    public void A_missing_file_is_an_error()
    {
        using var dir = new TempDir();
        Assert.Throws<SettingsException>(() => AppSettings.Load(dir.File("absent.json"), noEnv));
    }

    [Theory]
    [InlineData(null, "from-file")]
    [InlineData("", "from-file")]
    [InlineData("from-env", "from-env")]
    public void The_token_variable_replaces_the_host_token(string? variable, string expected)
    {
        using var dir = new TempDir();
        var path = dir.File("s.json");
        File.WriteAllText(path, """{"hostToken":"from-file"}""");
        // An empty variable counts as unset and leaves the file's token, as null does.
        var s = AppSettings.Load(path, name => name == "EXAM3D_TOKEN" ? variable : null);
        Assert.Equal(expected, s.HostToken);
    }

    [Fact]
    public void Printing_hides_the_token()
    {
        var s = AppSettings.Parse("""{"hostToken":"TTTTTT","windowWidth":800}""");
        // Covers a direct call, string interpolation and printing as a member of another object,
        // as logging code might do.
        foreach (var text in new[] { s.ToString(), $"{s}", new { s }.ToString()! })
        {
            // Four letters of the six-letter token are searched for, so a partly masked token
            // would fail too.
            Assert.DoesNotContain("TTTT", text);
            Assert.Contains("windowWidth=800", text);
            Assert.Contains("hostToken=***", text);
        }
    }

    [Fact]
    public void Keys_other_readers_of_the_file_take_get_no_warning()
    {
        using var log = Log.Capture();
        // Keys listed in otherKeys belong to another reader, so only "colour" is warned about.
        var s = AppSettings.Parse("""{"platform":"ios","reportSignKey":"x","colour":"red"}""", "s.json", otherKeys: ["reportSignKey"]);
        Assert.Equal(PlatformProfile.Ios, s.Platform);
        Assert.Equal(["unknown setting \"colour\" in s.json ignored"], log.Lines(LogLevel.Warning));
    }
}
