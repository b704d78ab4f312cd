namespace Exam3D.Engine.Storage;

/// <summary>Where the application keeps its persistent data.</summary>
public static class AppPaths
{
    public const string AppFolder = "exam3d";

    /// <summary>The app-data directory: <paramref name="explicitDir"/> (the <c>--data-dir</c> option) when
    /// given, else <c>$XDG_DATA_HOME/exam3d</c>, else <c>~/.local/share/exam3d</c>. A relative
    /// <c>XDG_DATA_HOME</c> is ignored, as the base-directory convention asks. Not created here.</summary>
    public static string DataDir(string? explicitDir = null, Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        if (!string.IsNullOrWhiteSpace(explicitDir)) return Path.GetFullPath(explicitDir);

        var xdg = env("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, AppFolder);

        var home = env("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", AppFolder);
    }
}
