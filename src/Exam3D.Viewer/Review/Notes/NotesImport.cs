namespace Exam3D.Viewer.Review.Notes;

/// <summary>Notes brought in from elsewhere joined to the ones an exam has: nothing already there is lost or
/// changed, a note that is already there (same time, range and text) is not added twice, and an imported note
/// whose id is taken gets a new one.</summary>
public static class NotesImport
{
    public static (List<Note> Notes, int Added) Merge(IReadOnlyList<Note> kept, IEnumerable<Note> incoming)
    {
        ArgumentNullException.ThrowIfNull(kept);
        ArgumentNullException.ThrowIfNull(incoming);
        var all = kept.ToList();
        var ids = all.Select(n => n.Id).ToHashSet(StringComparer.Ordinal);
        int added = 0, next = 1;
        foreach (var n in incoming)
        {
            if (all.Any(k => k.TimeMs == n.TimeMs && k.ToMs == n.ToMs && k.Text == n.Text)) continue;
            var note = n;
            if (ids.Contains(note.Id))
            {
                while (ids.Contains("n" + next)) next++;
                note = note with { Id = "n" + next };
            }
            ids.Add(note.Id);
            all.Add(note);
            added++;
        }
        return (NotesJson.Ordered(all), added);
    }
}
