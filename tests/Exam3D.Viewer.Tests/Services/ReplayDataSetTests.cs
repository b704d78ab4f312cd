/*
 * Checks a generated data set for internal consistency, reading its files from the root folder of
 * a services fixture that the tests share. One test walks from the exam list through each exam's
 * map and result documents to every venue, picture, car and sound they name. The other feeds the
 * recorded tracks through the trace parser and compares what its callbacks collect with the result
 * document. The helpers below turn served addresses and track texts back into the file names and
 * spoken words to look for.
 */
using Exam3D.Services;
using Exam3D.Viewer.Host;
using Exam3D.Viewer.Replay;
using Exam3D.Viewer.Vehicle;

namespace Exam3D.Viewer.Tests.Services;

public sealed class ReplayDataSetTests(ServicesFixture f) : IClassFixture<ServicesFixture>
{
    [Fact]
    public void Exams_list_both_subjects_and_every_file_they_reference_exists()
    {
        var exams = System.Text.Json.JsonSerializer.Deserialize<List<ExamEntry>>(
            File.ReadAllText(Path.Combine(f.Root, ReplayLayout.ExamsFile)), DataJson.Options)!;
        // The subjects are sorted before comparing, so the order of entries in the file does not
        // matter, but a missing or second exam of either subject fails.
        Assert.Equal([20, 30], exams.Select(e => e.subject).Order());

        foreach (var exam in exams)
        {
            var dir = Path.Combine(f.Root, ReplayLayout.ReportDir, exam.scoreId);
            var map = ReportJson.Read<MapBean>(Filled(Path.Combine(dir, ReplayLayout.MapFile)))!;
            var result = ReportJson.Read<ExamReaultBean>(Filled(Path.Combine(dir, ReplayLayout.ResultFile)))!;

            Assert.True(File.Exists(Served(map.simulatorModel!.url!, ServicePaths.VenueDownload, ReplayLayout.VenueDir)));
            Assert.True(File.Exists(Served(result.userPicture!, ServicePaths.UserPicture, ReplayLayout.PictureDir)));
            Assert.True(File.Exists(Path.Combine(f.Root, ReplayLayout.CarDir, result.car3DName + ".zip")));
            Assert.NotNull(Car.loadCar(map.carModelInfo!.content));

            // A sound file is named by the MD5 of the text it speaks, so any change to the
            // wording, or to how it is decoded, points to another file. The text is passed as the
            // assertion message to show which one is missing.
            foreach (var text in SpokenTexts(result))
                Assert.True(File.Exists(Path.Combine(f.Root, ReplayLayout.AudioDir, MD5Util.MD5Encode(text, false) + ".wav")), text);
        }
    }

    [Theory]
    [InlineData(20)]
    [InlineData(30)]
    public void Tracks_parse_cleanly_and_carry_announcements_deductions_and_the_final_score(int subject)
    {
        var exam = f.Exam(subject);
        var result = ReportJson.Read<ExamReaultBean>(File.ReadAllText(
            Path.Combine(f.Root, ReplayLayout.ReportDir, exam.scoreId, ReplayLayout.ResultFile)))!;
        var starts = new List<string>();
        var deductions = new List<string>();
        var items = new List<string>();
        int? final = null;
        // The parser reports through callbacks. Those passed as null are not needed here; the rest
        // fill the lists and the final score checked below.
        var record = new TraceData(starts.Add, deductions.Add, null, null, null, (_, name) => items.Add(name), z => final = z);

        using var log = Engine.Logging.Log.Capture();
        foreach (var text in result.trackList!.SelectMany(t => ReportJson.ReadTrackTexts(t.trackList)))
            record.parseTraceData(text, record.carAngle, null, 0);

        Assert.Equal(0, log.Count(Engine.Logging.LogLevel.Error));
        Assert.NotEmpty(starts);
        Assert.NotEmpty(deductions);
        Assert.All(deductions, d => Assert.Contains("扣", d));
        Assert.Equal(result.examScore, final);
        // The item 靠边停车 must turn up for subject 30 and must be absent for subject 20, so one
        // comparison covers both cases.
        Assert.Equal(subject == 30, items.Contains("靠边停车"));
    }

    /// <summary>A stored document with its address placeholders filled as the services fill them.</summary>
    static string Filled(string path) => File.ReadAllText(path)
        .Replace(ReplayLayout.ModelBasePlaceholder, "http://127.0.0.1:8765", StringComparison.Ordinal)
        .Replace(ReplayLayout.ReportBasePlaceholder, "http://127.0.0.1:8765", StringComparison.Ordinal);

    /// <summary>
    /// Maps an address back to a path under the data root: the prefix is cut from the URL path and
    /// the rest unescaped, so a%20b.zip is looked up as "a b.zip". A wrong prefix fails here rather
    /// than as a missing file.
    /// </summary>
    string Served(string url, string prefix, string dir)
    {
        var path = new Uri(url).AbsolutePath;
        Assert.StartsWith(prefix, path);
        return Path.Combine(f.Root, dir, Uri.UnescapeDataString(path[prefix.Length..]));
    }

    /// <summary>
    /// Yields the texts to be spoken. Whatever precedes the first @ is skipped, and a later segment
    /// counts only if it starts with 1 or 2 and has something after that digit: in "x@1AB@3CD@2"
    /// only AB is decoded and returned.
    /// </summary>
    static IEnumerable<string> SpokenTexts(ExamReaultBean result)
    {
        foreach (var text in result.trackList!.SelectMany(t => ReportJson.ReadTrackTexts(t.trackList)))
        {
            foreach (var segment in text.Split('@').Skip(1))
            {
                if (segment.Length > 1 && segment[0] is '1' or '2') yield return UnicodeUtil.unicodeToStr(segment[1..]);
            }
        }
    }
}
