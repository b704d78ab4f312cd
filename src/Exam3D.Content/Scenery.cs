using System.Numerics;

namespace Exam3D.Content;

/// <summary>Shared pieces of venue dressing: colours, trees, poles, fences, buildings, a generated asphalt texture.</summary>
public static class Scenery
{
    public static readonly Vector4 Asphalt = new(0.30f, 0.30f, 0.32f, 1);
    public static readonly Vector4 Grass = new(0.30f, 0.52f, 0.22f, 1);
    public static readonly Vector4 White = new(0.95f, 0.95f, 0.93f, 1);
    public static readonly Vector4 Yellow = new(0.96f, 0.78f, 0.12f, 1);
    public static readonly Vector4 Concrete = new(0.62f, 0.62f, 0.60f, 1);
    public static readonly Vector4 Kerb = new(0.72f, 0.72f, 0.70f, 1);
    public static readonly Vector4 Pavement = new(0.58f, 0.55f, 0.52f, 1);
    public static readonly Vector4 Metal = new(0.55f, 0.57f, 0.60f, 1);
    public static readonly Vector4 Bark = new(0.36f, 0.25f, 0.15f, 1);
    public static readonly Vector4 Leaves = new(0.16f, 0.40f, 0.16f, 1);
    public static readonly Vector4 LeavesLight = new(0.24f, 0.48f, 0.18f, 1);
    public static readonly Vector4 Glass = new(0.16f, 0.24f, 0.32f, 1);

    /// <summary>A new piece of scenery, added to <paramref name="pieces"/>: one tree, one pole, one building.</summary>
    public static MeshData Piece(List<MeshData> pieces)
    {
        var m = new MeshData();
        pieces.Add(m);
        return m;
    }

    /// <summary>A conifer-like tree about <paramref name="height"/> metres tall.</summary>
    public static void Tree(MeshData m, Vector2 at, float height)
    {
        var p = new Vector3(at.X, 0, at.Y);
        m.Frustum(p, 0.18f * height / 7, 0.10f * height / 7, height * 0.35f, Bark, 6);
        m.Frustum(p + new Vector3(0, height * 0.25f, 0), height * 0.30f, 0, height * 0.45f, Leaves, 8);
        m.Frustum(p + new Vector3(0, height * 0.50f, 0), height * 0.22f, 0, height * 0.50f, LeavesLight, 8);
    }

    /// <summary>A street lamp: a pole with an arm reaching toward <paramref name="armYaw"/> and a lamp head.</summary>
    public static void LightPole(MeshData m, Vector2 at, float armYaw, float height = 9f)
    {
        var p = new Vector3(at.X, 0, at.Y);
        m.Frustum(p, 0.14f, 0.08f, height, Metal, 8);
        var dir = new Vector3(MathF.Sin(armYaw * MathF.PI / 180), 0, MathF.Cos(armYaw * MathF.PI / 180));
        m.Box(p + new Vector3(0, height - 0.1f, 0) + dir * 0.9f, new Vector3(0.08f, 0.08f, 1.8f), Metal, armYaw);
        m.Box(p + new Vector3(0, height - 0.22f, 0) + dir * 1.7f, new Vector3(0.3f, 0.14f, 0.6f), new Vector4(0.9f, 0.9f, 0.8f, 1), armYaw);
    }

    /// <summary>A post-and-rail fence along a closed or open polyline of ground points.</summary>
    public static void Fence(MeshData m, IReadOnlyList<Vector2> line, float spacing = 3f)
    {
        var post = new Vector4(0.35f, 0.38f, 0.36f, 1);
        var rail = new Vector4(0.50f, 0.56f, 0.52f, 1);
        for (int i = 0; i + 1 < line.Count; i++)
        {
            var a = line[i];
            var b = line[i + 1];
            float len = Vector2.Distance(a, b);
            var d = (b - a) / len;
            float yaw = MathF.Atan2(d.X, d.Y) * 180 / MathF.PI;
            int n = Math.Max(1, (int)MathF.Round(len / spacing));
            for (int k = 0; k < n; k++)
            {
                var q = Vector2.Lerp(a, b, k / (float)n);
                m.Box(new Vector3(q.X, 0.9f, q.Y), new Vector3(0.1f, 1.8f, 0.1f), post, yaw, bottom: false);
            }
            var mid = (a + b) / 2;
            foreach (float y in new[] { 0.6f, 1.5f })
                m.Box(new Vector3(mid.X, y, mid.Y), new Vector3(0.05f, 0.08f, len), rail, yaw);
        }
    }

    /// <summary>A block building with a dark window band on every floor and a flat roof rim.</summary>
    public static void Building(MeshData m, Vector2 centre, Vector2 size, float height, Vector4 wall, float yaw = 0)
    {
        var c = new Vector3(centre.X, height / 2, centre.Y);
        m.Box(c, new Vector3(size.X, height, size.Y), wall, yaw, bottom: false);
        int floors = Math.Max(1, (int)(height / 3.2f));
        for (int f = 0; f < floors; f++)
        {
            float y = 1.6f + f * 3.2f;
            if (y + 0.6f > height) break;
            m.Box(new Vector3(centre.X, y, centre.Y), new Vector3(size.X + 0.06f, 1.2f, size.Y + 0.06f), Glass, yaw, bottom: false);
        }
        m.Box(new Vector3(centre.X, height + 0.15f, centre.Y), new Vector3(size.X + 0.3f, 0.3f, size.Y + 0.3f),
            wall * new Vector4(0.8f, 0.8f, 0.8f, 1), yaw);
    }

    /// <summary>A flat ground patch from x0..x1, z0..z1 at height y, cut into cells so no triangle is huge.</summary>
    public static void Patch(MeshData m, float x0, float z0, float x1, float z1, float y, Vector4 color, float cell = 10f, float uvScale = 0)
    {
        int nx = Math.Max(1, (int)MathF.Ceiling((x1 - x0) / cell)), nz = Math.Max(1, (int)MathF.Ceiling((z1 - z0) / cell));
        for (int i = 0; i < nx; i++)
            for (int j = 0; j < nz; j++)
            {
                float ax = x0 + (x1 - x0) * i / nx, bx = x0 + (x1 - x0) * (i + 1) / nx;
                float az = z0 + (z1 - z0) * j / nz, bz = z0 + (z1 - z0) * (j + 1) / nz;
                m.Quad(new(ax, y, az), new(bx, y, az), new(bx, y, bz), new(ax, y, bz), Vector3.UnitY, color, uvScale);
            }
    }

    static byte[]? asphaltPng;

    /// <summary>A tiling grey grain for asphalt, made from a fixed seed.</summary>
    public static byte[] AsphaltTexture()
    {
        if (asphaltPng != null) return asphaltPng;
        const int size = 64;
        var rng = new Random(20240601);
        var px = new byte[size * size * 3];
        for (int i = 0; i < size * size; i++)
        {
            int v = 200 + rng.Next(56) - (rng.Next(12) == 0 ? 60 : 0);
            px[i * 3] = px[i * 3 + 1] = (byte)v;
            px[i * 3 + 2] = (byte)Math.Min(255, v + 4);
        }
        return asphaltPng = new Exam3D.Engine.Rendering.PngEncoder().Encode(px, size, size);
    }

    public static Surface AsphaltSurface { get; } = new("Asphalt", Vector4.One, default, AsphaltTexture());
}
