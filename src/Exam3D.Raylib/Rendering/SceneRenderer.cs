using System.Numerics;
using Exam3D.Engine;
using Exam3D.Engine.Logging;
using Exam3D.Engine.Loop;
using Exam3D.Engine.Rendering;
using Raylib_cs;
using Camera = Exam3D.Engine.Rendering.Camera;

namespace Exam3D.Raylib.Rendering;

using Raylib = Raylib_cs.Raylib;

/// <summary>
/// Draws the scene's meshes from a camera into whatever raylib is drawing to (the screen or a render texture):
/// the merged still scenery and the moving meshes that the camera can see, gathered by look (instanced where one
/// mesh shows many times), then transparent surfaces from far to near (instanced likewise).
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    readonly SurfaceState surfaces;
    readonly FrameLighting lighting = new();
    readonly StaticBatches still = new();
    readonly List<MeshRenderer> stillRenderers = new();
    readonly DrawBuckets opaque;
    readonly BlendedDraws transparent = new();
    readonly List<Camera> targetCameras = new();
    readonly Comparison<Camera> byDepth = (a, b) => a.Depth.CompareTo(b.Depth);
    readonly Action<Exception> drawFailed;
    static readonly Engine.Rendering.Environment DefaultEnvironment = new();
    bool failedOnce;

    public SceneRenderer()
    {
        surfaces = new SurfaceState(Textures);
        opaque = new DrawBuckets(Meshes);
        drawFailed = e => Failed("a batch", e);
    }

    public GpuMeshes Meshes { get; } = new();
    public GpuTextures Textures { get; } = new();
    public PathDrawer Paths { get; } = new();

    /// <summary>Off (the default), what shows only a few pixels across is drawn lighter: a moving mesh from its
    /// reduced copy (<see cref="MeshReducer"/>), a lamp without its pool of light below
    /// <see cref="FrameLighting.MinPoolPixels"/>. On, everything is drawn in full (to compare pictures).</summary>
    public bool FullDetail { get; set; }

    /// <summary>Draw calls of the last camera pass (for figures and tests).</summary>
    public int LastDrawCalls { get; private set; }

    /// <summary>
    /// Gathers the frame's lights and still scenery, then fills every live camera's target texture, in
    /// increasing depth. Call once a frame, before <see cref="DrawMain"/> and outside screen drawing.
    /// </summary>
    public void DrawTargets(Scene scene)
    {
        lighting.Gather(scene);
        GatherStill(scene);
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

    void GatherStill(Scene scene)
    {
        stillRenderers.Clear();
        var all = scene.AllBehaviours;
        for (int i = 0; i < all.Count; i++)
            if (all[i] is MeshRenderer { Static: true, Mesh: not null } r && !r.Material.Transparent && r.IsLive)
                stillRenderers.Add(r);
        still.Update(stillRenderers);
    }

    /// <summary>Draws the main camera's view into the screen (inside BeginDrawing), whose size is in pixels; sky only when there is none.</summary>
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

    /// <summary>Clears with the camera's colour and draws its view into a target of that many pixels; lights and
    /// still scenery must have been gathered this frame.</summary>
    public void DrawCamera(Scene scene, Camera camera, int width, int height)
    {
        Raylib.ClearBackground(ToColor(camera.ClearColor));
        Rlgl.DrawRenderBatchActive();
        float aspect = height > 0 ? width / (float)height : 1f;
        var projection = camera.Orthographic
            ? GlSpace.Orthographic(camera.OrthographicSize, aspect, camera.Near, camera.Far)
            : GlSpace.Perspective(camera.FieldOfView, aspect, camera.Near, camera.Far);
        var eye = camera.Owner.Position;
        var view = GlSpace.View(eye, camera.Owner.Rotation);
        var frustum = Frustum.From(view * projection);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(GlSpace.ToRaylib(projection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(GlSpace.ToRaylib(view));
        Rlgl.EnableDepthTest();
        GlSpace.CullOurBackFaces();
        // Pixels that one metre spans one metre from the eye (or anywhere, seen orthographically).
        float pixelsPerMetre = camera.Orthographic
            ? height / (2 * camera.OrthographicSize)
            : height / (2 * MathF.Tan(camera.FieldOfView * MathF.PI / 360f));
        lighting.Select(frustum, eye, FullDetail || camera.Orthographic ? 0 : pixelsPerMetre);
        surfaces.SetFrame(lighting, eye, view * projection, width, height);
        var stats = scene.GetService<FrameStats>();

        opaque.Begin();
        transparent.Begin();
        var batches = still.Batches;
        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            if ((camera.CullingMask & (1 << (b.Layer & 31))) == 0) continue;
            var gpu = Upload(b.Mesh, null);
            if (gpu != null && frustum.MaySee(gpu.Center, gpu.Extents)) opaque.Add(gpu, b.Surface, Matrix4x4.Identity, gpu.Center, gpu.Extents, b);
        }
        var all = scene.AllBehaviours;
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i] is not MeshRenderer r || r.Mesh == null || !r.IsLive) continue;
            if (r.Static && !r.Material.Transparent) continue; // drawn merged, above
            if ((camera.CullingMask & (1 << (r.Owner.Layer & 31))) == 0) continue;
            var gpu = Upload(r.Mesh, r);
            if (gpu == null) continue;
            var world = r.Owner.LocalToWorld;
            var (centre, extents) = Frustum.WorldBox(gpu.Center, gpu.Extents, world);
            if (!frustum.MaySee(centre, extents)) continue;
            if (gpu.Reduced != null && !FullDetail)
            {
                float pixels = ShownPixels(extents, centre, eye, pixelsPerMetre, camera.Orthographic);
                while (gpu.Reduced != null && pixels < gpu.ReducedBelow) gpu = gpu.Reduced;
            }
            if (r.Material.Transparent) transparent.Add(gpu, SurfaceKey.Of(r.Material), world, centre, extents, Vector3.DistanceSquared(eye, centre));
            else opaque.Add(gpu, SurfaceKey.Of(r.Material), world, centre, extents);
        }
        int calls = 0;
        opaque.Draw(surfaces, stats, ref calls, drawFailed);
        // Paths lie on the ground: after the opaque surfaces, before anything seen through.
        Paths.Draw(scene, camera, view * projection);
        transparent.Draw(surfaces, stats, ref calls, drawFailed);
        surfaces.EndPass();
        LastDrawCalls = calls;

        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Rlgl.SetCullFace(1); // back to raylib's own setting for the 2D drawing that follows
    }

    /// <summary>About how many pixels the longest side of a world box spans on screen.</summary>
    static float ShownPixels(Vector3 extents, Vector3 centre, Vector3 eye, float pixelsPerMetre, bool orthographic)
    {
        float span = 2 * MathF.Max(extents.X, MathF.Max(extents.Y, extents.Z));
        if (orthographic) return span * pixelsPerMetre;
        float distance = Vector3.Distance(centre, eye);
        return distance <= span ? float.MaxValue : span * pixelsPerMetre / distance;
    }

    GpuMesh? Upload(Engine.Rendering.Mesh mesh, MeshRenderer? renderer)
    {
        try { return Meshes.Get(mesh); }
        catch (Exception e) { Failed(renderer?.Owner.Path ?? mesh.Name, e); return null; }
    }

    void Failed(string what, Exception e)
    {
        // A broken mesh must not end the view; say so once, not every frame.
        if (!failedOnce) Log.Error($"drawing {what} failed: {e.Message}");
        failedOnce = true;
    }

    public static Color ToColor(Vector4 c) =>
        new(GpuMeshes.ToByte(c.X), GpuMeshes.ToByte(c.Y), GpuMeshes.ToByte(c.Z), GpuMeshes.ToByte(c.W));

    public void Dispose()
    {
        surfaces.Dispose();
        Meshes.Dispose();
        Textures.Dispose();
        Paths.Dispose();
    }
}
