namespace Exam3D.Contracts;

/// <summary>The exam result with its recorded tracks; also the content of the track caches.</summary>
public class ExamReaultBean
{
    /// <summary>The car model a result names when it names none.</summary>
    public const string DefaultCar3DName = "桑塔纳";

    public int examScore { get; set; }
    public string? userPicture { get; set; }
    public string? kaochang { get; set; }
    public string? line { get; set; }
    /// <summary>Stays <see cref="DefaultCar3DName"/> when the member is absent; an explicit null gives none.</summary>
    public string? car3DName { get; set; } = DefaultCar3DName;
    public List<TrackListBean>? trackList { get; set; }
}
