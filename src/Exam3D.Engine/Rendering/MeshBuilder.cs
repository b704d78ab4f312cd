using System.Numerics;

namespace Exam3D.Engine.Rendering;

/// <summary>One piece of a combined mesh: a mesh placed by a transform and tinted with a vertex colour.</summary>
public readonly record struct MeshPiece(Mesh Mesh, Matrix4x4 Transform, Vector4 Color)
{
    public MeshPiece(Mesh mesh, Vector3 offset, Vector4 color) : this(mesh, Matrix4x4.CreateTranslation(offset), color) { }
}

/// <summary>
/// Simple shapes for generated content and tests. Every face is wound clockwise seen from outside
/// (<see cref="Mesh.Winding"/>): each quad is checked against its outward normal, so the order cannot drift.
/// </summary>
public static class MeshBuilder
{
    /// <summary>A box centred on the origin, with flat faces.</summary>
    public static Mesh Box(Vector3 size, Vector4? color = null)
    {
        var b = new Builder();
        var h = size / 2;
        Vector3[] normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in normals)
        {
            // Two axes across the face; the quad is re-wound by its normal anyway.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            var c = n * h;
            var hu = u * h;
            var hv = v * h;
            b.Quad(c - hu - hv, c + hu - hv, c + hu + hv, c - hu + hv, n, new(0, 1), new(1, 1), new(1, 0), new(0, 0));
        }
        return b.ToMesh("Box", color);
    }

    /// <summary>A cylinder lying along x, centred on the origin (a tyre): <paramref name="width"/> along x.</summary>
    public static Mesh Cylinder(float radius, float width, int segments = 24, Vector4? color = null)
    {
        if (segments < 3) throw new ArgumentOutOfRangeException(nameof(segments), "a cylinder needs at least 3 segments");
        var b = new Builder();
        float hx = width / 2;
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
            var d0 = new Vector3(0, MathF.Cos(a0), MathF.Sin(a0));
            var d1 = new Vector3(0, MathF.Cos(a1), MathF.Sin(a1));
            float u0 = (float)i / segments, u1 = (float)(i + 1) / segments;
            // Side: smooth normals pointing out from the axle.
            b.QuadSmooth(
                new Vector3(-hx, 0, 0) + d0 * radius, d0, new(u0, 1),
                new Vector3(hx, 0, 0) + d0 * radius, d0, new(u0, 0),
                new Vector3(hx, 0, 0) + d1 * radius, d1, new(u1, 0),
                new Vector3(-hx, 0, 0) + d1 * radius, d1, new(u1, 1),
                (d0 + d1) / 2);
            // Caps: flat, facing along ±x.
            foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
            {
                var n = new Vector3(side, 0, 0);
                var centre = new Vector3(side * hx, 0, 0);
                b.Triangle(centre, centre + d0 * radius, centre + d1 * radius, n,
                    new(0.5f, 0.5f), new(0.5f + d0.Z / 2, 0.5f - d0.Y / 2), new(0.5f + d1.Z / 2, 0.5f - d1.Y / 2));
            }
        }
        return b.ToMesh("Cylinder", color);
    }

    /// <summary>Level ground facing +y, centred on the origin; UVs repeat every <paramref name="tileSize"/> metres.</summary>
    public static Mesh Plane(float width, float depth, float tileSize = 1f, Vector4? color = null)
    {
        if (!(tileSize > 0)) throw new ArgumentOutOfRangeException(nameof(tileSize), "tile size must be positive");
        var b = new Builder();
        float hx = width / 2, hz = depth / 2;
        Vector2 Uv(float x, float z) => new(x / tileSize, -z / tileSize);
        b.Quad(new(-hx, 0, -hz), new(hx, 0, -hz), new(hx, 0, hz), new(-hx, 0, hz), Vector3.UnitY,
            Uv(-hx, -hz), Uv(hx, -hz), Uv(hx, hz), Uv(-hx, hz));
        return b.ToMesh("Plane", color);
    }

    /// <summary>An upright rectangle in the xy plane facing −z (towards a camera that looks along +z).</summary>
    public static Mesh Quad(float width, float height, Vector4? color = null)
    {
        var b = new Builder();
        float hx = width / 2, hy = height / 2;
        b.Quad(new(-hx, -hy, 0), new(-hx, hy, 0), new(hx, hy, 0), new(hx, -hy, 0), -Vector3.UnitZ,
            new(0, 1), new(0, 0), new(1, 0), new(1, 1));
        return b.ToMesh("Quad", color);
    }

    /// <summary>
    /// Merges pieces into one mesh, each placed by its transform and tinted with its colour (times any vertex
    /// colours it already has), so a car body of several boxes draws in one call.
    /// </summary>
    public static Mesh Combine(IEnumerable<MeshPiece> pieces, string name = "Combined")
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var colors = new List<Vector4>();
        var indices = new List<int>();
        foreach (var p in pieces)
        {
            var m = p.Mesh;
            int start = positions.Count;
            Matrix4x4.Invert(p.Transform, out var inverse);
            var normalMatrix = Matrix4x4.Transpose(inverse);
            for (int i = 0; i < m.Positions.Length; i++)
            {
                positions.Add(Vector3.Transform(m.Positions[i], p.Transform));
                var n = m.Normals != null && i < m.Normals.Length ? m.Normals[i] : Vector3.UnitY;
                var tn = Vector3.TransformNormal(n, normalMatrix);
                normals.Add(tn.LengthSquared() > 0 ? Vector3.Normalize(tn) : Vector3.UnitY);
                uvs.Add(m.Uvs != null && i < m.Uvs.Length ? m.Uvs[i] : Vector2.Zero);
                var c = m.Colors != null && i < m.Colors.Length ? m.Colors[i] : Vector4.One;
                colors.Add(c * p.Color);
            }
            // A mirroring transform turns the winding inside out: swap two corners back.
            bool mirrored = p.Transform.GetDeterminant() < 0;
            for (int t = 0; t + 2 < m.Indices.Length; t += 3)
            {
                indices.Add(start + m.Indices[t]);
                indices.Add(start + m.Indices[mirrored ? t + 2 : t + 1]);
                indices.Add(start + m.Indices[mirrored ? t + 1 : t + 2]);
            }
        }
        return new Mesh
        {
            Name = name, Positions = positions.ToArray(), Normals = normals.ToArray(), Uvs = uvs.ToArray(),
            Colors = colors.ToArray(), Indices = indices.ToArray(),
        };
    }

    /// <summary>Outward normal of triangle (a, b, c) under the clockwise rule.</summary>
    public static Vector3 FaceNormal(Vector3 a, Vector3 b, Vector3 c) => Vector3.Cross(b - a, c - a);

    sealed class Builder
    {
        readonly List<Vector3> positions = new();
        readonly List<Vector3> normals = new();
        readonly List<Vector2> uvs = new();
        readonly List<int> indices = new();

        int Add(Vector3 p, Vector3 n, Vector2 uv)
        {
            positions.Add(p);
            normals.Add(n);
            uvs.Add(uv);
            return positions.Count - 1;
        }

        public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 n, Vector2 ua, Vector2 ub, Vector2 uc)
        {
            int ia = Add(a, n, ua), ib = Add(b, n, ub), ic = Add(c, n, uc);
            if (Vector3.Dot(FaceNormal(a, b, c), n) >= 0) indices.AddRange([ia, ib, ic]);
            else indices.AddRange([ia, ic, ib]);
        }

        public void Quad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 n, Vector2 u0, Vector2 u1, Vector2 u2, Vector2 u3) =>
            QuadSmooth(p0, n, u0, p1, n, u1, p2, n, u2, p3, n, u3, n);

        /// <summary>Corners in loop order, either way round; <paramref name="outward"/> decides the winding.</summary>
        public void QuadSmooth(Vector3 p0, Vector3 n0, Vector2 u0, Vector3 p1, Vector3 n1, Vector2 u1,
            Vector3 p2, Vector3 n2, Vector2 u2, Vector3 p3, Vector3 n3, Vector2 u3, Vector3 outward)
        {
            int i0 = Add(p0, n0, u0), i1 = Add(p1, n1, u1), i2 = Add(p2, n2, u2), i3 = Add(p3, n3, u3);
            if (Vector3.Dot(FaceNormal(p0, p1, p2), outward) >= 0) indices.AddRange([i0, i1, i2, i0, i2, i3]);
            else indices.AddRange([i0, i2, i1, i0, i3, i2]);
        }

        public Mesh ToMesh(string name, Vector4? color) => new()
        {
            Name = name, Positions = positions.ToArray(), Normals = normals.ToArray(), Uvs = uvs.ToArray(),
            Colors = color is { } c ? Enumerable.Repeat(c, positions.Count).ToArray() : null,
            Indices = indices.ToArray(),
        };
    }
}
