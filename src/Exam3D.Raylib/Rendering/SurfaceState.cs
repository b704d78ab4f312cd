using Raylib_cs;
using RlMaterial = Raylib_cs.Material;
using RlTexture = Raylib_cs.Texture2D;

namespace Exam3D.Raylib.Rendering;

using Raylib = Raylib_cs.Raylib;

/// <summary>
/// The two lit shaders (one placement a draw, many placements a draw) with their raylib materials, and the face
/// culling in force: a look's texture, colour and shader values are set when they change, not per draw.
/// </summary>
sealed unsafe class SurfaceState : IDisposable
{
    readonly LitShader single = new(), instanced = new(instanced: true);
    readonly RlMaterial singleMaterial, instancedMaterial;
    readonly GpuTextures textures;
    bool twoSidedNow;

    public SurfaceState(GpuTextures textures)
    {
        this.textures = textures;
        singleMaterial = Raylib.LoadMaterialDefault();
        singleMaterial.Shader = single.Shader;
        instancedMaterial = Raylib.LoadMaterialDefault();
        instancedMaterial.Shader = instanced.Shader;
        White = singleMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture;
    }

    public RlTexture White { get; }

    public void SetFrame(FrameLighting lighting, System.Numerics.Vector3 eye)
    {
        single.SetFrame(lighting, eye);
        instanced.SetFrame(lighting, eye);
        twoSidedNow = false;
    }

    /// <summary>Puts the look, and the lamps that reach the draw's world box, on the material of the kind of draw;
    /// returns that material.</summary>
    public RlMaterial Set(SurfaceKey s, bool many, System.Numerics.Vector3 center, System.Numerics.Vector3 extents)
    {
        var m = many ? instancedMaterial : singleMaterial;
        (many ? instanced : single).SetLampsFor(center, extents);
        m.Maps[(int)MaterialMapIndex.Albedo].Texture = s.Texture != null ? textures.Get(s.Texture) : White;
        m.Maps[(int)MaterialMapIndex.Albedo].Color = SceneRenderer.ToColor(s.BaseColor);
        (many ? instanced : single).SetSurface(s.Emissive, s.DoubleSided);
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
        singleMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = White;
        instancedMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = White;
        single.Dispose();
        instanced.Dispose();
    }
}
