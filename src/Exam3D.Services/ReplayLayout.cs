namespace Exam3D.Services;

/// <summary>Where the replay data set keeps each kind of file, relative to its root (DIR/replay):
/// <code>
/// exams.json                      [{subject, scoreId, userCode, userName}]
/// report/SCOREID/map.json         the map payload (addresses written with the base placeholders)
/// report/SCOREID/result.json      the result payload
/// models/cars.json                {"CAR.zip": version}
/// models/car/CAR.zip              car archive zips
/// models/venue/VENUE.zip          venue archive zips
/// audio/MD5.wav                   announcements by the lower-case MD5 of their text
/// pictures/NAME.png               candidate pictures
/// </code></summary>
public static class ReplayLayout
{
    public const string ExamsFile = "exams.json";
    public const string ReportDir = "report";
    public const string MapFile = "map.json";
    public const string ResultFile = "result.json";
    public const string CarsFile = "models/cars.json";
    public const string CarDir = "models/car";
    public const string VenueDir = "models/venue";
    public const string AudioDir = "audio";
    public const string PictureDir = "pictures";

    /// <summary>Placeholders in stored documents, replaced when served by the base address in force, so one
    /// data set works whatever port the services run on.</summary>
    public const string ModelBasePlaceholder = "${modelBaseUrl}";
    public const string ReportBasePlaceholder = "${reportBaseUrl}";
    public const string AudioBasePlaceholder = "${audioBaseUrl}";
}

/// <summary>One exam of the data set, as listed in exams.json.</summary>
public sealed record ExamEntry(int subject, string scoreId, string userCode, string? userName = null);
