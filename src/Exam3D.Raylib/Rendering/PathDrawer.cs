using System.Numerics;
using Exam3D.Engine;
using Exam3D.Engine.Rendering;
using Raylib_cs;
using Camera = Exam3D.Engine.Rendering.Camera;
using RlMesh = Raylib_cs.Mesh;
using RlMaterial = Raylib_cs.Material;

namespace Exam3D.Raylib.Rendering;

using Raylib = Raylib_cs.Raylib;

/// <summary>
/// Draws the scene's <see cref="PathRenderer"/>s as flat ribbons, unlit, in their vertex colours: the whole path
/// faded, then its shown part in full colour over it. Each path is uploaded twice (full and faded colours) when
/// its points change; a frame draws a prefix of the full one, so moving along the path costs no upload.
/// </summary>
public sealed unsafe class PathDrawer : IDisposable
{
    sealed class Upload(int version, RlMesh full, RlMesh faded)
    {
        public readonly int Version = version;
        public RlMesh Full = full, Faded = faded;
    }

    readonly RlMaterial material = Raylib.LoadMaterialDefault();
    readonly Dictionary<PathRenderer, Upload> uploads = new(ReferenceEqualityComparer.Instance);

    public void Draw(Scene scene, Camera camera)
    {
        var all = scene.AllBehaviours;
        bool any = false;
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i] is not PathRenderer p || !p.IsLive || p.Points.Count < 2) continue;
            if ((camera.CullingMask & (1 << (p.Owner.Layer & 31))) == 0) continue;
            if (!any)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableBackfaceCulling();
                Rlgl.DisableDepthMask();
                any = true;
            }
            var u = UploadOf(p);
            var identity = GlSpace.ToRaylib(Matrix4x4.Identity);
            Raylib.DrawMesh(u.Faded, material, identity);
            int shownSegments = Math.Clamp(p.ShownPoints, 0, p.Points.Count) - 1;
            if (shownSegments > 0)
            {
                var prefix = u.Full;
                prefix.VertexCount = shownSegments * 6;
                Raylib.DrawMesh(prefix, material, identity);
            }
        }
        if (!any) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        GlSpace.CullOurBackFaces();
    }

    Upload UploadOf(PathRenderer p)
    {
        if (uploads.TryGetValue(p, out var u))
        {
            if (u.Version == p.Version) return u;
            Raylib.UnloadMesh(u.Full);
            Raylib.UnloadMesh(u.Faded);
        }
        u = new Upload(p.Version, Ribbon(p, 1f), Ribbon(p, p.FadedAlpha));
        uploads[p] = u;
        return u;
    }

    /// <summary>Two triangles a segment, across the segment's direction on the ground plane.</summary>
    static RlMesh Ribbon(PathRenderer p, float alpha)
    {
        int segments = p.Points.Count - 1, n = segments * 6;
        var m = new RlMesh { VertexCount = n, TriangleCount = segments * 2 };
        m.Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        m.TexCoords = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float)));
        m.Colors = (byte*)Raylib.MemAlloc((uint)(n * 4));
        float half = p.Width / 2;
        int v = 0;
        for (int s = 0; s < segments; s++)
        {
            Vector3 a = p.Points[s], b = p.Points[s + 1];
            var d = new Vector2(b.X - a.X, b.Z - a.Z);
            var side = d.LengthSquared() > 0 ? Vector2.Normalize(new Vector2(-d.Y, d.X)) * half : Vector2.Zero;
            var off = new Vector3(side.X, 0, side.Y);
            Vector4 ca = p.Colors[s], cb = p.Colors[s + 1];
            Put(m, v++, a - off, ca, alpha); Put(m, v++, a + off, ca, alpha); Put(m, v++, b + off, cb, alpha);
            Put(m, v++, a - off, ca, alpha); Put(m, v++, b + off, cb, alpha); Put(m, v++, b - off, cb, alpha);
        }
        for (int i = 0; i < n * 2; i++) m.TexCoords[i] = 0;
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    static void Put(RlMesh m, int i, Vector3 p, Vector4 c, float alpha)
    {
        m.Vertices[i * 3] = p.X;
        m.Vertices[i * 3 + 1] = p.Y;
        m.Vertices[i * 3 + 2] = p.Z;
        m.Colors[i * 4] = GpuMeshes.ToByte(c.X);
        m.Colors[i * 4 + 1] = GpuMeshes.ToByte(c.Y);
        m.Colors[i * 4 + 2] = GpuMeshes.ToByte(c.Z);
        m.Colors[i * 4 + 3] = GpuMeshes.ToByte(c.W * alpha);
    }

    public void Dispose()
    {
        foreach (var u in uploads.Values)
        {
            Raylib.UnloadMesh(u.Full);
            Raylib.UnloadMesh(u.Faded);
        }
        uploads.Clear();
    }
}
