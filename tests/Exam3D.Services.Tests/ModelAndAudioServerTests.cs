/*
 * Exercises over HTTP the addresses that hand out car archives, venue archives and announcement
 * audio, served by the one ServicesFixture of the class. Tests sign car names with the fixture's
 * key and unpack zips with Entries to compare the content with the bytes the fixture wrote. The
 * remaining tests offer names that climb out of the data folder, both to the server and directly
 * to SafeName.
 */
using System.Net;
using System.Text.Json;
using Exam3D.Services;
using ICSharpCode.SharpZipLib.Zip;

namespace Exam3D.Services.Tests;

public sealed class ModelAndAudioServerTests(ServicesFixture f) : IClassFixture<ServicesFixture>
{
    const string CarZip = ServicesFixture.Car + ".zip";

    [Fact]
    public async Task Car_version_query_answers_the_version_and_an_unknown_car_fails()
    {
        var known = JsonDocument.Parse(await f.Http.GetStringAsync(
            ServicePaths.CarVersion + "?fileName=" + Uri.EscapeDataString(CarZip) + "&devType=0")).RootElement;
        Assert.Equal(1, known.GetProperty("resultCode").GetInt32());
        Assert.Equal(1, known.GetProperty("result").GetProperty("version").GetInt32());

        // GetStringAsync throws on an error status, so an unknown car must still answer with a
        // success status and report its failure through resultCode in the body.
        var unknown = JsonDocument.Parse(await f.Http.GetStringAsync(ServicePaths.CarVersion + "?fileName=Jetta.zip&devType=1")).RootElement;
        Assert.NotEqual(1, unknown.GetProperty("resultCode").GetInt32());
    }

    [Fact]
    public async Task Car_archive_downloads_with_the_right_sign_only()
    {
        string address = ServicePaths.CarDownload + Uri.EscapeDataString(CarZip);
        // The sign is the MD5 of the file name followed directly by the key. It is taken over the
        // plain name, not over the escaped form used in the address.
        string sign = MD5Util.MD5Encode(CarZip + f.Settings.CarSignKey, false);

        var zip = await f.Http.GetByteArrayAsync(address + "?sign=" + sign + "&devType=0");
        var entries = Entries(zip);
        Assert.Equal([ServicesFixture.Car + ".cm"], entries.Keys);
        Assert.Equal(f.CarBytes, entries[ServicesFixture.Car + ".cm"]);

        // Four refusals: no query at all, no sign, the right sign in upper case, and a well-formed
        // but wrong sign. The third shows that the comparison is case-sensitive.
        foreach (var query in new[] { "", "?devType=0", "?sign=" + sign.ToUpperInvariant() + "&devType=0", "?sign=" + new string('0', 32) })
        {
            using var refused = await f.Http.GetAsync(address + query);
            Assert.Equal(HttpStatusCode.Forbidden, refused.StatusCode);
        }
    }

    [Fact]
    public async Task Venue_archive_at_the_map_address_holds_its_folder_entry_before_the_model()
    {
        var zip = await f.Http.GetByteArrayAsync(ServicePaths.VenueDownload + ServicesFixture.K2Venue + ".zip");

        var entries = Entries(zip);
        string folder = "site_" + ServicesFixture.K2Venue + "_1/";
        // The keys can be compared in archive order because Entries only adds to a new dictionary.
        // A model placed before its folder entry would fail here.
        Assert.Equal([folder, folder + ServicesFixture.K2Venue + ".cd"], entries.Keys);
        Assert.Equal(f.K2Bytes, entries[folder + ServicesFixture.K2Venue + ".cd"]);
    }

