using System.Numerics;

namespace Exam3D.Content;

/// <summary>
/// Vertex data of one generated mesh in our space: positions, normals, colours, texture coordinates and
/// triangles. Every face is added with its outward normal and wound from it, so facing never depends on the
/// order in which a shape lists its corners.
/// </summary>
public sealed class MeshData
{
    // Our renderer indexes with 16 bits; a mesh stays below that.
    public const int MaxVertices = 65535;

    public List<Vector3> Positions { get; } = new();
    public List<Vector3> Normals { get; } = new();
    public List<Vector4> Colors { get; } = new();
    public List<Vector2> Uvs { get; } = new();
    /// <summary>Triangles, already in glTF's front-face order.</summary>
    public List<int> Indices { get; } = new();

    public int VertexCount => Positions.Count;
    public bool IsEmpty => Indices.Count == 0;

    public int Vertex(Vector3 p, Vector3 n, Vector4 color, Vector2 uv = default)
    {
        if (Positions.Count >= MaxVertices) throw new InvalidOperationException("mesh over 65,535 vertices: split it");
        Positions.Add(p);
        Normals.Add(n);
        Colors.Add(color);
        Uvs.Add(uv);
        return Positions.Count - 1;
    }

    public void Triangle(int a, int b, int c, Vector3 outward)
    {
        var (x, y, z) = GltfSpace.FrontFacing(Positions[a], Positions[b], Positions[c], outward, a, b, c);
        Indices.Add(x); Indices.Add(y); Indices.Add(z);
    }

    /// <summary>
    /// A soft glow round <paramref name="centre"/>: three crossed discs, one in each axis plane, opaque in the
    /// middle and fading to nothing at <paramref name="radius"/> (by vertex alpha), so it shows from every side.
    /// </summary>
    public void Halo(Vector3 centre, float radius, int segments = 16)
    {
        var planes = new (Vector3 U, Vector3 V, Vector3 N)[] { (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ), (Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX), (Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY) };
        foreach (var (u, v, n) in planes)
        {
            int middle = Vertex(centre, n, Vector4.One);
            int first = Positions.Count;
            for (int i = 0; i < segments; i++)
            {
                float a = i * MathF.Tau / segments;
                Vertex(centre + (u * MathF.Cos(a) + v * MathF.Sin(a)) * radius, n, new Vector4(1, 1, 1, 0));
            }
            for (int i = 0; i < segments; i++) Triangle(middle, first + i, first + (i + 1) % segments, n);
        }
    }

