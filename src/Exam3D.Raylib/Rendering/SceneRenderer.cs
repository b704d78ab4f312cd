using System.Numerics;
using Exam3D.Engine;
using Exam3D.Engine.Logging;
using Exam3D.Engine.Rendering;
using Raylib_cs;
using Camera = Exam3D.Engine.Rendering.Camera;
using RlMaterial = Raylib_cs.Material;
using RlTexture = Raylib_cs.Texture2D;

namespace Exam3D.Raylib.Rendering;

using Raylib = Raylib_cs.Raylib;

/// <summary>
/// Draws the scene's meshes from a camera into whatever raylib is drawing to (the screen or a render texture):
/// opaque surfaces first, then transparent ones from far to near.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    readonly LitShader shader;
    readonly RlMaterial material;
    readonly RlTexture white;
    readonly FrameLighting lighting = new();
    readonly List<(MeshRenderer Renderer, Matrix4x4 World, float Distance)> transparent = new();
    readonly List<Camera> targetCameras = new();
    readonly Comparison<(MeshRenderer, Matrix4x4, float Distance)> farFirst = (a, b) => b.Distance.CompareTo(a.Distance);
    readonly Comparison<Camera> byDepth = (a, b) => a.Depth.CompareTo(b.Depth);
    static readonly Engine.Rendering.Environment DefaultEnvironment = new();
    bool failedOnce;

    public SceneRenderer()
    {
        shader = new LitShader();
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader.Shader;
        white = material.Maps[(int)MaterialMapIndex.Albedo].Texture;
    }

    public GpuMeshes Meshes { get; } = new();
    public GpuTextures Textures { get; } = new();
    public PathDrawer Paths { get; } = new();

    /// <summary>Meshes drawn in the last camera pass (for figures and tests).</summary>
    public int LastDrawCalls { get; private set; }

    /// <summary>Fills every live camera's target texture, in increasing depth. Call outside screen drawing.</summary>
    public void DrawTargets(Scene scene)
    {
        lighting.Gather(scene);
        targetCameras.Clear();
        // Index loops: enumerating the read-only list interface would allocate every frame.
        var all = scene.AllBehaviours;
        for (int i = 0; i < all.Count; i++)
            if (all[i] is Camera { TargetTexture: not null } c && c.IsLive) targetCameras.Add(c);
        targetCameras.Sort(byDepth);
        foreach (var c in targetCameras)
        {
            var target = Textures.Target(c.TargetTexture!);
            Raylib.BeginTextureMode(target);
            DrawCamera(scene, c, target.Texture.Width, target.Texture.Height);
            Raylib.EndTextureMode();
        }
    }

    /// <summary>Draws the main camera's view into the screen (inside BeginDrawing); sky only when there is none.</summary>
    public void DrawMain(Scene scene, int width, int height)
    {
        var main = Camera.Main(scene);
        if (main == null)
        {
            var sky = (scene.GetService<Engine.Rendering.Environment>() ?? DefaultEnvironment).SkyColor;
            Raylib.ClearBackground(ToColor(new Vector4(sky, 1)));
            return;
        }
        DrawCamera(scene, main, width, height);
    }

    /// <summary>Clears with the camera's colour and draws its view; lights must have been gathered this frame.</summary>
    public void DrawCamera(Scene scene, Camera camera, int width, int height)
    {
        Raylib.ClearBackground(ToColor(camera.ClearColor));
        Rlgl.DrawRenderBatchActive();
        float aspect = height > 0 ? width / (float)height : 1f;
        var projection = camera.Orthographic
            ? GlSpace.Orthographic(camera.OrthographicSize, aspect, camera.Near, camera.Far)
            : GlSpace.Perspective(camera.FieldOfView, aspect, camera.Near, camera.Far);
        var eye = camera.Owner.Position;
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(GlSpace.ToRaylib(projection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        var view = GlSpace.View(eye, camera.Owner.Rotation);
        Rlgl.MultMatrixf(GlSpace.ToRaylib(view));
        Rlgl.EnableDepthTest();
        GlSpace.CullOurBackFaces();
        shader.SetFrame(lighting, eye);

        LastDrawCalls = 0;
        transparent.Clear();
        var all = scene.AllBehaviours;
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i] is not MeshRenderer r || r.Mesh == null || !r.IsLive) continue;
            if ((camera.CullingMask & (1 << (r.Owner.Layer & 31))) == 0) continue;
            var world = r.Owner.LocalToWorld;
            if (r.Material.Transparent)
                transparent.Add((r, world, Vector3.DistanceSquared(eye, world.Translation)));
            else
                DrawOne(r, world);
        }
        // Paths lie on the ground: after the opaque surfaces, before anything seen through.
        Paths.Draw(scene, camera, view * projection);
        if (transparent.Count > 0)
        {
            transparent.Sort(farFirst);
            Rlgl.DisableDepthMask();
            foreach (var (r, world, _) in transparent) DrawOne(r, world);
            Rlgl.EnableDepthMask();
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Rlgl.SetCullFace(1); // back to raylib's own setting for the 2D drawing that follows
    }

    void DrawOne(MeshRenderer r, Matrix4x4 world)
    {
        try
        {
            var gpu = Meshes.Get(r.Mesh!);
            var m = r.Material;
            material.Maps[(int)MaterialMapIndex.Albedo].Texture = m.Texture != null ? Textures.Get(m.Texture) : white;
            material.Maps[(int)MaterialMapIndex.Albedo].Color = ToColor(m.BaseColor);
            shader.SetSurface(m.Emissive, m.DoubleSided);
            if (m.DoubleSided) Rlgl.DisableBackfaceCulling();
            var transform = GlSpace.ToRaylib(world);
            foreach (var part in gpu.Parts)
            {
                Raylib.DrawMesh(part, material, transform);
                LastDrawCalls++;
            }
            if (m.DoubleSided) GlSpace.CullOurBackFaces();
        }
        catch (Exception e)
        {
            // A broken mesh must not end the view; say so once, not every frame.
            if (!failedOnce) Log.Error($"drawing {r.Owner.Path} failed: {e.Message}");
            failedOnce = true;
        }
    }

    public static Color ToColor(Vector4 c) =>
        new(GpuMeshes.ToByte(c.X), GpuMeshes.ToByte(c.Y), GpuMeshes.ToByte(c.Z), GpuMeshes.ToByte(c.W));

    public void Dispose()
    {
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = white;
        Meshes.Dispose();
        Textures.Dispose();
        Paths.Dispose();
        shader.Dispose();
    }
}
