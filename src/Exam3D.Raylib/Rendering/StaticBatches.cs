using System.Numerics;
using System.Runtime.CompilerServices;
using Exam3D.Engine.Rendering;

namespace Exam3D.Raylib.Rendering;

/// <summary>One merged piece of still scenery: every still part of one look within one ground cell, in world space.</summary>
public sealed class StaticBatch
{
    internal StaticBatch(Mesh mesh, SurfaceKey surface, int layer) { Mesh = mesh; Surface = surface; Layer = layer; }
    public Mesh Mesh { get; }
    public SurfaceKey Surface { get; }
    public int Layer { get; }

    /// <summary>Side of a lamp tile in metres: about a lamp's reach, so a lamp meets a few.</summary>
    public const float LampTileSize = 4f;

    IReadOnlyList<MeshTile>? lampTiles;

    /// <summary>
    /// The batch cut into square tiles (each triangle in the tile of its centre), made when a lamp first reaches
    /// the batch: the lamps' added pass redraws only the tiles a lamp reaches, each clipped to the part of its own
    /// box within reach, not the whole cell with every tree and post in it.
    /// </summary>
    public IReadOnlyList<MeshTile> LampTiles => lampTiles ??= MeshTiles.Cut(Mesh, LampTileSize);
}

/// <summary>
/// The still scenery (renderers marked <see cref="MeshRenderer.Static"/>, a loaded venue) merged into a few
/// meshes: one per look and ground cell, so a venue of hundreds of parts costs a few draws and the cells the
/// camera cannot see are still culled. Built again only when the set of still renderers changes, and then only
/// the cells whose parts changed: a video fading the tree before the car merges that tree's cell again, not the
/// venue.
/// </summary>
public sealed class StaticBatches
{
    /// <summary>Side of a ground cell in metres: small enough to cull, large enough to keep draws few.</summary>
    public const float CellSize = 50f;

    long signature = -1;

    /// <summary>The batches of the last merge by look and cell, with the parts (and their meshes' versions) each was made of.</summary>
    Dictionary<(SurfaceKey, int, int, int), (MeshRenderer[] Parts, int[] Versions, StaticBatch Batch)> built = new();

    public IReadOnlyList<StaticBatch> Batches { get; private set; } = [];

    /// <summary>Takes this frame's still renderers, in scene order; merges again when they differ from the last.</summary>
    public void Update(List<MeshRenderer> still)
    {
        long s = still.Count;
        foreach (var r in still) s = s * 31 + RuntimeHelpers.GetHashCode(r) + r.Mesh!.Version * 7919L;
        if (s == signature) return;
        signature = s;
        Batches = Merge(still);
    }

    List<StaticBatch> Merge(List<MeshRenderer> renderers)
    {
        var groups = new Dictionary<(SurfaceKey, int, int, int), List<MeshRenderer>>();
        foreach (var r in renderers)
        {
            var (min, max) = r.Mesh!.Bounds();
            var centre = Vector3.Transform((min + max) / 2, r.Owner.LocalToWorld);
            var key = (SurfaceKey.Of(r.Material), r.Owner.Layer, (int)MathF.Floor(centre.X / CellSize), (int)MathF.Floor(centre.Z / CellSize));
            if (!groups.TryGetValue(key, out var list)) groups[key] = list = new List<MeshRenderer>();
            list.Add(r);
        }
        var result = new List<StaticBatch>(groups.Count);
        var now = new Dictionary<(SurfaceKey, int, int, int), (MeshRenderer[], int[], StaticBatch)>(groups.Count);
        foreach (var (key, list) in groups)
        {
            var parts = list.ToArray();
            var versions = Array.ConvertAll(parts, r => r.Mesh!.Version);
            var (surface, layer, cx, cz) = key;
            var batch = built.TryGetValue(key, out var old) && old.Parts.AsSpan().SequenceEqual(parts) && old.Versions.AsSpan().SequenceEqual(versions)
                ? old.Batch
                : new StaticBatch(Combine(list, $"still {cx},{cz}"), surface, layer);
            now[key] = (parts, versions, batch);
            result.Add(batch);
        }
        built = now;
        return result;
    }

    /// <summary>The renderers' meshes placed in world space as one mesh, with normals and winding kept right.</summary>
    public static Mesh Combine(List<MeshRenderer> renderers, string name)
    {
        int vertices = 0, indices = 0;
        foreach (var r in renderers) { vertices += r.Mesh!.Positions.Length; indices += r.Mesh.Indices.Length; }
        var pos = new Vector3[vertices];
        var nor = new Vector3[vertices];
        var uv = new Vector2[vertices];
        var col = new Vector4[vertices];
        var idx = new int[indices];
        int v = 0, i = 0;
        foreach (var r in renderers)
        {
            var m = r.Mesh!;
            var world = r.Owner.LocalToWorld;
            Matrix4x4.Invert(world, out var inverse);
            var normalMatrix = Matrix4x4.Transpose(inverse);
            var normals = m.Normals is { } n && n.Length == m.Positions.Length ? n : MeshSplitter.ComputeNormals(m);
            for (int k = 0; k < m.Positions.Length; k++)
            {
                pos[v + k] = Vector3.Transform(m.Positions[k], world);
                var wn = Vector3.TransformNormal(normals[k], normalMatrix);
                nor[v + k] = wn.LengthSquared() > 0 ? Vector3.Normalize(wn) : Vector3.UnitY;
                uv[v + k] = m.Uvs is { } u && k < u.Length ? u[k] : Vector2.Zero;
                col[v + k] = m.Colors is { } c && k < c.Length ? c[k] : Vector4.One;
            }
            // A mirroring placement turns the triangles over: swap two corners to keep their front.
            bool mirrored = world.GetDeterminant() < 0;
            for (int t = 0; t + 2 < m.Indices.Length; t += 3)
            {
                idx[i++] = m.Indices[t] + v;
                idx[i++] = m.Indices[mirrored ? t + 2 : t + 1] + v;
                idx[i++] = m.Indices[mirrored ? t + 1 : t + 2] + v;
            }
            v += m.Positions.Length;
        }
        return new Mesh { Name = name, Positions = pos, Normals = nor, Uvs = uv, Colors = col, Indices = idx[..i] };
    }
}
