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
/// Draws the scene's <see cref="PathRenderer"/>s as flat ribbons, unlit, in their vertex colours: the shown part
/// in full colour, the rest faded. A path is uploaded when its points change, in pieces of
/// <see cref="ChunkSegments"/> segments, each twice: in full colours and in faded colours, so that a frame draws
/// a range of each and moving along the path costs no upload. Each piece is judged against the camera's view in
/// stretches of <see cref="CullSegments"/> segments and only the stretches it may see are drawn: an hour-long
/// path costs what is on screen, even where a long exam drives the same yards lap after lap. Depth is written and
/// only a nearer fragment passes (<see cref="GlDepthFunction"/>): where the path lies over itself a pixel is drawn
/// once, by the part drawn first, which is the shown part, as the path is drawn in its order. That keeps the
/// fade even and spares shading and blending every lap over the last.
/// </summary>
public sealed unsafe class PathDrawer : IDisposable
{
    public const int ChunkSegments = 256, CullSegments = 32;

    sealed record Stretch(Vector3 Min, Vector3 Max);
    sealed record Chunk(int First, int Count, RlMesh Full, RlMesh Faded, Vector3 Min, Vector3 Max, Stretch[] Stretches);
    sealed record Upload(int Version, Chunk[] Chunks);

    readonly RlMaterial material = Raylib.LoadMaterialDefault();
    readonly Dictionary<PathRenderer, Upload> uploads = new(ReferenceEqualityComparer.Instance);

    /// <summary>Pieces drawn from in the last call (for figures and tests).</summary>
    public int LastChunksDrawn { get; private set; }
    /// <summary>Segments drawn in the last call, shown and faded.</summary>
    public int LastSegmentsDrawn { get; private set; }

