namespace Exam3D.Contracts;

/// <summary>The track of one exam item.</summary>
public class TrackListBean
{
    public int itemId { get; set; }
    /// <summary>A <see cref="K2ActionType"/> id.</summary>
    public int itemType { get; set; }
    public int score { get; set; }
    public int duraciton { get; set; }
    /// <summary>A JSON array of trace record texts, itself held as text; see <see cref="ReportJson.ReadTrackTexts"/>.</summary>
    public string? trackList { get; set; }
}
