namespace Exam3D.Viewer.Replay;

/// <summary>
/// A model whose name is not a safe file name is kept in the cache under its mapped name (see
/// <see cref="CacheNames"/>). The server's archive holds the model under its own name; these put the unpacked
/// files under the mapped names before they go into place, so that the cache lookups find them.
/// </summary>
public static class CacheRenames
{
    /// <summary>A car archive holds car + ".cm" at its top level.</summary>
    public static void Car(string staging, string? carName, string carFile)
    {
        if (carFile == carName) return;
        var from = Inside(staging, (carName ?? "") + ".cm");
        if (from != null && File.Exists(from)) File.Move(from, Path.Combine(staging, carFile + ".cm"), overwrite: true);
    }

    /// <summary>A venue archive holds a folder "prefix_venue_version" with venue + ".cd" in it.</summary>
    public static void Venue(string staging, string? venueName, string venueFile)
    {
        if (venueFile == venueName) return;
        foreach (var dir in Directory.GetDirectories(staging))
        {
            var parts = Path.GetFileName(dir).Split('_');
            if (parts.Length != 3 || parts[1] != venueName) continue;
            var model = Inside(dir, venueName + ".cd");
            if (model != null && File.Exists(model)) File.Move(model, Path.Combine(dir, venueFile + ".cd"), overwrite: true);
            Directory.Move(dir, Path.Combine(staging, parts[0] + "_" + venueFile + "_" + parts[2]));
        }
    }

    /// <summary>The path of <paramref name="relative"/> under <paramref name="folder"/>, or null when it would
    /// lead out of it.</summary>
    static string? Inside(string folder, string relative)
    {
        var root = Path.GetFullPath(folder).TrimEnd('/') + "/";
        var full = Path.GetFullPath(Path.Combine(root, relative));
        return full.StartsWith(root, StringComparison.Ordinal) ? full : null;
    }
}
