using ICSharpCode.SharpZipLib.Zip;

namespace Exam3D.Viewer.Replay;

/// <summary>
/// A downloaded model the cache's disk refused (read-only, full): its model archive is taken out of the zip in
/// memory, under the cache path the unpacking would have given it (<see cref="CacheRenames"/>' names), and the view
/// opens it from there. Null when the zip holds no such archive: then it was the download, not the disk.
/// </summary>
public static class MemoryUnpack
{
    /// <summary>A venue zip holds "prefix_venue_version/venue.cd".</summary>
    public static string? Venue(byte[] zip, string target, string? venueName, string venueFile, ViewContext view) =>
        Take(zip, view, name =>
        {
            var parts = name.Split('/');
            if (parts.Length != 2 || parts[1] != venueName + ".cd") return null;
            var folder = parts[0].Split('_');
            if (folder.Length != 3 || folder[1] != venueName) return null;
            return Path.Combine(target, folder[0] + "_" + venueFile + "_" + folder[2], venueFile + ".cd");
        });

    /// <summary>A car zip holds "car.cm" at its top level.</summary>
    public static string? Car(byte[] zip, string target, string? carName, string carFile, ViewContext view) =>
        Take(zip, view, name => name == carName + ".cm" ? Path.Combine(target, carFile + ".cm") : null);

    static string? Take(byte[] zip, ViewContext view, Func<string, string?> placeOf)
    {
        Net.ZipUtil.UseUtf8Names();
        try
        {
            using var reader = new ZipInputStream(new MemoryStream(zip, writable: false));
            ZipEntry? entry;
            while ((entry = reader.GetNextEntry()) != null)
            {
                if (entry.IsDirectory || placeOf(entry.Name) is not { } place) continue;
                using var archive = new MemoryStream();
                reader.CopyTo(archive);
                view.HoldInMemory(place, archive.ToArray());
                return place;
            }
        }
        // A cut or damaged download: it was not the disk; the unpacking's failure stands.
        catch (Exception e) when (e is ICSharpCode.SharpZipLib.SharpZipBaseException or IOException or InvalidDataException) { }
        return null;
    }
}
