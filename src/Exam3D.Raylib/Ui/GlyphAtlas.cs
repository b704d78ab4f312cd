using System.Runtime.InteropServices;
using Exam3D.Engine.Logging;
using Exam3D.Engine.Ui;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Exam3D.Raylib.Ui;

/// <summary>A rasterised glyph: where it sits in its texture, where it goes relative to the line's top-left and how big,
/// how far it advances; <see cref="Builtin"/> glyphs come from raylib's built-in font texture.</summary>
public readonly record struct AtlasGlyph(Rectangle Source, float OffsetX, float OffsetY, float Width, float Height, float Advance, bool Builtin);

/// <summary>
/// Glyphs rasterised on demand, one at a time, into one texture; found again through a dictionary. Without a
/// font file, raylib's built-in Latin font serves, and one warning names the setting `font`.
/// </summary>
public sealed unsafe class GlyphAtlas : IFontMetrics, IDisposable
{
    const int AtlasSize = 2048;
    readonly Dictionary<long, AtlasGlyph> glyphs = new();
    readonly byte[]? fontData;
    byte[] rgba = new byte[64 * 64 * 4];
    int shelfX = 1, shelfY = 1, shelfH;
    bool fullWarned;

    /// <param name="rememberFontIn">a file that keeps the font found, for the next start (none: search every time)</param>
    public GlyphAtlas(string? fontSetting, string? rememberFontIn = null) : this(ReadFont(fontSetting, rememberFontIn)) { }

    /// <summary>With a font read beforehand (<see cref="ReadFontAsync"/>): reading it needs no window, so a start
    /// reads it while the window opens.</summary>
    public GlyphAtlas(CjkFont font)
    {
        FontPath = font.Path;
        fontData = font.Face;
        if (font.Failure != null) Log.Warn(font.Failure);
        // No pixels to upload: every glyph writes its own rectangle and the transparent border around it, which
        // is all that drawing ever samples, so the 16 MB of a cleared image are not made and copied at the start.
        Texture = new Texture2D
        {
            Id = Rlgl.LoadTexture(null, AtlasSize, AtlasSize, PixelFormat.UncompressedR8G8B8A8, 1),
            Width = AtlasSize,
            Height = AtlasSize,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        RL.SetTextureFilter(Texture, TextureFilter.Bilinear);
    }

    /// <summary>The font with Chinese glyphs, read and its face extracted; no window needed.</summary>
    public readonly record struct CjkFont(string? Path, byte[]? Face, string? Failure);

    public static Task<CjkFont> ReadFontAsync(string? fontSetting, string? rememberFontIn = null) =>
        Task.Run(() => ReadFont(fontSetting, rememberFontIn));

    static CjkFont ReadFont(string? fontSetting, string? rememberFontIn)
    {
        var path = CjkFontLocator.Find(fontSetting, rememberFontIn);
        if (path == null)
            return new CjkFont(null, null, "no font with Chinese glyphs found; text draws in Latin only: set the setting `font` to a TrueType font with Chinese glyphs");
        try { return new CjkFont(path, TrueTypeCollection.ExtractFace(File.ReadAllBytes(path)), null); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return new CjkFont(null, null, $"font {path} could not be read ({e.Message}); text draws in Latin only: set the setting `font` to a TrueType font with Chinese glyphs");
        }
    }

    public string? FontPath { get; }
    public bool HasCjkFont => fontData != null;
    public Texture2D Texture { get; }
    public int GlyphCount => glyphs.Count;

    public float Advance(int codepoint, int fontSize) => Get(codepoint, fontSize).Advance;
    public float LineHeight(int fontSize) => fontSize * 1.2f;

    public AtlasGlyph Get(int codepoint, int fontSize)
    {
        long key = ((long)codepoint << 12) | (uint)Math.Clamp(fontSize, 1, 4095);
        if (glyphs.TryGetValue(key, out var g)) return g;
        g = fontData != null ? RasteriseFromFile(codepoint, fontSize) : FromDefaultFont(codepoint, fontSize);
        glyphs[key] = g;
        return g;
    }

    AtlasGlyph RasteriseFromFile(int codepoint, int fontSize)
    {
        GlyphInfo* info;
        fixed (byte* data = fontData)
            info = RL.LoadFontData(data, fontData!.Length, fontSize, &codepoint, 1, FontType.Default);
        if (info == null) return new AtlasGlyph(default, 0, 0, 0, 0, fontSize * 0.5f, false);
        try
        {
            var img = info->Image;
            float advance = info->AdvanceX != 0 ? info->AdvanceX : img.Width;
            var src = Place(img);
            return new AtlasGlyph(src, info->OffsetX, info->OffsetY, src.Width, src.Height, advance, false);
        }
        finally { RL.UnloadFontData(info, 1); }
    }

    /// <summary>Copies a grayscale glyph image into the atlas as white with the gray as alpha.</summary>
    Rectangle Place(Image img)
    {
        int w = img.Width, h = img.Height;
        if (w <= 0 || h <= 0 || img.Data == null) return default;
        if (shelfX + w + 1 > AtlasSize) { shelfX = 1; shelfY += shelfH + 1; shelfH = 0; }
        if (shelfY + h + 1 > AtlasSize)
        {
            if (!fullWarned) Log.Warn($"glyph atlas full ({glyphs.Count} glyphs); further glyphs are not drawn");
            fullWarned = true;
            return default;
        }
        // The glyph as white with the gray as alpha, inside a one-texel border of transparent white.
        int bw = w + 2, bh = h + 2;
        if (rgba.Length < bw * bh * 4) rgba = new byte[bw * bh * 4];
        var gray = new ReadOnlySpan<byte>(img.Data, w * h);
        for (int y = 0; y < bh; y++)
            for (int x = 0; x < bw; x++)
            {
                int i = 4 * (y * bw + x);
                rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
                bool inside = x > 0 && y > 0 && x <= w && y <= h;
                rgba[i + 3] = inside ? gray[(y - 1) * w + x - 1] : (byte)0;
            }
        var rect = new Rectangle(shelfX, shelfY, w, h);
        fixed (byte* p = rgba) RL.UpdateTextureRec(Texture, new Rectangle(shelfX - 1, shelfY - 1, bw, bh), p);
        shelfX += w + 1;
        shelfH = Math.Max(shelfH, h);
        return rect;
    }

    AtlasGlyph FromDefaultFont(int codepoint, int fontSize)
    {
        var font = RL.GetFontDefault();
        float scale = fontSize / (float)font.BaseSize;
        int index = RL.GetGlyphIndex(font, codepoint);
        var info = font.Glyphs[index];
        var src = font.Recs[index];
        float advance = (info.AdvanceX != 0 ? info.AdvanceX : src.Width) * scale + fontSize / 10f;
        return new AtlasGlyph(src, info.OffsetX * scale, info.OffsetY * scale, src.Width * scale, src.Height * scale, advance, true);
    }

    public void Dispose() => RL.UnloadTexture(Texture);
}
