/*
 * Checks the generated replay data as it lies in the fixture's folder, without going through HTTP:
 * referenced files exist, tracks parse, and items, scores and spoken texts agree with each other.
 * Track texts are fed in order to TraceData, whose constructor callbacks collect what each record
 * announces. SpokenTexts decodes the same records without TraceData, to list what needs audio.
 * Filled and Served turn the stored addresses back into file paths.
 */
using Exam3D.Services;
using Exam3D.Viewer.Vehicle;

namespace Exam3D.Services.Tests;

public sealed class ReplayDataSetTests(ServicesFixture f) : IClassFixture<ServicesFixture>
{
    [Fact]
    public void Exams_list_both_subjects_and_every_file_they_reference_exists()
    {
        var exams = System.Text.Json.JsonSerializer.Deserialize<List<ExamEntry>>(
            File.ReadAllText(Path.Combine(f.Root, ReplayLayout.ExamsFile)), DataJson.Options)!;
        Assert.Equal([20, 30], exams.Select(e => e.subject).Order());

        foreach (var exam in exams)
        {
            var dir = Path.Combine(f.Root, ReplayLayout.ReportDir, exam.scoreId);
            // Served parses the addresses as absolute URIs, so the placeholders have to be filled
            // before the documents are read.
            var map = ReportJson.Read<MapBean>(Filled(Path.Combine(dir, ReplayLayout.MapFile)))!;
            var result = ReportJson.Read<ExamReaultBean>(Filled(Path.Combine(dir, ReplayLayout.ResultFile)))!;

            Assert.True(File.Exists(Served(map.simulatorModel!.url!, ServicePaths.VenueDownload, ReplayLayout.VenueDir)));
            Assert.True(File.Exists(Served(result.userPicture!, ServicePaths.UserPicture, ReplayLayout.PictureDir)));
            Assert.True(File.Exists(Path.Combine(f.Root, ReplayLayout.CarDir, result.car3DName + ".zip")));
            Assert.NotNull(Car.loadCar(map.carModelInfo!.content));

            // Each text that will be spoken needs a recording named by its MD5, the same naming
            // that the audio address uses.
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
        // Null leaves an event unobserved. Here the first callback collects announcements, the
        // second deductions, the sixth the names of entered items, and the last keeps the final
        // score.
        var record = new TraceData(starts.Add, deductions.Add, null, null, null, (_, name) => items.Add(name), z => final = z);

        // Capture has to start before the parsing, because the test judges a clean parse by the
        // absence of logged errors.
        using var log = Engine.Logging.Log.Capture();
        // One TraceData takes all tracks in sequence, and each call is given the car angle left by
        // the record before it.
        foreach (var text in result.trackList!.SelectMany(t => ReportJson.ReadTrackTexts(t.trackList)))
            record.parseTraceData(text, record.carAngle, null, 0);

        Assert.Equal(0, log.Count(Engine.Logging.LogLevel.Error));
        Assert.NotEmpty(starts);
        Assert.NotEmpty(deductions);
        Assert.All(deductions, d => Assert.Contains("扣", d));
        Assert.Equal(result.examScore, final);
        // Pulling over at the roadside belongs to subject three only, so the item must be present
        // for 30 and absent for 20.
        Assert.Equal(subject == 30, items.Contains("靠边停车"));
    }

    ExamReaultBean Result(int subject) => ReportJson.Read<ExamReaultBean>(File.ReadAllText(
        Path.Combine(f.Root, ReplayLayout.ReportDir, f.Exam(subject).scoreId, ReplayLayout.ResultFile)))!;

    [Fact]
    public void Subject_two_items_are_the_drive_cut_at_its_items_and_every_record_lies_on_the_ground()
    {
        var result = Result(20);
        var drive = Exam3D.Content.SampleContent.BuildTraces()["k2"];
        var tracks = result.trackList!.Select(t => ReportJson.ReadTrackTexts(t.trackList)).ToList();
        // Joined again, the tracks must equal the whole drive, so cutting it into items may not
        // lose, repeat or reorder a record.
        Assert.Equal(drive, tracks.SelectMany(t => t));

        var (minX, maxX, minY, maxY) = Exam3D.Content.K2Venue.BoundsCm;
        // This reader lives through all tracks and supplies the positions, while the one created
        // inside the loop is new for each track, so its list holds only the items entered there.
        var record = new TraceData();
        for (int i = 0; i < tracks.Count; i++)
        {
            var item = result.trackList![i];
            var entered = new List<(int Id, string Name)>();
            var reader = new TraceData(null, null, null, null, null, (id, name) => entered.Add((id, name)), null);
            foreach (var text in tracks[i])
            {
                reader.parseTraceData(text, 0, null, 0);
                record.parseTraceData(text, 0, null, 0);
                Assert.InRange(record.x, minX, maxX);
                Assert.InRange(record.y, minY, maxY);
            }
            // Each track opens with the record that enters its item, and enters no other.
            Assert.Equal([(item.itemId, K2ActionType.toString(item.itemType))], entered);
            // The space after the id keeps item 2 from matching a record that enters item 20.
            Assert.Contains("@4 " + item.itemId + " ", tracks[i][0], StringComparison.Ordinal);
        }
        Assert.Equal([9, 2, 5, 3, 1, 4], result.trackList!.Select(t => t.itemType));
    }

    [Theory]
    [InlineData(20)]
    [InlineData(30)]
    public void Scores_follow_the_deductions(int subject)
    {
        var result = Result(subject);
        int lost = 0;
        foreach (var item in result.trackList!)
        {
            int itemLost = 0;
            // Takes the number between the two characters: "侧方停车车身出线，扣10分" gives 10. A deduction
            // text without such a number makes the parse throw and so fails the test.
            var reader = new TraceData(null, d => itemLost += int.Parse(d[(d.IndexOf('扣') + 1)..d.IndexOf('分')]), null, null, null, null, null);
            foreach (var text in ReportJson.ReadTrackTexts(item.trackList)) reader.parseTraceData(text, 0, null, 0);
            // Each item starts from 100 by itself, while the exam takes all losses off a single
            // 100. Two items losing 10 each would score 90 and 90, and the exam 80.
            Assert.Equal(100 - itemLost, item.score);
            lost += itemLost;
        }
        Assert.True(lost > 0);
        Assert.Equal(100 - lost, result.examScore);
    }

    [Fact]
    public void Every_spoken_text_of_the_tracks_is_listed_with_its_announcement()
    {
        // The set removes repeats, so the announcement list must name each text once. Both sides
        // are sorted, so its order does not matter.
        var texts = new[] { 20, 30 }.SelectMany(s => SpokenTexts(Result(s))).ToHashSet();
        Assert.Equal(texts.Order(StringComparer.Ordinal), f.Info.Announcements.Order(StringComparer.Ordinal));
        Assert.Contains("侧方停车车身出线，扣10分", texts);
    }

    /// <summary>A stored document with its address placeholders filled as the services fill them.</summary>
    static string Filled(string path) => File.ReadAllText(path)
        .Replace(ReplayLayout.ModelBasePlaceholder, "http://127.0.0.1:8765", StringComparison.Ordinal)
        .Replace(ReplayLayout.ReportBasePlaceholder, "http://127.0.0.1:8765", StringComparison.Ordinal);

    /// <summary>
    /// Maps an address to the file behind it: the prefix is checked and cut off, and the rest is
    /// unescaped, since AbsolutePath keeps names outside ASCII percent-encoded while the disk does
    /// not.
    /// </summary>
    string Served(string url, string prefix, string dir)
    {
        var path = new Uri(url).AbsolutePath;
        Assert.StartsWith(prefix, path);
        return Path.Combine(f.Root, dir, Uri.UnescapeDataString(path[prefix.Length..]));
    }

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
