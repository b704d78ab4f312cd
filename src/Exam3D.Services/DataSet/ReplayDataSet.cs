using System.Text.Json;
using System.Text.Json.Nodes;
using Exam3D.Engine.Logging;
using Exam3D.Engine.Storage;
using ICSharpCode.SharpZipLib.Zip;

namespace Exam3D.Services.DataSet;

/// <summary>What <see cref="ReplayDataSet.Generate"/> wrote.</summary>
public sealed record ReplayDataSetInfo(string Root, IReadOnlyList<ExamEntry> Exams, IReadOnlyList<string> Announcements, bool Spoken);

/// <summary>Writes the replay data the local services serve: a subject-two and a subject-three exam of one
/// candidate (maps, results with their tracks cut from recorded drives), the venue and car archive zips laid out as the viewer unpacks
/// them, the announcement WAV files and the candidate's picture. See <see cref="ReplayLayout"/>.</summary>
public static class ReplayDataSet
{
    public const string CandidateName = "李明";
    public const string UserCode = "350211";
    public const string K2ScoreId = "K2-20250612-0081";
    /// <summary>The candidate's second subject-two attempt, on the same venue: the ghost demo compares the two.</summary>
    public const string K2SecondScoreId = "K2-20250626-0112";
    public const string K3ScoreId = "K3-20250619-0154";
    const string Kaochang = "滨海机动车驾驶人考场";
    const string CoachName = "王建国";
    const int ModelVersion = 1;

    /// <summary>Writes the data set into <paramref name="root"/> (the folder the services are given, DIR/replay),
    /// replacing what an earlier run wrote there. The archives are taken as files: each one's model name is its
    /// file name without extension, which must hold no "_" (the viewer's venue folders are "_"-separated).
    /// The exams replay the given drives, recorded on those venues: <paramref name="k2Records"/> is cut into
    /// one track per subject-two item, <paramref name="k3Records"/> is the subject-three route, and
    /// <paramref name="k2SecondRecords"/>, when given, a second subject-two attempt on the same venue.</summary>
    public static ReplayDataSetInfo Generate(string root, string k2VenueArchive, string k3VenueArchive, string carArchive,
        IReadOnlyList<string> k2Records, IReadOnlyList<string> k3Records, ExamSettings settings, bool allowSpeech = true,
        IReadOnlyList<string>? k2SecondRecords = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        // Read before anything is replaced, so a drive that does not add up leaves an earlier data set alone.
        var k2 = SampleExams.SubjectTwo(k2Records);
        var k3 = SampleExams.SubjectThree(k3Records);
        var k2Second = k2SecondRecords == null ? null : SampleExams.SubjectTwo(k2SecondRecords);
        foreach (var f in new[] { k2VenueArchive, k3VenueArchive, carArchive })
            if (!File.Exists(f)) throw new FileNotFoundException($"model archive {f} does not exist", f);
        string k2Venue = ModelName(k2VenueArchive), k3Venue = ModelName(k3VenueArchive), car = ModelName(carArchive);

        Directory.CreateDirectory(root);
        foreach (var dir in new[] { ReplayLayout.ReportDir, ReplayLayout.CarDir, ReplayLayout.VenueDir, ReplayLayout.AudioDir, ReplayLayout.PictureDir })
        {
            var full = Path.Combine(root, dir);
            if (Directory.Exists(full)) Directory.Delete(full, recursive: true);
            Directory.CreateDirectory(full);
        }

        WriteVenueZip(root, k2Venue, k2VenueArchive);
        if (k3Venue != k2Venue || k3VenueArchive != k2VenueArchive) WriteVenueZip(root, k3Venue, k3VenueArchive);
        WriteCarZip(root, car, carArchive);
        WriteJson(Path.Combine(root, ReplayLayout.CarsFile), new Dictionary<string, int> { [car + ".zip"] = ModelVersion });

        WriteExam(root, K2ScoreId, Map(20, k2Venue, car, k2.Score, null), Result(K2ScoreId, car, k2));
        WriteExam(root, K3ScoreId, Map(30, k3Venue, car, k3.Score, "考试一号线.line"), Result(K3ScoreId, car, k3));
        if (k2Second != null)
            WriteExam(root, K2SecondScoreId, Map(20, k2Venue, car, k2Second.Score, null, SecondAttemptStart), Result(K2SecondScoreId, car, k2Second));
        File.WriteAllBytes(Path.Combine(root, ReplayLayout.PictureDir, UserCode + ".png"), CandidatePicture.Png());

        var texts = k2.Spoken.Concat(k3.Spoken).Concat(k2Second?.Spoken ?? []).Distinct(StringComparer.Ordinal).ToList();
        bool spoken = allowSpeech;
        var index = new Dictionary<string, string>();
        foreach (var text in texts)
        {
            var md5 = MD5Util.MD5Encode(text, false);
            spoken &= AnnouncementAudio.Write(text, Path.Combine(root, ReplayLayout.AudioDir, md5 + ".wav"), allowSpeech);
            index[md5] = text;
        }
        WriteJson(Path.Combine(root, ReplayLayout.AudioDir, "texts.json"), index);

        var exams = new List<ExamEntry>
        {
            new(20, K2ScoreId, UserCode, CandidateName),
            new(30, K3ScoreId, UserCode, CandidateName),
        };
        if (k2Second != null) exams.Add(new(20, K2SecondScoreId, UserCode, CandidateName));
        WriteJson(Path.Combine(root, ReplayLayout.ExamsFile), exams);
        Log.Info($"replay data set written to {root}: {exams.Count} exams, {texts.Count} announcements ({(spoken ? "speech" : "chimes")})");
        return new ReplayDataSetInfo(root, exams, texts, spoken);
    }

