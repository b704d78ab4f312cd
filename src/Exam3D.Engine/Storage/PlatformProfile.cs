namespace Exam3D.Engine.Storage;

/// <summary>The platform identity the system answers with wherever behaviour branches on it; the desktop
/// counts as "every other platform".</summary>
public enum PlatformProfile { Desktop, Android, Ios, Web }

public static class PlatformProfiles
{
    /// <summary>The setting's spelling of each profile.</summary>
    public static string Name(this PlatformProfile p) => p switch
    {
        PlatformProfile.Android => "android",
        PlatformProfile.Ios => "ios",
        PlatformProfile.Web => "web",
        _ => "desktop",
    };

    /// <summary>Reads "desktop", "android", "ios" or "web", in any letter case; nothing else.</summary>
    public static bool TryParse(string? text, out PlatformProfile profile)
    {
        switch (text?.Trim().ToLowerInvariant())
        {
            case "desktop": profile = PlatformProfile.Desktop; return true;
            case "android": profile = PlatformProfile.Android; return true;
            case "ios": profile = PlatformProfile.Ios; return true;
            case "web": profile = PlatformProfile.Web; return true;
            default: profile = PlatformProfile.Desktop; return false;
        }
    }

    public static PlatformProfile Parse(string? text) =>
        TryParse(text, out var p) ? p : throw new FormatException("platform must be one of desktop, android, ios, web");
}