    /// <param name="viewProjection">The camera's world-to-clip matrix (row vectors), to skip what it cannot see.</param>
    public void Draw(Scene scene, Camera camera, Matrix4x4 viewProjection)
    {
        LastChunksDrawn = LastSegmentsDrawn = 0;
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
                BeginRibbons();
                GlDepthFunction.FirstDrawnWins();
                any = true;
            }
            int shown = Math.Clamp(p.ShownPoints - 1, 0, p.Points.Count - 1);
            foreach (var c in UploadOf(p).Chunks)
            {
                if (!InView(c.Min, c.Max, viewProjection)) continue;
                int shownHere = Math.Clamp(shown - c.First, 0, c.Count);
                bool drew = false;
                // Runs of neighbouring stretches in view, each drawn in one call per colouring.
                for (int k = 0; k < c.Stretches.Length;)
                {
                    if (!InView(c.Stretches[k].Min, c.Stretches[k].Max, viewProjection)) { k++; continue; }
                    int from = k;
                    while (k < c.Stretches.Length && InView(c.Stretches[k].Min, c.Stretches[k].Max, viewProjection)) k++;
                    int a = from * CullSegments, b = Math.Min(c.Count, k * CullSegments);
                    DrawRange(c.Full, a, Math.Min(b, shownHere));
                    DrawRange(c.Faded, Math.Max(a, shownHere), b);
                    LastSegmentsDrawn += b - a;
                    drew = true;
                }
                if (drew) LastChunksDrawn++;
            }
        }
        if (!any) return;
        EndRibbons();
        GlDepthFunction.Restore();
        Rlgl.DrawRenderBatchActive();
        GlSpace.CullOurBackFaces();
    }

    /// <summary>The default shader in white over the default texture, with the camera's matrices, as raylib's
    /// mesh drawing sets them for an untransformed mesh; the ranges are then drawn straight from their arrays.</summary>
    void BeginRibbons()
    {
        var shader = material.Shader;
        Rlgl.EnableShader(shader.Id);
        int colour = shader.Locs[(int)ShaderLocationIndex.ColorDiffuse];
        if (colour != -1)
        {
            var white = Vector4.One;
            Rlgl.SetUniform(colour, &white, (int)ShaderUniformDataType.Vec4, 1);
        }
        var mvp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        Rlgl.SetUniformMatrix(shader.Locs[(int)ShaderLocationIndex.MatrixMvp], mvp);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(Rlgl.GetTextureIdDefault());
        int slot = 0;
        int texture = shader.Locs[(int)ShaderLocationIndex.MapAlbedo];
        if (texture != -1) Rlgl.SetUniform(texture, &slot, (int)ShaderUniformDataType.Int, 1);
    }

    static void EndRibbons()
    {
        Rlgl.DisableVertexArray();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    /// <summary>Segments [<paramref name="from"/>, <paramref name="to"/>) of a piece's ribbon.</summary>
    static void DrawRange(RlMesh mesh, int from, int to)
    {
        if (to <= from) return;
        Rlgl.EnableVertexArray(mesh.VaoId);
        Rlgl.DrawVertexArray(from * 6, (to - from) * 6);
    }

    /// <summary>False when all eight corners of the box lie beyond one of the clip planes.</summary>
    static bool InView(Vector3 min, Vector3 max, Matrix4x4 viewProjection)
    {
        int left = 0, right = 0, below = 0, above = 0, near = 0, far = 0;
        for (int k = 0; k < 8; k++)
        {
            var corner = new Vector3((k & 1) == 0 ? min.X : max.X, (k & 2) == 0 ? min.Y : max.Y, (k & 4) == 0 ? min.Z : max.Z);
            var c = Vector4.Transform(new Vector4(corner, 1), viewProjection);
            if (c.X < -c.W) left++;
            if (c.X > c.W) right++;
            if (c.Y < -c.W) below++;
            if (c.Y > c.W) above++;
            if (c.Z < -c.W) near++;
            if (c.Z > c.W) far++;
        }
        return left < 8 && right < 8 && below < 8 && above < 8 && near < 8 && far < 8;
    }

    Upload UploadOf(PathRenderer p)
    {
        if (uploads.TryGetValue(p, out var u))
        {
            if (u.Version == p.Version) return u;
            Unload(u);
        }
        int segments = p.Points.Count - 1;
        var chunks = new Chunk[(segments + ChunkSegments - 1) / ChunkSegments];
        float half = p.Width / 2;
        for (int i = 0; i < chunks.Length; i++)
        {
            int first = i * ChunkSegments, count = Math.Min(ChunkSegments, segments - first);
            var (min, max) = Bounds(p, first, count);
            var pad = new Vector3(half, 0.01f, half);
            var stretches = new Stretch[(count + CullSegments - 1) / CullSegments];
            for (int k = 0; k < stretches.Length; k++)
            {
                var (lo, hi) = Bounds(p, first + k * CullSegments, Math.Min(CullSegments, count - k * CullSegments));
                stretches[k] = new Stretch(lo - pad, hi + pad);
            }
            chunks[i] = new Chunk(first, count, Ribbon(p, first, count, 1f), Ribbon(p, first, count, p.FadedAlpha),
                min - pad, max + pad, stretches);
        }
        u = new Upload(p.Version, chunks);
        uploads[p] = u;
        return u;
    }

    /// <summary>The box round the points of <paramref name="count"/> segments from <paramref name="first"/>.</summary>
    static (Vector3 Min, Vector3 Max) Bounds(PathRenderer p, int first, int count)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int s = first; s <= first + count; s++)
        {
            min = Vector3.Min(min, p.Points[s]);
            max = Vector3.Max(max, p.Points[s]);
        }
        return (min, max);
    }

    /// <summary>Two triangles a segment, across the segment's direction on the ground plane.</summary>
    static RlMesh Ribbon(PathRenderer p, int first, int count, float alpha)
    {
        int n = count * 6;
        var m = new RlMesh { VertexCount = n, TriangleCount = count * 2 };
        m.Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        m.TexCoords = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float)));
        m.Colors = (byte*)Raylib.MemAlloc((uint)(n * 4));
        float half = p.Width / 2;
        int v = 0;
        for (int k = 0; k < count; k++)
        {
            int s = first + k;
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

    static void Unload(Upload u)
    {
        foreach (var c in u.Chunks)
        {
            Raylib.UnloadMesh(c.Full);
            Raylib.UnloadMesh(c.Faded);
        }
    }

    public void Dispose()
    {
        foreach (var u in uploads.Values) Unload(u);
        uploads.Clear();
    }
}
