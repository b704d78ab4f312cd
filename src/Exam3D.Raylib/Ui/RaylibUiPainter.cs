using System.Numerics;
using Exam3D.Engine;
using Exam3D.Engine.Ui;
using Exam3D.Raylib.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using EngineTexture = Exam3D.Engine.Rendering.Texture;
using EngineTexture2D = Exam3D.Engine.Rendering.Texture2D;
using EngineRenderTexture = Exam3D.Engine.Rendering.RenderTexture;

namespace Exam3D.Raylib.Ui;

/// <summary>
/// Draws the scene's UI canvases in screen pixels: images as (rounded) rectangles, raw images with
/// DrawTexturePro, texts from the glyph atlas. Each text keeps its laid-out glyph run until it changes, so a
/// static panel allocates nothing per frame. Needs raylib's window; call <see cref="Paint"/> between
/// BeginDrawing and EndDrawing, after the 3D.
/// </summary>
public sealed class RaylibUiPainter : IDisposable
{
    readonly List<UiTextLine> lines = new();
    readonly List<UiCanvas> canvases = new();
    readonly GpuTextures textures;
    readonly bool ownsTextures;
    int clipDepth;
    float screenHeight;

    /// <summary>With <paramref name="textures"/> (the renderer's), a picture shown both in the scene and in the UI
    /// is uploaded once; without, the painter keeps its own.</summary>
    public RaylibUiPainter(string? fontSetting = null, GpuTextures? textures = null) : this(new GlyphAtlas(fontSetting), textures) { }

    /// <summary>With a font read beforehand (<see cref="GlyphAtlas.ReadFontAsync"/>).</summary>
    public RaylibUiPainter(GlyphAtlas.CjkFont font, GpuTextures? textures = null) : this(new GlyphAtlas(font), textures) { }

    RaylibUiPainter(GlyphAtlas atlas, GpuTextures? textures)
    {
        Atlas = atlas;
        ownsTextures = textures == null;
        this.textures = textures ?? new GpuTextures();
    }

    public GlyphAtlas Atlas { get; }

    /// <summary>Makes text measurements of <paramref name="scene"/> use this painter's font.</summary>
    public void UseMetricsIn(Scene scene) => scene.SetService<IFontMetrics>(Atlas);

