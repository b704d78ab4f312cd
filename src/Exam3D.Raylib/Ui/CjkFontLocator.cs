using System.Diagnostics;

namespace Exam3D.Raylib.Ui;

/// <summary>Finds a TrueType font with Chinese glyphs: the setting `font`, then the font found last time, then
/// fontconfig, then known paths. What was found is remembered in a small file, so that a start asks fontconfig
/// (two programs to run) only until a font has been found once, or when the remembered font is gone.</summary>
public static class CjkFontLocator
{
    // Fonts with Latin glyphs come first: the fallback font below has none.
    static readonly string[] KnownPaths =
    [
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
        "/usr/share/fonts/truetype/wqy/wqy-zenhei.ttc",
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/noto-cjk/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/truetype/arphic/uming.ttc",
        "/System/Library/Fonts/PingFang.ttc",
        "C:\\Windows\\Fonts\\msyh.ttc",
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
    ];

    public static string? Find(string? fontSetting, string? rememberIn = null)
    {
        if (!string.IsNullOrWhiteSpace(fontSetting) && File.Exists(fontSetting)) return fontSetting;
        if (Remembered(rememberIn) is { } known) return known;
        var found = FromFontconfig() ?? KnownPaths.FirstOrDefault(File.Exists);
        if (found != null && rememberIn != null) Remember(rememberIn, found);
        return found;
    }

    static string? Remembered(string? file)
    {
        if (file == null) return null;
        try
        {
            var path = File.Exists(file) ? File.ReadAllText(file).Trim() : "";
            return path.Length > 0 && File.Exists(path) ? path : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    static void Remember(string file, string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
            // Beside and renamed, so a start that reads it never sees half a path.
            var temp = file + "." + Environment.ProcessId + ".tmp";
            File.WriteAllText(temp, path + "\n");
            File.Move(temp, file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Exam3D.Engine.Logging.Log.Warn($"the font found could not be remembered in {file}: {e.Message}");
        }
    }

    /// <summary>fontconfig's best match for Chinese, accepted only if it really covers Chinese (fc-match falls back to any font).</summary>
    static string? FromFontconfig()
    {
        var match = Run("fc-match", "-f %{file} :lang=zh")?.Trim();
        var list = Run("fc-list", ":lang=zh file")?
            .Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Trim().TrimEnd(':').Trim())
            .Where(File.Exists)
            .ToList();
        if (list == null || list.Count == 0) return null;
        if (match != null && list.Contains(match)) return match;
        return list.FirstOrDefault(p => !p.Contains("DroidSansFallback", StringComparison.Ordinal)) ?? list[0];
    }

    static string? Run(string exe, string args)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo(exe, args) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false });
            if (p == null) return null;
            var text = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(3000)) { p.Kill(); return null; }
            return p.ExitCode == 0 ? text : null;
        }
        catch (System.ComponentModel.Win32Exception) { return null; }
    }
}
