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
/// The texture holds white with the glyph as alpha, two bytes a texel, and starts small: it doubles (keeping
/// what it holds in place, so glyphs already handed out stay valid) only when a glyph no longer fits. Under
/// software GL a texture is process memory, and a full-size atlas from the start cost 16 MB.
/// </summary>
public sealed unsafe class GlyphAtlas : IFontMetrics, IDisposable
{
    public const int InitialSize = 512, MaxSize = 4096;
    readonly Dictionary<long, AtlasGlyph> glyphs = new();
    readonly byte[]? fontData;
    byte[] texels = new byte[64 * 64 * 2];
    // The first shelf starts beside the white block in the corner and is at least as tall.
    int shelfX = WhiteBlock + 1, shelfY = 1, shelfH = WhiteBlock;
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
        Texture = Blank(InitialSize);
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

    /// <summary>Side of the opaque white block in the atlas's corner, which shapes are drawn with.</summary>
    const int WhiteBlock = 3;

    /// <summary>
    /// An opaque white texel of the atlas, amid white ones, for drawing shapes: boxes and text then share one
    /// texture, and raylib draws a panel of both in one call instead of one per switch between them.
    /// </summary>
    public static readonly Rectangle WhiteTexel = new(1, 1, 1, 1);

    public string? FontPath { get; }
    public bool HasCjkFont => fontData != null;
    public Texture2D Texture { get; private set; }
    /// <summary>The atlas's side in texels now.</summary>
    public int Size => Texture.Width;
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
        if (!Reserve(w, h))
        {
            if (!fullWarned) Log.Warn($"glyph atlas full ({glyphs.Count} glyphs); further glyphs are not drawn");
            fullWarned = true;
            return default;
        }
        if (texels.Length < w * h * 2) texels = new byte[w * h * 2];
        var gray = new ReadOnlySpan<byte>(img.Data, w * h);
        for (int i = 0; i < w * h; i++)
        {
            texels[2 * i] = 255;
            texels[2 * i + 1] = gray[i];
        }
        var rect = new Rectangle(shelfX, shelfY, w, h);
        fixed (byte* p = texels) RL.UpdateTextureRec(Texture, rect, p);
        shelfX += w + 1;
        shelfH = Math.Max(shelfH, h);
        return rect;
    }

    /// <summary>Moves the shelf on so that a w × h glyph fits at (shelfX, shelfY), growing the atlas when it must.</summary>
    bool Reserve(int w, int h)
    {
        while (true)
        {
            int size = Size;
            if (shelfX + w + 1 > size) { shelfX = 1; shelfY += shelfH + 1; shelfH = 0; }
            if (shelfY + h + 1 <= size && shelfX + w + 1 <= size) return true;
            if (size >= MaxSize) return false;
            Grow(size * 2);
        }
    }

    /// <summary>A bigger texture with the old one's texels at the same place; packing goes on below the old shelves.</summary>
    void Grow(int size)
    {
        var old = Texture;
        var held = RL.LoadImageFromTexture(old);
        var bigger = Blank(size);
        if (held.Data != null && held.Format == PixelFormat.UncompressedGrayAlpha)
            RL.UpdateTextureRec(bigger, new Rectangle(0, 0, old.Width, old.Height), held.Data);
        RL.UnloadImage(held);
        RL.UnloadTexture(old);
        Texture = bigger;
    }

    /// <summary>A size × size texture of white at zero alpha (so bilinear edges fade to white, not black), with the
    /// opaque white block in its corner.</summary>
    static Texture2D Blank(int size)
    {
        var data = (byte*)RL.MemAlloc((uint)(size * size * 2));
        for (int i = 0; i < size * size; i++) { data[2 * i] = 255; data[2 * i + 1] = 0; }
        for (int y = 0; y < WhiteBlock; y++)
            for (int x = 0; x < WhiteBlock; x++) data[2 * (y * size + x) + 1] = 255;
        var img = new Image { Data = data, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
        var texture = RL.LoadTextureFromImage(img);
        RL.UnloadImage(img);
        RL.SetTextureFilter(texture, TextureFilter.Bilinear);
        return texture;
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
