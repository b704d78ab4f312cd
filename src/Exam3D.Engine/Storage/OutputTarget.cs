namespace Exam3D.Engine.Storage;

/// <summary>
/// The one check for a file or folder the program writes at a user's word (<c>--out</c>, <c>--record</c>, …).
/// A file goes only to a new path or over a regular file, written beside it and renamed into place; a rename
/// would replace a device node or a pipe with our file, so anything else is refused before anything is written.
/// A link is followed: the file it leads to is replaced and the link kept.
/// </summary>
public static class OutputTarget
{
    /// <summary>The path a file for <paramref name="path"/> is renamed to: the path itself, or the regular file a
    /// link leads to.</summary>
    /// <exception cref="OutputTargetException">The path is a folder, a device, a pipe, a socket or a broken link, or
    /// its folder is missing.</exception>
    public static string File(string path)
    {
        var full = Path.GetFullPath(path);
        if (Path.GetDirectoryName(full) is { } folder && !Directory.Exists(folder))
            throw Refused(path, PathKind.Taken(folder) ? $"{folder} is not a folder" : $"the folder {folder} does not exist");
        switch (PathKind.NotRegular(full))
        {
            case null: return full;
            case "a link":
                var final = PathKind.FinalTarget(full);
                if (final == null) throw Refused(path, "it is a link to nothing");
                return PathKind.NotRegular(final) is { } linked ? throw Refused(path, "it is a link to " + linked) : final;
            case var kind: throw Refused(path, "it is " + kind + ", not a regular file");
        }
    }

    /// <summary>A folder to write files into: made when new, and refused when something else is in its place.</summary>
    public static string Folder(string path)
    {
        var full = Path.GetFullPath(path);
        if (Directory.Exists(full)) return full;
        if (PathKind.Taken(full)) throw Refused(path, "it is " + (PathKind.NotRegular(full) ?? "a file") + ", not a folder");
        Directory.CreateDirectory(full);
        return full;
    }

    /// <summary>Writes <paramref name="bytes"/> to <paramref name="path"/> through a file beside it.</summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var target = File(path);
        var temp = TempBeside(target);
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None)) fs.Write(bytes);
            MoveIntoPlace(temp, target);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>Renames the finished <paramref name="temp"/> to <paramref name="path"/>, checked again: something
    /// may have taken the path's place while the file was being written.</summary>
    public static void MoveIntoPlace(string temp, string path) => System.IO.File.Move(temp, File(path), overwrite: true);

    /// <summary>A new, hidden name in the target's folder, so the rename stays on one file system.</summary>
    public static string TempBeside(string target) =>
        Path.Combine(Path.GetDirectoryName(target)!, "." + Path.GetFileName(target) + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");

    static OutputTargetException Refused(string path, string why) => new($"cannot write to {path}: {why}");

    static void TryDelete(string path)
    {
        try { System.IO.File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

/// <summary>A path the program will not write to; the message is one line that names it and says why.</summary>
public sealed class OutputTargetException(string message) : IOException(message);
