using System.Diagnostics;

namespace Exam3D.Raylib.Ui;

/// <summary>Finds a TrueType font with Chinese glyphs: the setting `font`, then fontconfig, then known paths.</summary>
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

    public static string? Find(string? fontSetting)
    {
        if (!string.IsNullOrWhiteSpace(fontSetting) && File.Exists(fontSetting)) return fontSetting;
        var fc = FromFontconfig();
        if (fc != null) return fc;
        return KnownPaths.FirstOrDefault(File.Exists);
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
