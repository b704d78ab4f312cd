using Raylib_cs;
using RlMaterial = Raylib_cs.Material;
using RlTexture = Raylib_cs.Texture2D;

namespace Exam3D.Raylib.Rendering;

using Raylib = Raylib_cs.Raylib;

/// <summary>
/// The four lit shaders (one or many placements a draw, with or without lamps) with their raylib materials,
/// and the face culling in force: a look's texture, colour and shader values are set when they change.
/// </summary>
sealed unsafe class SurfaceState : IDisposable
{
    readonly LitShader[] shaders = [new(), new(instanced: true), new(lamps: true), new(instanced: true, lamps: true)];
    readonly RlMaterial[] materials = new RlMaterial[4];
    readonly GpuTextures textures;
    bool twoSidedNow;

    public SurfaceState(GpuTextures textures)
    {
        this.textures = textures;
        for (int i = 0; i < materials.Length; i++)
        {
            materials[i] = Raylib.LoadMaterialDefault();
            materials[i].Shader = shaders[i].Shader;
        }
        White = materials[0].Maps[(int)MaterialMapIndex.Albedo].Texture;
    }

    public RlTexture White { get; }

    FrameLighting? lamps;

    /// <summary>Whether any lamp chosen for this pass reaches the world box.</summary>
    public bool LampsReach(System.Numerics.Vector3 center, System.Numerics.Vector3 extents)
    {
        if (lamps == null) return false;
        for (int i = 0; i < lamps.PointCount; i++)
        {
            var d = System.Numerics.Vector3.Max(System.Numerics.Vector3.Abs(lamps.PointPositions[i] - center) - extents, System.Numerics.Vector3.Zero);
            if (d.LengthSquared() <= lamps.PointRanges[i] * lamps.PointRanges[i]) return true;
        }
        return false;
    }

    public void SetFrame(FrameLighting lighting, System.Numerics.Vector3 eye)
    {
        lamps = lighting;
        foreach (var s in shaders) s.SetFrame(lighting, eye);
        twoSidedNow = false;
    }

    /// <summary>Puts the look, and the lamps that reach the draw's world box, on the material of the kind of draw;
    /// returns that material.</summary>
    public RlMaterial Set(SurfaceKey s, bool many, System.Numerics.Vector3 center, System.Numerics.Vector3 extents)
    {
        int kind = many ? 1 : 0;
        if (shaders[kind + 2].SetLampsFor(center, extents) > 0) kind += 2;
        var m = materials[kind];
        m.Maps[(int)MaterialMapIndex.Albedo].Texture = s.Texture != null ? textures.Get(s.Texture) : White;
        m.Maps[(int)MaterialMapIndex.Albedo].Color = SceneRenderer.ToColor(s.BaseColor);
        shaders[kind].SetSurface(s.Emissive, s.DoubleSided);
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
        foreach (var m in materials) m.Maps[(int)MaterialMapIndex.Albedo].Texture = White;
        foreach (var s in shaders) s.Dispose();
    }
}
