using Raylib_cs;
using RlMaterial = Raylib_cs.Material;
using RlTexture = Raylib_cs.Texture2D;

namespace Exam3D.Raylib.Rendering;

using Raylib = Raylib_cs.Raylib;

/// <summary>
/// The four lit shaders (one or many placements a draw, with or without lamps) with their raylib materials,
/// and the face culling in force: a look's texture, colour and shader values are set when they change. Opaque
/// surfaces are drawn plainly and then have the lamps' light added inside the lamps' rectangles on screen.
/// Only the plain variant is made at once: the others are compiled when a draw first needs them (a start shows
/// its first frame without lamps or many placements of one mesh).
/// </summary>
sealed unsafe class SurfaceState : IDisposable
{
    // By kind: 1 = many placements a draw, 2 = with lamps, 4 = plain without a texture, 8 = lamps added alone.
    readonly LitShader?[] shaders = new LitShader?[16];
    readonly RlMaterial[] materials = new RlMaterial[16];
    readonly GpuTextures textures;
    System.Numerics.Vector3 eye;
    bool twoSidedNow;

    public SurfaceState(GpuTextures textures)
    {
        this.textures = textures;
        Shader(0);
        White = materials[0].Maps[(int)MaterialMapIndex.Albedo].Texture;
    }

    LitShader Shader(int kind)
    {
        if (shaders[kind] is { } made) return made;
        var s = new LitShader(instanced: (kind & 1) != 0, lamps: (kind & 2) != 0, textured: (kind & 4) == 0, added: (kind & 8) != 0);
        shaders[kind] = s;
        materials[kind] = Raylib.LoadMaterialDefault();
        materials[kind].Shader = s.Shader;
        if (lamps != null) s.SetFrame(lamps, eye);
        return s;
    }

    public RlTexture White { get; }

    FrameLighting? lamps;

    /// <summary>Where this pass's lamps can light, on screen.</summary>
    public LampReach Reach { get; } = new();

    /// <summary>Whether any lamp chosen for this pass reaches the world box.</summary>
    public bool LampsReach(System.Numerics.Vector3 center, System.Numerics.Vector3 extents) => Reach.Reaches(center, extents);

    /// <summary>Takes the pass's lamps and camera: the world-to-clip matrix and the target's size in pixels.</summary>
    public void SetFrame(FrameLighting lighting, System.Numerics.Vector3 eye, in System.Numerics.Matrix4x4 worldToClip, int width, int height)
    {
        lamps = lighting;
        Reach.SetPass(lighting, worldToClip, width, height);
        this.eye = eye;
        foreach (var s in shaders) s?.SetFrame(lighting, eye);
        twoSidedNow = false;
    }

    /// <summary>Puts the look on the plain material of the kind of draw and returns it: the opaque first pass.</summary>
    public RlMaterial SetPlain(SurfaceKey s, bool many) => Apply(s, Plain(s, many));

    /// <summary>The plain kind for the look: without a texture, the variant that looks none up.</summary>
    static int Plain(SurfaceKey s, bool many) => (many ? 1 : 0) | (s.Texture == null ? 4 : 0);

    /// <summary>
    /// Puts the look, and the lamps that reach the draw's world box, on the material of the kind of draw; returns
    /// that material. For surfaces seen through, drawn once: lamps and the rest of the light in one pass (glows
    /// take no lamp light).
    /// </summary>
    public RlMaterial Set(SurfaceKey s, bool many, System.Numerics.Vector3 center, System.Numerics.Vector3 extents)
    {
        int lit = (many ? 1 : 0) | 2;
        // A glow seen through (a lamp's halo) is light, not a surface a lamp could light.
        if (TakesLight(s) && s.Emissive == System.Numerics.Vector3.Zero && Reach.Reaches(center, extents) && Shader(lit).SetLampsFor(center, extents) > 0)
            return Apply(s, lit);
        return Apply(s, Plain(s, many));
    }

    /// <summary>Whether light shows on the surface: light times a black untextured surface (a contact shadow) is
    /// black, so lamps need not light it.</summary>
    public static bool TakesLight(SurfaceKey s) =>
        s.Texture != null || s.BaseColor.X > 0 || s.BaseColor.Y > 0 || s.BaseColor.Z > 0;

    /// <summary>
    /// Starts adding the light of the lamps that reach the world box to what the plain pass drew: one draw per
    /// group of lamps whose rectangles meet (<see cref="LampGroup"/> before each), each clipped to its rectangle,
    /// then <see cref="EndLamps"/>. Returns the number of groups; with none, nothing is to be drawn or ended.
    /// </summary>
    public int BeginLamps(SurfaceKey s, bool many, System.Numerics.Vector3 center, System.Numerics.Vector3 extents, out RlMaterial material)
    {
        int groups = Reach.Group(center, extents);
        material = default;
        if (groups == 0) return 0;
        material = Apply(s, Added(many));
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.AddColors);
        Rlgl.DisableDepthMask();
        Rlgl.EnableScissorTest();
        return groups;
    }

    /// <summary>Clips the next draw to the group's rectangle and lights it with the group's lamps.</summary>
    public void LampGroup(int group, bool many)
    {
        var r = Reach.GroupRect(group);
        Rlgl.Scissor(r.X, r.Y, r.Width, r.Height);
        Shader(Added(many)).SetLamps(Reach.GroupMask(group));
    }

    static int Added(bool many) => (many ? 1 : 0) | 2 | 8;

    public void EndLamps()
    {
        Rlgl.DisableScissorTest();
        Rlgl.EnableDepthMask();
        Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    RlMaterial Apply(SurfaceKey s, int kind)
    {
        var shader = Shader(kind);
        var m = materials[kind];
        m.Maps[(int)MaterialMapIndex.Albedo].Texture = s.Texture != null ? textures.Get(s.Texture) : White;
        m.Maps[(int)MaterialMapIndex.Albedo].Color = SceneRenderer.ToColor(s.BaseColor);
        shader.SetSurface(s.Emissive, s.DoubleSided);
        if (s.DoubleSided != twoSidedNow)
        {
            if (s.DoubleSided) Rlgl.DisableBackfaceCulling();
            else GlSpace.CullOurBackFaces();
            twoSidedNow = s.DoubleSided;
        }
        return m;
    }

    /// <summary>Back to one-sided culling for what follows.</summary>
    public void EndPass()
    {
        if (twoSidedNow) GlSpace.CullOurBackFaces();
        twoSidedNow = false;
    }

    public void Dispose()
    {
        for (int i = 0; i < shaders.Length; i++)
        {
            if (shaders[i] == null) continue;
            materials[i].Maps[(int)MaterialMapIndex.Albedo].Texture = White;
            shaders[i]!.Dispose();
        }
    }
}
