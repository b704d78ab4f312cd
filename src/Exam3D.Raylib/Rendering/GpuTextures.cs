using Exam3D.Engine.Rendering;
using Raylib_cs;
using EngineTexture2D = Exam3D.Engine.Rendering.Texture2D;
using EngineRenderTexture = Exam3D.Engine.Rendering.RenderTexture;
using RlTexture = Raylib_cs.Texture2D;

namespace Exam3D.Raylib.Rendering;

using Raylib = Raylib_cs.Raylib;

/// <summary>
/// Puts textures on the GPU on first use, kept in their BackendHandle: pictures as mipmapped repeating
/// textures, camera targets as raylib render textures. A render texture's rows are stored bottom-up (GL's
/// order): draw it with a negative source height, as raylib does.
/// </summary>
public sealed unsafe class GpuTextures : IDisposable
{
    readonly Dictionary<Texture, RlTexture> pictures = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<Texture, RenderTexture2D> targets = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<Texture, int> targetGenerations = new(ReferenceEqualityComparer.Instance);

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
        Raylib.SetTextureFilter(r.Texture, TextureFilter.Bilinear);
        rt.BackendHandle = r;
        targets[rt] = r;
        targetGenerations[rt] = rt.Generation;
        return r;
    }

    RlTexture Picture(EngineTexture2D t)
    {
        if (pictures.TryGetValue(t, out var tex)) return tex;
        fixed (byte* p = t.Rgba)
        {
            uint id = Rlgl.LoadTexture(p, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, 1);
            tex = new RlTexture { Id = id, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        }
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Repeat);
        t.BackendHandle = tex;
        pictures[t] = tex;
        return tex;
    }

    /// <summary>Frees everything and forgets the handles, so a later window uploads afresh.</summary>
    public void Dispose()
    {
        foreach (var (t, tex) in pictures) { Raylib.UnloadTexture(tex); t.BackendHandle = null; }
        foreach (var (t, r) in targets) { Raylib.UnloadRenderTexture(r); t.BackendHandle = null; }
        pictures.Clear();
        targets.Clear();
        targetGenerations.Clear();
    }
}
