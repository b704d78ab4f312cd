namespace Exam3D.Viewer.Review;

/// <summary>An exam result's tracks as the one flat record list the replay plays: subject two every item's records
/// one after another with an item range each, subject three the first track alone.</summary>
public static class ExamTracks
{
    public static (List<string> Tracks, List<K2ActionTrackRange>? Ranges) Flatten(ExamReaultBean result, int subject)
    {
        ArgumentNullException.ThrowIfNull(result);
        var items = result.trackList ?? [];
        if (subject != 20) return (items.Count > 0 ? ReportJson.ReadTrackTexts(items[0].trackList) : [], null);
        var tracks = new List<string>();
        var ranges = new List<K2ActionTrackRange>();
        foreach (var item in items)
        {
            var records = ReportJson.ReadTrackTexts(item.trackList);
            ranges.Add(new K2ActionTrackRange(item.itemId, item.itemType, tracks.Count, tracks.Count + records.Count - 1));
            tracks.AddRange(records);
        }
        return (tracks, ranges);
    }

    /// <summary>What the rules read of an exam result.</summary>
    public static ExamRecords Read(ExamReaultBean result, int subject)
    {
        var (tracks, ranges) = Flatten(result, subject);
        return ExamRecords.Read(tracks, ranges, subject);
    }
}
