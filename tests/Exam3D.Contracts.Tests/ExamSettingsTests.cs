/*
 * Pins how exam settings are read: defaults, one JSON file shared with AppSettings, and the
 * rejection of unfit values. Load takes a path, where null yields the defaults, while Parse takes
 * the JSON text itself. Secrets have fixed lengths and must appear neither in error messages nor
 * in printed settings.
 */
using Exam3D.Engine.Logging;
using Exam3D.Engine.Storage;

namespace Exam3D.Contracts.Tests;

public class ExamSettingsTests
{
    [Fact]
    public void Defaults_fill_every_key_and_secrets_have_their_lengths()
    {
        var s = ExamSettings.Load(null);
        Assert.Equal(ExamSettings.Default, s);
        Assert.Equal("http://127.0.0.1:8765", s.ReportBaseUrl);
        Assert.Equal((14, 16, 8, 20), (s.ReportSignKey.Length, s.CarSignKey.Length, s.ArchiveKeyPart.Length, s.MonitorSubject));
    }

    [Fact]
    public void One_file_configures_both_and_only_a_key_neither_takes_is_warned_of_once()
    {
        var path = Path.Combine(Path.GetTempPath(), $"e3ds-{Guid.NewGuid():N}.json");
        // The trailing comma is deliberate input that both loaders have to accept. Of these keys,
        // only colour belongs to neither of them.
        File.WriteAllText(path, """
            {
              "reportBaseUrl": "https://reports.example:9000/",
              "reportSignKey": "abcdefghijklmn",
              "monitorSubject": 30,
              "platform": "web",
              "windowWidth": 800,
              "colour": "red",
            }
            """);
        try
        {
            using var log = Log.Capture();
            // otherKeys names the keys that ExamSettings owns, so AppSettings does not warn about
            // them.
            var app = AppSettings.Load(path, _ => null, otherKeys: ExamSettings.Keys);
            var exam = ExamSettings.Load(path);

            // The slash that ends the URL in the file is dropped on loading.
            Assert.Equal(("https://reports.example:9000", "abcdefghijklmn", 30), (exam.ReportBaseUrl, exam.ReportSignKey, exam.MonitorSubject));
            Assert.Equal(ExamSettings.Default.ModelBaseUrl, exam.ModelBaseUrl);
            Assert.Equal((PlatformProfile.Web, 800), (app.Platform, app.WindowWidth));
            Assert.Equal(["unknown setting \"colour\" in settings file " + path + " ignored"], log.Lines(LogLevel.Warning));
        }
        finally { File.Delete(path); }
    }

    /// <summary>
    /// In order: 12 characters where 14 are needed, 17 where 16 are needed, eight characters
    /// outside ASCII, and eight digits given as a number instead of a string.
    /// </summary>
    [Theory]
    [InlineData("reportSignKey", "\"short-secret\"")]
    [InlineData("carSignKey", "\"a-secret-of-17-ch\"")]
    [InlineData("archiveKeyPart", "\"密钥密钥密钥密钥\"")]
    [InlineData("archiveKeyPart", "12345678")]
    public void A_bad_secret_names_its_key_but_never_its_value(string key, string value)
    {
        var e = Assert.Throws<SettingsException>(() => ExamSettings.Parse($$"""{"{{key}}": {{value}}}"""));
        Assert.Contains($"\"{key}\"", e.Message);
        // The quotes are trimmed so that the bare value is searched for; with them, an unquoted
        // leak would go unseen.
        Assert.DoesNotContain(value.Trim('"'), e.Message);
    }

    /// <summary>
    /// The cases are a URL without a scheme, a scheme other than HTTP, a URL with a query, and a
    /// number written as text.
    /// </summary>
    [Theory]
    [InlineData("reportBaseUrl", "\"127.0.0.1:8765\"")]
    [InlineData("audioBaseUrl", "\"ftp://h/\"")]
    [InlineData("modelBaseUrl", "\"http://h/?q=1\"")]
    [InlineData("monitorSubject", "\"20\"")]
    public void A_value_of_the_wrong_type_is_an_error_naming_the_key(string key, string value)
    {
        var e = Assert.Throws<SettingsException>(() => ExamSettings.Parse($$"""{"{{key}}": {{value}}}"""));
        Assert.Contains($"\"{key}\"", e.Message);
    }

    [Fact]
    public void Printing_hides_every_secret()
    {
        var s = ExamSettings.Parse("""
            {"reportSignKey":"RRRRRRRRRRRRRR","carSignKey":"CCCCCCCCCCCCCCCC","archiveKeyPart":"KKKKKKKK"}
            """);
        // Covers a direct call, interpolation and printing as a member of another object.
        foreach (var text in new[] { s.ToString(), $"{s}", new { s }.ToString()! })
        {
            // Four letters of each secret are enough to fail, so a partly masked value is caught
            // too.
            foreach (var secret in new[] { "RRRR", "CCCC", "KKKK" }) Assert.DoesNotContain(secret, text);
            Assert.Contains("reportBaseUrl=http://127.0.0.1:8765", text);
        }
    }
}