    public void Paint(Scene scene)
    {
        canvases.Clear();
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            var c = roots[i].GetBehaviour<UiCanvas>();
            if (c != null && c.IsLive) canvases.Add(c);
        }
        if (canvases.Count > 1) canvases.Sort(static (a, b) => a.SortOrder.CompareTo(b.SortOrder));
        // Boxes from the atlas's white texel: a panel's boxes and texts then batch into one draw.
        UseAtlasForShapes();
        foreach (var c in canvases)
        {
            c.UpdateLayout();
            screenHeight = c.ScreenSize.Y;
            PaintTree(c.Owner);
        }
        // Whatever draws shapes after the UI gets raylib's own white texture back (after a failure above, the next
        // frame's painting sets the atlas again first).
        RL.SetShapesTexture(DefaultShapes, new Rectangle(0, 0, 1, 1));
        shapesFrom = 0;
    }

    uint shapesFrom;

    void UseAtlasForShapes()
    {
        RL.SetShapesTexture(Atlas.Texture, GlyphAtlas.WhiteTexel);
        shapesFrom = Atlas.Texture.Id;
    }

    static Texture2D DefaultShapes => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    void PaintTree(SceneObject o)
    {
        var rect = o.GetBehaviour<UiRect>();
        if (rect == null) return;
        var g = o.GetBehaviour<UiGraphic>();
        if (g != null && g.Enabled)
        {
            switch (g)
            {
                case UiImage img: DrawImage(rect, img); break;
                case UiRawImage raw: DrawRaw(rect, raw); break;
                case UiText text: DrawText(rect, text); break;
            }
        }
        var scroll = o.GetBehaviour<UiScrollView>();
        bool clips = scroll != null && scroll.Enabled && scroll.ClipsContent;
        bool clip = clips && clipDepth++ == 0;
        if (clip)
        {
            var b = ScreenBounds(rect);
            RL.BeginScissorMode((int)b.X, (int)b.Y, (int)MathF.Ceiling(b.Width), (int)MathF.Ceiling(b.Height));
        }
        var kids = o.Children;
        for (int i = 0; i < kids.Count; i++)
            if (kids[i].ActiveSelf && !kids[i].IsDestroyed) PaintTree(kids[i]);
        if (clips && --clipDepth == 0) RL.EndScissorMode();
    }

    // ---- geometry: canvas space is y up from the bottom, the screen y down from the top ----

    Vector2 ToScreen(UiRect r, float x, float y)
    {
        var p = Vector2.Transform(new Vector2(x, y), r.LocalToCanvas);
        return new Vector2(p.X, screenHeight - p.Y);
    }

    static Vector2 WorldScale(UiRect r)
    {
        var m = r.LocalToCanvas;
        return new Vector2(new Vector2(m.M11, m.M12).Length(), new Vector2(m.M21, m.M22).Length());
    }

    static bool Upright(UiRect r) => MathF.Abs(r.CanvasRotation % 360f) < 0.001f;

    Rectangle ScreenBounds(UiRect r)
    {
        var l = r.LocalRect;
        var a = ToScreen(r, l.X, l.Y + l.Height);
        var b = ToScreen(r, l.X + l.Width, l.Y);
        return new Rectangle(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }

    /// <summary>Destination of the whole rectangle for the *Pro calls: placed at the pivot, turned about it.</summary>
    (Rectangle dest, Vector2 origin, float rotation) ProPlacement(UiRect r)
    {
        var s = WorldScale(r);
        var size = r.Size * s;
        var pivot = ToScreen(r, 0, 0);
        var origin = new Vector2(r.Pivot.X * size.X, (1 - r.Pivot.Y) * size.Y);
        return (new Rectangle(pivot.X, pivot.Y, size.X, size.Y), origin, -r.CanvasRotation);
    }

    static Color ToColor(Vector4 c) => new(
        (byte)Math.Clamp(c.X * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.Y * 255f + 0.5f, 0, 255),
        (byte)Math.Clamp(c.Z * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.W * 255f + 0.5f, 0, 255));

    // ---- images ----

    void DrawImage(UiRect r, UiImage img)
    {
        var color = ToColor(img.Color);
        if (color.A == 0) return;
        // A glyph added since may have grown the atlas into a new texture.
        if (shapesFrom != Atlas.Texture.Id) UseAtlasForShapes();
        if (Upright(r))
        {
            var b = ScreenBounds(r);
            float shorter = MathF.Min(b.Width, b.Height);
            float radius = img.CornerRadius * WorldScale(r).X;
            if (radius > 0 && shorter > 0) RL.DrawRectangleRounded(b, MathF.Min(1f, 2 * radius / shorter), 8, color);
            else RL.DrawRectangleRec(b, color);
            return;
        }
        var (dest, origin, rot) = ProPlacement(r);
        RL.DrawRectanglePro(dest, origin, rot, color);
    }

    void DrawRaw(UiRect r, UiRawImage raw)
    {
        if (raw.Texture == null) return;
        var tex = Resolve(raw.Texture, out bool flipped);
        if (tex is not { } t || t.Id == 0) return;
        var uv = raw.UvRect;
        var src = new Rectangle(uv.X * t.Width, uv.Y * t.Height, uv.Width * t.Width, uv.Height * t.Height);
        if (flipped) src = new Rectangle(src.X, t.Height - src.Y, src.Width, -src.Height);
        var (dest, origin, rot) = ProPlacement(r);
        RL.DrawTexturePro(t, src, dest, origin, rot, ToColor(raw.Color));
    }

    Texture2D? Resolve(EngineTexture tex, out bool flipped)
    {
        flipped = tex is EngineRenderTexture;
        return tex switch
        {
            // Only a target a camera has drawn into; a released one has no handle until it is drawn again.
            EngineRenderTexture => tex.BackendHandle is RenderTexture2D rt ? rt.Texture : null,
            EngineTexture2D pixels => textures.Get(pixels),
            _ => null,
        };
    }

    // ---- text ----

    /// <summary>A text's glyphs placed relative to its rectangle's top-left, valid for one version and size.</summary>
    sealed class GlyphRun
    {
        public int Version = -1;
        public Vector2 Size;
        /// <summary>The font size in screen pixels the glyphs were laid out at.</summary>
        public int PixelSize;
        public AtlasGlyph[] Glyphs = [];
        public Vector2[] Positions = [];
        public int Count;
    }

    void DrawText(UiRect r, UiText text)
    {
        if (text.Text.Length == 0) return;
        var run = text.BackendCache as GlyphRun;
        if (run == null) text.BackendCache = run = new GlyphRun();
        var size = r.Size;
        var scale = WorldScale(r);
        // Glyphs are drawn from the atlas at about the size they take on the screen, so that text on a scaled
        // canvas stays sharp instead of being stretched from its layout size. The scale is taken in eighths
        // (quarters above 1) so that resizing a window does not fill the atlas with a size for every pixel.
        float steps = scale.Y < 1 ? 8 : 4;
        float snapped = MathF.Max(1 / steps, MathF.Round(scale.Y * steps) / steps);
        int pixelSize = Math.Max(1, (int)MathF.Round(text.FontSize * snapped));
        float k = pixelSize / (float)Math.Max(1, text.FontSize);
        if (run.Version != text.Version || run.Size != size || run.PixelSize != pixelSize) Layout(run, text, size, pixelSize);
        var color = ToColor(text.Color);
        var local = r.LocalRect;
        float rot = -r.CanvasRotation;
        for (int i = 0; i < run.Count; i++)
        {
            var g = run.Glyphs[i];
            if (g.Width <= 0) continue;
            var p = run.Positions[i] / k;
            var at = ToScreen(r, local.X + p.X, local.Y + local.Height - p.Y);
            var dest = new Rectangle(at.X, at.Y, g.Width * scale.X / k, g.Height * scale.Y / k);
            var tex = g.Builtin ? RL.GetFontDefault().Texture : Atlas.Texture;
            RL.DrawTexturePro(tex, g.Source, dest, Vector2.Zero, rot, color);
        }
    }

    /// <summary>Lays the glyphs out at <paramref name="pixelSize"/>, in that size's units (the rectangle scaled to match).</summary>
    void Layout(GlyphRun run, UiText text, Vector2 layoutSize, int pixelSize)
    {
        string s = text.Text;
        int fs = pixelSize;
        var size = layoutSize * (pixelSize / (float)Math.Max(1, text.FontSize));
        UiTextLayout.BreakLines(s, fs, text.Wrap ? size.X + 0.01f : float.PositiveInfinity, Atlas, lines);
        if (run.Glyphs.Length < s.Length)
        {
            run.Glyphs = new AtlasGlyph[s.Length];
            run.Positions = new Vector2[s.Length];
        }
        float lineHeight = Atlas.LineHeight(fs);
        float total = lines.Count * lineHeight;
        int col = (int)text.Alignment % 3, row = (int)text.Alignment / 3;
        float y = row switch { 0 => 0, 1 => (size.Y - total) / 2, _ => size.Y - total };
        // Centre the glyph box inside the taller line box.
        y += (lineHeight - fs) / 2;
        int n = 0;
        foreach (var line in lines)
        {
            float x = col switch { 0 => 0, 1 => (size.X - line.Width) / 2, _ => size.X - line.Width };
            int end = line.Start + line.Length;
            for (int i = line.Start; i < end;)
            {
                int cp = char.ConvertToUtf32(s, i);
                i += char.IsSurrogatePair(s, i) ? 2 : 1;
                if (cp == '\r') continue;
                var g = Atlas.Get(cp, fs);
                run.Glyphs[n] = g;
                run.Positions[n] = new Vector2(x + g.OffsetX, y + g.OffsetY);
                n++;
                x += g.Advance;
            }
            y += lineHeight;
        }
        run.Count = n;
        run.Version = text.Version;
        run.Size = layoutSize;
        run.PixelSize = pixelSize;
    }

    public void Dispose()
    {
        if (ownsTextures) textures.Dispose();
        Atlas.Dispose();
    }
}