    [Fact]
    public async Task Announcement_audio_is_found_by_the_md5_of_its_text_and_missing_audio_is_404()
    {
        var text = f.Info.Announcements[0];
        using var found = await f.Http.GetAsync(ServicePaths.Koufen + MD5Util.MD5Encode(text, false) + ".wav");
        Assert.Equal(HttpStatusCode.OK, found.StatusCode);
        Assert.Equal("audio/wav", found.Content.Headers.ContentType?.MediaType);
        Assert.Equal("RIFF"u8.ToArray(), (await found.Content.ReadAsByteArrayAsync())[..4]);

        // The three names are the hash of a text that has no recording, a known text hashed with
        // the other flag value, and a name that is no hash.
        foreach (var name in new[] { MD5Util.MD5Encode("没有这条语音", false) + ".wav", MD5Util.MD5Encode(text, true) + ".wav", "texts.json" })
        {
            using var missing = await f.Http.GetAsync(ServicePaths.Koufen + name);
            Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
        }
    }

    /// <summary>
    /// The separators stay percent-encoded so that HttpClient passes them on instead of resolving
    /// the dots itself; otherwise the server would get an already shortened path and its name check
    /// would not be reached.
    /// </summary>
    [Theory]
    [InlineData(ServicePaths.Koufen + "..%2F..%2Fexams.json")]
    [InlineData(ServicePaths.Koufen + "%2E%2E%2Fexams.json")]
    [InlineData(ServicePaths.VenueDownload + "..%2F..%2Fexams.json")]
    [InlineData(ServicePaths.VenueDownload + "..%5C..%5Cexams.json")]
    [InlineData(ServicePaths.VenueDownload + "%2Fetc%2Fpasswd")]
    [InlineData(ServicePaths.UserPicture + "..%2F..%2F..%2Fexams.json%00.png")]
    [InlineData(ServicePaths.CarVersion + "?fileName=..%2Fcars.json")]
    [InlineData(ServicePaths.CarVersion + "?fileName=%2Fetc%2Fpasswd")]
    public async Task Names_that_leave_the_data_folder_are_refused(string address)
    {
        using var response = await f.Http.GetAsync(address);
        Assert.True(response.StatusCode is HttpStatusCode.BadRequest or HttpStatusCode.NotFound, $"{address}: {response.StatusCode}");
    }

    [Fact]
    public async Task A_signed_car_name_that_leaves_the_data_folder_is_still_refused()
    {
        // The sign matches this very name, so a missing or wrong sign cannot be the reason for the
        // refusal. Forbidden is not accepted as an answer.
        const string name = "../../exams.json";
        string sign = MD5Util.MD5Encode(name + f.Settings.CarSignKey, false);
        using var response = await f.Http.GetAsync(ServicePaths.CarDownload + Uri.EscapeDataString(name) + "?sign=" + sign);
        Assert.True(response.StatusCode is HttpStatusCode.BadRequest or HttpStatusCode.NotFound, response.StatusCode.ToString());
    }

    /// <summary>
    /// Letters outside ASCII are allowed. Two dots are refused even inside a name, as in "a..b",
    /// and so are both kinds of slash, a drive colon, percent-encoded dots and the empty name.
    /// </summary>
    [Theory]
    [InlineData("桑塔纳.zip", true)]
    [InlineData("K2Sample.zip", true)]
    [InlineData("..", false)]
    [InlineData("a..b", false)]
    [InlineData("a/b", false)]
    [InlineData("a\\b", false)]
    [InlineData("/abs", false)]
    [InlineData("C:x", false)]
    [InlineData("%2e%2e", false)]
    [InlineData("", false)]
    public void Plain_file_names(string name, bool plain) => Assert.Equal(plain, SafeName.IsPlainFileName(name));

    /// <summary>
    /// Reads the archive front to back: after GetNextEntry, CopyTo stops at the end of that entry.
    /// A folder entry gives an empty array, and a repeated entry name makes Add throw, which fails
    /// the calling test.
    /// </summary>
    static Dictionary<string, byte[]> Entries(byte[] zip)
    {
        var result = new Dictionary<string, byte[]>();
        using var input = new ZipInputStream(new MemoryStream(zip));
        while (input.GetNextEntry() is { } e)
        {
            using var ms = new MemoryStream();
            input.CopyTo(ms);
            result.Add(e.Name, ms.ToArray());
        }
        return result;
    }
}