    /// <summary>The same venue for both subjects.</summary>
    public static ReplayDataSetInfo Generate(string root, string venueArchive, string carArchive,
        IReadOnlyList<string> k2Records, IReadOnlyList<string> k3Records, ExamSettings settings, bool allowSpeech = true) =>
        Generate(root, venueArchive, venueArchive, carArchive, k2Records, k3Records, settings, allowSpeech);

    const string SecondAttemptStart = "2025-06-26 09:30:00";

    static string ModelName(string archive)
    {
        var name = Path.GetFileNameWithoutExtension(archive);
        if (name.Length == 0 || name.Contains('_') || !SafeName.IsPlainFileName(name + ".zip"))
            throw new ArgumentException($"model archive {archive}: its name must be a plain file name without \"_\"");
        return name;
    }

    /// <summary>The folder a venue archive unpacks into: three "_"-separated parts, the venue name the middle one.</summary>
    public static string VenueFolder(string venue) => "site_" + venue + "_" + ModelVersion;

    static void WriteVenueZip(string root, string venue, string archive) =>
        WriteZip(Path.Combine(root, ReplayLayout.VenueDir, venue + ".zip"), VenueFolder(venue), venue + ".cd", archive);

    // A car archive holds its model file at the top level: it unpacks into the car's own folder.
    static void WriteCarZip(string root, string car, string archive) =>
        WriteZip(Path.Combine(root, ReplayLayout.CarDir, car + ".zip"), null, car + ".cm", archive);

    static void WriteZip(string path, string? folder, string entryName, string source)
    {
        using var file = File.Create(path);
        using var zip = new ZipOutputStream(file);
        zip.SetLevel(6);
        if (folder != null)
        {
            // The viewer's unpacker creates no parent folders for files: the folder entry must come first.
            zip.PutNextEntry(new ZipEntry(folder + "/") { IsUnicodeText = true, DateTime = DateTime.Now });
            zip.CloseEntry();
            entryName = folder + "/" + entryName;
        }
        var bytes = File.ReadAllBytes(source);
        zip.PutNextEntry(new ZipEntry(entryName) { IsUnicodeText = true, DateTime = DateTime.Now, Size = bytes.Length });
        zip.Write(bytes);
        zip.CloseEntry();
        zip.Finish();
    }

    static MapBean Map(int subject, string venue, string car, int score, string? line, string? startTime = null) => new()
    {
        subject = subject,
        id = subject == 20 ? 812 : 1154,
        userCode = int.Parse(UserCode, System.Globalization.CultureInfo.InvariantCulture),
        coachCode = 2031,
        deviceCode = subject == 20 ? 12 : 37,
        examScore = score,
        trainMins = 0,
        startTime = startTime ?? (subject == 20 ? "2025-06-12 09:30:00" : "2025-06-19 14:10:00"),
        isFree = 0,
        paid = 1,
        areaId = 350200,
        kaochang = Kaochang,
        line = line?.Replace(".line", "", StringComparison.Ordinal),
        venueName = venue,
        carModel = car,
        lineId = line == null ? null : "L01",
        ver = ModelVersion,
        hasSimModel = 1,
        simulatorModel = new SimulatorModelBean
        {
            id = subject == 20 ? 21 : 31,
            fileName = venue + ".zip",
            areaCode = "350200",
            programType = subject == 20 ? "K2" : "K3",
            version = ModelVersion.ToString(System.Globalization.CultureInfo.InvariantCulture),
            devType = Config.DeviceAndroid,
            url = ReplayLayout.ModelBasePlaceholder + ServicePaths.VenueDownload + Uri.EscapeDataString(venue + ".zip"),
            subject = subject,
            siteName = venue,
        },
        carModelInfo = new CarModelInfo
        {
            id = 7,
            uuid = "c1-santana-2025",
            carModel = car,
            subject = subject,
            content = CarGeometry.Document(),
            coachName = CoachName,
            status = 1,
        },
        examMapInfo = new ExamMapInfo { name = subject == 20 ? "科目二场地考试图" : "科目三道路考试图" },
        examLine = line == null ? null : new ExamLineBean { name = line },
    };

    static JsonNode Result(string scoreId, string car, SampleExam exam)
    {
        var bean = new ExamReaultBean
        {
            examScore = exam.Score,
            userPicture = ReplayLayout.ReportBasePlaceholder + ServicePaths.UserPicture + UserCode + ".png",
            kaochang = Kaochang,
            line = exam.Line,
            car3DName = car,
            trackList = exam.Items.Select(i => new TrackListBean
            {
                itemId = i.ItemId,
                itemType = i.ItemType,
                score = i.Score,
                duraciton = (int)Math.Round(i.Records.Count * SampleExams.StepSeconds),
                trackList = JsonSerializer.Serialize(i.Records),
            }).ToList(),
        };
        var node = JsonNode.Parse(ReportJson.Write(bean))!.AsObject();
        // Members the viewer does not read, kept for people browsing the data.
        node["scoreId"] = scoreId;
        node["userName"] = CandidateName;
        return node;
    }

    static void WriteExam(string root, string scoreId, MapBean map, JsonNode result)
    {
        var dir = Path.Combine(root, ReplayLayout.ReportDir, scoreId);
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, ReplayLayout.MapFile), ReportJson.Write(map));
        File.WriteAllText(Path.Combine(dir, ReplayLayout.ResultFile), result.ToJsonString(DataJson.Options));
    }

    static void WriteJson<T>(string path, T value)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, JsonSerializer.Serialize(value, DataJson.Options));
    }
}
