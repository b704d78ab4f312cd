using System.Runtime.CompilerServices;
using Exam3D.Engine.Rendering;
using Raylib_cs;
using TextureFilter = Exam3D.Engine.Rendering.TextureFilter;
using EngineTexture2D = Exam3D.Engine.Rendering.Texture2D;
using EngineRenderTexture = Exam3D.Engine.Rendering.RenderTexture;
using RlTexture = Raylib_cs.Texture2D;

namespace Exam3D.Raylib.Rendering;

using Raylib = Raylib_cs.Raylib;

/// <summary>
/// Puts textures on the GPU on first use, kept in their BackendHandle: pictures as repeating textures
/// (mipmapped unless sampled by point), camera targets as raylib render textures. A render texture's rows are stored bottom-up (GL's
/// order): draw it with a negative source height, as raylib does.
/// </summary>
public sealed unsafe class GpuTextures : IDisposable
{
    // Pictures are held weakly: one nothing uses any more (a replaced car's, an earlier exam's photo) has its GPU
    // texture freed at the next upload instead of staying until the window closes.
    readonly ConditionalWeakTable<EngineTexture2D, Box> pictures = new();
    readonly List<(WeakReference<EngineTexture2D> Picture, RlTexture Texture)> uploads = new();
    readonly Dictionary<Texture, RenderTexture2D> targets = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<Texture, int> targetGenerations = new(ReferenceEqualityComparer.Instance);

    TextureFilter filter = TextureFilter.Auto;

    /// <summary>How pictures uploaded from now on are sampled; <see cref="TextureFilter.Auto"/> is resolved for the GL in use.</summary>
    public TextureFilter Filter
    {
        get => filter;
        set => filter = value == TextureFilter.Auto ? ForGl(GlInfo.RendererName()) : value;
    }

    /// <summary>The cheapest filter with the same look on this GL: bilinear on software GL, trilinear elsewhere.</summary>
    public static TextureFilter ForGl(string renderer) =>
        GlInfo.IsSoftware(renderer) ? TextureFilter.Bilinear : TextureFilter.Trilinear;

    /// <summary>The raylib texture behind any engine texture.</summary>
    public RlTexture Get(Texture texture) => texture switch
    {
        EngineRenderTexture rt => Target(rt).Texture,
        EngineTexture2D t => Picture(t),
        _ => throw new ArgumentException($"unknown texture kind {texture.GetType().Name}"),
    };

    public RenderTexture2D Target(EngineRenderTexture rt)
    {
        if (targets.TryGetValue(rt, out var r))
        {
            if (targetGenerations[rt] == rt.Generation) return r;
            // Released or resized since it was made: its GPU target no longer fits.
            Raylib.UnloadRenderTexture(r);
        }
        r = Raylib.LoadRenderTexture(rt.Width, rt.Height);
        Raylib.SetTextureFilter(r.Texture, Raylib_cs.TextureFilter.Bilinear);
        rt.BackendHandle = r;
        targets[rt] = r;
        targetGenerations[rt] = rt.Generation;
        return r;
    }

    RlTexture Picture(EngineTexture2D t)
    {
        if (pictures.TryGetValue(t, out var box)) return box.Texture;
        ReleaseCollected();
        RlTexture tex;
        fixed (byte* p = t.Rgba)
        {
            uint id = Rlgl.LoadTexture(p, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, 1);
            tex = new RlTexture { Id = id, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        }
        if (filter == TextureFilter.Auto) Filter = TextureFilter.Auto;
        if (t.PixelExact)
        {
            // Pictures drawn texel for texel (the timeline and the signals strip): no mipmaps, no blending.
            Raylib.SetTextureFilter(tex, Raylib_cs.TextureFilter.Point);
            Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        }
        else
        {
            if (filter != TextureFilter.Point) Raylib.GenTextureMipmaps(ref tex);
            Raylib.SetTextureFilter(tex, filter switch
            {
                TextureFilter.Point => Raylib_cs.TextureFilter.Point,
                TextureFilter.Bilinear => Raylib_cs.TextureFilter.Bilinear,
                _ => Raylib_cs.TextureFilter.Trilinear,
            });
            Raylib.SetTextureWrap(tex, TextureWrap.Repeat);
        }
        t.BackendHandle = tex;
        pictures.Add(t, new Box(tex));
        uploads.Add((new WeakReference<EngineTexture2D>(t), tex));
        return tex;
    }

    /// <summary>Pictures on the GPU now.</summary>
    public int PictureCount => uploads.Count;

    /// <summary>Frees the GPU textures of pictures that have been collected.</summary>
    void ReleaseCollected()
    {
        for (int i = uploads.Count - 1; i >= 0; i--)
            if (!uploads[i].Picture.TryGetTarget(out _))
            {
                Raylib.UnloadTexture(uploads[i].Texture);
                uploads.RemoveAt(i);
            }
    }

    sealed class Box(RlTexture texture) { public readonly RlTexture Texture = texture; }

    /// <summary>Frees everything and forgets the handles, so a later window uploads afresh.</summary>
    public void Dispose()
    {
        foreach (var (picture, tex) in uploads)
        {
            Raylib.UnloadTexture(tex);
            if (picture.TryGetTarget(out var t)) t.BackendHandle = null;
        }
        uploads.Clear();
        foreach (var (t, r) in targets) { Raylib.UnloadRenderTexture(r); t.BackendHandle = null; }
        pictures.Clear();
        targets.Clear();
        targetGenerations.Clear();
    }
}
