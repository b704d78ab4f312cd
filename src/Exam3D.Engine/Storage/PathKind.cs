using Mono.Unix;

namespace Exam3D.Engine.Storage;

/// <summary>What stands at a path, in words, when it is not a regular file: the class library tells a device or a
/// pipe from a file by nothing, and opening a pipe blocks.</summary>
public static class PathKind
{
    /// <summary>"a folder", "a device", "a pipe", "a socket", "a link"; null for a regular file or nothing at all.
    /// A link is reported as a link, not followed.</summary>
    public static string? NotRegular(string path) => Describe(UnixFileSystemInfo.GetFileSystemEntry(path));

    /// <summary>As <see cref="NotRegular"/>, with links followed ("a link to nothing" when one leads nowhere).</summary>
    public static string? NotRegularFollowingLinks(string path)
    {
        if (NotRegular(path) != "a link") return NotRegular(path);
        return FinalTarget(path) is { } final ? NotRegular(final) : "a link to nothing";
    }

    /// <summary>The path at the end of a chain of links, or null when the chain leads to nothing.</summary>
    public static string? FinalTarget(string link) =>
        new FileInfo(link).ResolveLinkTarget(returnFinalTarget: true)?.FullName is { } final && Taken(final) ? final : null;

    /// <summary>Whether anything stands at the path, a broken link included.</summary>
    public static bool Taken(string path) => UnixFileSystemInfo.GetFileSystemEntry(path).Exists;

    static string? Describe(UnixFileSystemInfo entry) => entry switch
    {
        { Exists: false } => null,
        { IsRegularFile: true } => null,
        { IsDirectory: true } => "a folder",
        { IsCharacterDevice: true } or { IsBlockDevice: true } => "a device",
        { IsFifo: true } => "a pipe",
        { IsSocket: true } => "a socket",
        { IsSymbolicLink: true } => "a link",
        _ => "something other than a file",
    };
}