    /// <summary>A flat quad (corners in order around it) facing <paramref name="n"/>.</summary>
    public void Quad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 n, Vector4 color, float uvScale = 0)
    {
        Vector2 Uv(Vector3 p) => uvScale == 0 ? default : new Vector2(p.X, p.Z) * uvScale;
        int a = Vertex(p0, n, color, Uv(p0)), b = Vertex(p1, n, color, Uv(p1));
        int c = Vertex(p2, n, color, Uv(p2)), d = Vertex(p3, n, color, Uv(p3));
        Triangle(a, b, c, n);
        Triangle(a, c, d, n);
    }

    /// <summary>A flat convex polygon (corners in order around it) facing <paramref name="n"/>.</summary>
    public void Polygon(IReadOnlyList<Vector3> corners, Vector3 n, Vector4 color)
    {
        int first = Vertex(corners[0], n, color);
        int prev = Vertex(corners[1], n, color);
        for (int i = 2; i < corners.Count; i++)
        {
            int cur = Vertex(corners[i], n, color);
            Triangle(first, prev, cur, n);
            prev = cur;
        }
    }

    /// <summary>A box, turned <paramref name="yaw"/> degrees about the vertical through its centre.</summary>
    public void Box(Vector3 centre, Vector3 size, Vector4 color, float yaw = 0, bool bottom = true)
    {
        var rot = Matrix4x4.CreateRotationY(yaw * MathF.PI / 180f);
        var h = size / 2;
        Vector3 P(float x, float y, float z) => centre + Vector3.Transform(new Vector3(x * h.X, y * h.Y, z * h.Z), rot);
        Vector3 N(Vector3 v) => Vector3.TransformNormal(v, rot);
        Quad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1), N(Vector3.UnitX), color);
        Quad(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), N(-Vector3.UnitX), color);
        Quad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), Vector3.UnitY, color);
        if (bottom) Quad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), -Vector3.UnitY, color);
        Quad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), N(Vector3.UnitZ), color);
        Quad(P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1), N(-Vector3.UnitZ), color);
    }

    /// <summary>A box given by two opposite corners, in any order.</summary>
    public void BoxBetween(Vector3 a, Vector3 b, Vector4 color) => Box((a + b) / 2, Vector3.Abs(b - a), color);

    /// <summary>
    /// A prism: a convex profile in the (z, y) plane, listed around it, extruded along x from
    /// <paramref name="x0"/> to <paramref name="x1"/>; <paramref name="sides"/> colours the two end caps.
    /// </summary>
    public void ExtrudeX(IReadOnlyList<Vector2> profileZY, float x0, float x1, Vector4 color, Vector4? sides = null)
    {
        int n = profileZY.Count;
        var centre = Vector2.Zero;
        foreach (var p in profileZY) centre += p;
        centre /= n;
        for (int i = 0; i < n; i++)
        {
            var a = profileZY[i];
            var b = profileZY[(i + 1) % n];
            var edge = b - a;
            var outward2 = new Vector2(edge.Y, -edge.X);
            if (Vector2.Dot(outward2, (a + b) / 2 - centre) < 0) outward2 = -outward2;
            if (outward2.LengthSquared() < 1e-12f) continue;
            var nrm = Vector3.Normalize(new Vector3(0, outward2.Y, outward2.X));
            Quad(new(x0, a.Y, a.X), new(x1, a.Y, a.X), new(x1, b.Y, b.X), new(x0, b.Y, b.X), nrm, color);
        }
        var capColor = sides ?? color;
        Polygon(profileZY.Select(p => new Vector3(x0, p.Y, p.X)).ToList(), -Vector3.UnitX, capColor);
        Polygon(profileZY.Select(p => new Vector3(x1, p.Y, p.X)).ToList(), Vector3.UnitX, capColor);
    }

    /// <summary>
    /// A tyre-like cylinder about the x axis through <paramref name="centre"/>: tread, both side walls, and
    /// on the side <paramref name="outerSign"/> (−1 or +1 along x) a rim disc whose sectors alternate two
    /// colours, so that its turning shows.
    /// </summary>
    public void Wheel(Vector3 centre, float radius, float width, float rimRadius, int outerSign,
        Vector4 tyre, Vector4 rim, Vector4 rimDark, int segments = 24)
    {
        float hx = width / 2;
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
            Vector3 R(float a, float r, float x) => centre + new Vector3(x, MathF.Sin(a) * r, MathF.Cos(a) * r);
            var nMid = new Vector3(0, MathF.Sin((a0 + a1) / 2), MathF.Cos((a0 + a1) / 2));
            Quad(R(a0, radius, -hx), R(a1, radius, -hx), R(a1, radius, hx), R(a0, radius, hx), nMid, tyre);
            foreach (int side in new[] { -1, 1 })
            {
                var n = new Vector3(side, 0, 0);
                float x = side * hx;
                bool outer = side == outerSign;
                float inner = outer ? rimRadius : 0;
                if (outer)
                {
                    // Tyre wall ring, then a rim sitting a little proud of it.
                    Quad(R(a0, inner, x), R(a0, radius, x), R(a1, radius, x), R(a1, inner, x), n, tyre);
                    var c = centre + new Vector3(x + side * 0.012f, 0, 0);
                    int ic = Vertex(c, n, rim);
                    var col = (i % 4) < 2 ? rim : rimDark;
                    int i0 = Vertex(R(a0, rimRadius, x + side * 0.008f), n, col);
                    int i1 = Vertex(R(a1, rimRadius, x + side * 0.008f), n, col);
                    Triangle(ic, i0, i1, n);
                }
                else
                {
                    int ic = Vertex(centre + new Vector3(x, 0, 0), n, tyre);
                    int i0 = Vertex(R(a0, radius, x), n, tyre);
                    int i1 = Vertex(R(a1, radius, x), n, tyre);
                    Triangle(ic, i0, i1, n);
                }
            }
        }
    }

    /// <summary>A vertical frustum (a cone when <paramref name="topRadius"/> is 0) standing on <paramref name="baseCentre"/>.</summary>
    public void Frustum(Vector3 baseCentre, float baseRadius, float topRadius, float height, Vector4 color, int segments = 10)
    {
        float slope = (baseRadius - topRadius) / height;
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments, am = (a0 + a1) / 2;
            Vector3 Ring(float a, float r, float y) => baseCentre + new Vector3(MathF.Sin(a) * r, y, MathF.Cos(a) * r);
            var n = Vector3.Normalize(new Vector3(MathF.Sin(am), slope, MathF.Cos(am)));
            if (topRadius <= 0)
            {
                int t = Vertex(baseCentre + new Vector3(0, height, 0), n, color);
                int b0 = Vertex(Ring(a0, baseRadius, 0), n, color), b1 = Vertex(Ring(a1, baseRadius, 0), n, color);
                Triangle(t, b0, b1, n);
            }
            else
                Quad(Ring(a0, baseRadius, 0), Ring(a1, baseRadius, 0), Ring(a1, topRadius, height), Ring(a0, topRadius, height), n, color);
            int d = Vertex(baseCentre, -Vector3.UnitY, color);
            int d0 = Vertex(Ring(a0, baseRadius, 0), -Vector3.UnitY, color), d1 = Vertex(Ring(a1, baseRadius, 0), -Vector3.UnitY, color);
            Triangle(d, d0, d1, -Vector3.UnitY);
        }
    }

    /// <summary>
    /// A flat band of <paramref name="width"/> metres along a polyline of ground points (x, z) at height
    /// <paramref name="y"/>, facing up: lane lines, kerb tops, roads.
    /// </summary>
    public void Band(IReadOnlyList<Vector2> pathXZ, float width, float y, Vector4 color, float uvScale = 0)
    {
        if (pathXZ.Count < 2) return;
        var left = new Vector3[pathXZ.Count];
        var right = new Vector3[pathXZ.Count];
        for (int i = 0; i < pathXZ.Count; i++)
        {
            var d = pathXZ[Math.Min(i + 1, pathXZ.Count - 1)] - pathXZ[Math.Max(i - 1, 0)];
            d = Vector2.Normalize(d);
            // To the right of the direction of travel is (dz, −dx) in our (x, z) plane.
            var r = new Vector2(d.Y, -d.X) * (width / 2);
            left[i] = new Vector3(pathXZ[i].X - r.X, y, pathXZ[i].Y - r.Y);
            right[i] = new Vector3(pathXZ[i].X + r.X, y, pathXZ[i].Y + r.Y);
        }
        for (int i = 0; i + 1 < pathXZ.Count; i++)
            Quad(left[i], right[i], right[i + 1], left[i + 1], Vector3.UnitY, color, uvScale);
    }

    /// <summary>A dashed band: <paramref name="dash"/> metres painted, <paramref name="gap"/> metres bare.</summary>
    public void DashedBand(IReadOnlyList<Vector2> pathXZ, float width, float y, Vector4 color, float dash, float gap)
    {
        foreach (var piece in Paths.Dashes(pathXZ, dash, gap)) Band(piece, width, y, color);
    }

    /// <summary>Appends another mesh's triangles.</summary>
    public void Append(MeshData other)
    {
        int offset = VertexCount;
        if (offset + other.VertexCount > MaxVertices) throw new InvalidOperationException("mesh over 65,535 vertices: split it");
        Positions.AddRange(other.Positions);
        Normals.AddRange(other.Normals);
        Colors.AddRange(other.Colors);
        Uvs.AddRange(other.Uvs);
        Indices.AddRange(other.Indices.Select(i => i + offset));
    }
}
