using System.Numerics;

namespace Exam3D.Content;

/// <summary>
/// The subject-three road, in our space: a two-lane main road running +z (x from −3.75 to 3.75, z from
/// −20 to 400) crossed at z = 200 by a two-lane road along x (x from −150 to 150), with stop lines and zebra
/// crossings on every approach, a flared junction, kerbs and pavements, trees and buildings.
/// </summary>
public static class K3Road
{
    public const string ModelName = "K3Road";
    public const float HalfRoad = 3.75f, Lane = 3.75f;
    public const float MainZ0 = -20, MainZ1 = 400, CrossZ = 200, CrossX0 = -150, CrossX1 = 150;
    /// <summary>
    /// The junction's flare: the asphalt widens by this much at every corner, so a car can turn without
    /// crossing a kerb; the stop lines lie at its start and the zebras just inside them.
    /// </summary>
    public const float Flare = 8f;
    public const float PavementWidth = 3f, KerbHeight = 0.15f;

    /// <summary>The stop line of the northbound approach (z of its near side).</summary>
    public const float StopLineZ = CrossZ - HalfRoad - Flare;

    public static ContentNode Build()
    {
        var root = new ContentNode(ModelName);
        var road = new MeshData();
        Scenery.Patch(road, -HalfRoad, MainZ0, HalfRoad, MainZ1, 0, Scenery.Asphalt, 10, 0.25f);
        float jx = HalfRoad + Flare, jz0 = CrossZ - HalfRoad, jz1 = CrossZ + HalfRoad;
        Scenery.Patch(road, -jx, jz0 - Flare, -HalfRoad, jz1 + Flare, 0, Scenery.Asphalt, 10, 0.25f);
        Scenery.Patch(road, HalfRoad, jz0 - Flare, jx, jz1 + Flare, 0, Scenery.Asphalt, 10, 0.25f);
        Scenery.Patch(road, CrossX0, jz0, -jx, jz1, 0, Scenery.Asphalt, 10, 0.25f);
        Scenery.Patch(road, jx, jz0, CrossX1, jz1, 0, Scenery.Asphalt, 10, 0.25f);
        root.Child("Road").With(road, Scenery.AsphaltSurface).Component(ContentNode.MeshCollider());

        var grass = new MeshData();
        Scenery.Patch(grass, CrossX0 - 30, MainZ0 - 30, CrossX1 + 30, MainZ1 + 30, -0.02f, Scenery.Grass, 30);
        root.Child("Ground").With(grass)
            .Component(ContentNode.BoxCollider(new(CrossX1 - CrossX0 + 60, 1, MainZ1 - MainZ0 + 60),
                new(0, -0.52f, (MainZ0 + MainZ1) / 2), false));

        root.Child("Pavements").With(Pavements());
        root.Child("Markings").With(Markings());
        root.Child("Trees").WithPieces("Tree", Trees());
        root.Child("Buildings").WithPieces("Building", Buildings());
        var poles = new List<MeshData>();
        for (float z = 10; z < MainZ1; z += 40)
            if (MathF.Abs(z - CrossZ) > 15) Scenery.LightPole(Scenery.Piece(poles), new(HalfRoad + 0.8f, z), -90);
        root.Child("LightPoles").WithPieces("LightPole", poles);
        return root;
    }

    /// <summary>The four blocks' kerbs and pavements: each a raised strip along a road edge, stopping at the junction.</summary>
    static MeshData Pavements()
    {
        var m = new MeshData();
        float inner = HalfRoad, outer = HalfRoad + PavementWidth, jx = HalfRoad + Flare;
        float jz0 = CrossZ - HalfRoad, jz1 = CrossZ + HalfRoad;
        // Along the main road (both sides), south and north of the junction.
        foreach (int s in new[] { -1, 1 })
            foreach (var (z0, z1) in new[] { (MainZ0, jz0 - Flare), (jz1 + Flare, MainZ1) })
            {
                Strip(m, Math.Min(s * inner, s * outer), z0, Math.Max(s * inner, s * outer), z1);
                m.BoxBetween(new(s * inner, 0, z0), new(s * (inner + 0.2f), KerbHeight + 0.02f, z1), Scenery.Kerb);
            }
        // Along the cross road, west and east of the junction, and the corner squares.
        foreach (int s in new[] { -1, 1 })
        {
            float za = s < 0 ? jz0 - PavementWidth : jz1, zb = s < 0 ? jz0 : jz1 + PavementWidth;
            Strip(m, CrossX0, za, -jx, zb);
            Strip(m, jx, za, CrossX1, zb);
            float kz = s < 0 ? jz0 : jz1, kz2 = kz + s * 0.2f;
            m.BoxBetween(new(CrossX0, 0, kz), new(-jx, KerbHeight + 0.02f, kz2), Scenery.Kerb);
            m.BoxBetween(new(jx, 0, kz), new(CrossX1, KerbHeight + 0.02f, kz2), Scenery.Kerb);
        }
        return m;
    }

    static void Strip(MeshData m, float x0, float z0, float x1, float z1) =>
        m.BoxBetween(new(x0, 0, z0), new(x1, KerbHeight, z1), Scenery.Pavement);

    static MeshData Markings()
    {
        var m = new MeshData();
        const float y = 0.012f, line = 0.15f, stop = 0.4f;
        float jz0 = CrossZ - HalfRoad, jz1 = CrossZ + HalfRoad, jx = HalfRoad + Flare;
        var white = Scenery.White;
        var yellow = Scenery.Yellow;

        // Main road: yellow centre line, dashed away from the junction and solid on the approaches; white edges.
        m.DashedBand(Paths.Line(0, MainZ0, 0, jz0 - Flare - 30), line, y, yellow, 4, 6);
        m.DashedBand(Paths.Line(0, jz1 + Flare + 30, 0, MainZ1), line, y, yellow, 4, 6);
        m.Band(Paths.Line(0, jz0 - Flare - 30, 0, jz0 - Flare), line, y, yellow);
        m.Band(Paths.Line(0, jz1 + Flare, 0, jz1 + Flare + 30), line, y, yellow);
        foreach (int s in new[] { -1, 1 })
        {
            float x = s * (HalfRoad - 0.3f);
            m.Band(Paths.Line(x, MainZ0, x, jz0 - Flare), line, y, white);
            m.Band(Paths.Line(x, jz1 + Flare, x, MainZ1), line, y, white);
        }
        // Cross road likewise.
        m.DashedBand(Paths.Line(CrossX0, CrossZ, -jx - 30, CrossZ), line, y, yellow, 4, 6);
        m.DashedBand(Paths.Line(jx + 30, CrossZ, CrossX1, CrossZ), line, y, yellow, 4, 6);
        m.Band(Paths.Line(-jx - 30, CrossZ, -jx, CrossZ), line, y, yellow);
        m.Band(Paths.Line(jx, CrossZ, jx + 30, CrossZ), line, y, yellow);
        foreach (int s in new[] { -1, 1 })
        {
            float z = CrossZ + s * (HalfRoad - 0.3f);
            m.Band(Paths.Line(CrossX0, z, -jx, z), line, y, white);
            m.Band(Paths.Line(jx, z, CrossX1, z), line, y, white);
        }

        // Stop lines across each arm's approaching lane where the flare begins; zebras just inside them.
        m.Band(Paths.Line(0, StopLineZ - stop / 2, HalfRoad, StopLineZ - stop / 2), stop, y, white);
        m.Band(Paths.Line(-HalfRoad, jz1 + Flare + stop / 2, 0, jz1 + Flare + stop / 2), stop, y, white);
        m.Band(Paths.Line(-jx - stop / 2, jz0, -jx - stop / 2, CrossZ), stop, y, white);
        m.Band(Paths.Line(jx + stop / 2, CrossZ, jx + stop / 2, jz1), stop, y, white);
        for (float x = -HalfRoad + 0.5f; x < HalfRoad - 0.2f; x += 1.0f)
        {
            m.Band(Paths.Line(x, jz0 - Flare + 1, x, jz0 - Flare + 4.5f), 0.5f, y, white);
            m.Band(Paths.Line(x, jz1 + Flare - 4.5f, x, jz1 + Flare - 1), 0.5f, y, white);
        }
        for (float z = jz0 + 0.5f; z < jz1 - 0.2f; z += 1.0f)
        {
            m.Band(Paths.Line(-jx + 1, z, -jx + 4.5f, z), 0.5f, y, white);
            m.Band(Paths.Line(jx - 4.5f, z, jx - 1, z), 0.5f, y, white);
        }
        // Arrows on the northbound lane before the stop line: straight on with a right-turn hook.
        foreach (float z in new[] { StopLineZ - 12, StopLineZ - 30 })
        {
            float x = Lane / 2;
            m.Band(Paths.Line(x, z, x, z + 3), 0.2f, y, white);
            m.Band(Paths.Line(x, z + 2.2f, x + 0.7f, z + 3), 0.2f, y, white);
            m.Band([new(x - 0.5f, z + 2.4f), new(x, z + 3.2f), new(x + 0.5f, z + 2.4f)], 0.2f, y, white);
        }
        return m;
    }

    static List<MeshData> Trees()
    {
        var m = new List<MeshData>();
        var rng = new Random(11);
        float off = HalfRoad + PavementWidth - 1;
        for (float z = MainZ0 + 5; z < MainZ1; z += 12)
        {
            if (MathF.Abs(z - CrossZ) < HalfRoad + Flare + 3) continue;
            Scenery.Tree(Scenery.Piece(m), new(-off, z), 6 + rng.NextSingle() * 2);
            Scenery.Tree(Scenery.Piece(m), new(off, z + 6), 6 + rng.NextSingle() * 2);
        }
        for (float x = CrossX0 + 5; x < CrossX1; x += 12)
        {
            if (MathF.Abs(x) < HalfRoad + Flare + 3) continue;
            Scenery.Tree(Scenery.Piece(m), new(x, CrossZ - off), 6 + rng.NextSingle() * 2);
            Scenery.Tree(Scenery.Piece(m), new(x + 6, CrossZ + off), 6 + rng.NextSingle() * 2);
        }
        return m;
    }

    static List<MeshData> Buildings()
    {
        var m = new List<MeshData>();
        var rng = new Random(5);
        Vector4[] walls =
        [
            new(0.85f, 0.80f, 0.70f, 1), new(0.75f, 0.78f, 0.82f, 1), new(0.80f, 0.65f, 0.55f, 1),
            new(0.90f, 0.88f, 0.84f, 1), new(0.65f, 0.70f, 0.66f, 1),
        ];
        float setback = HalfRoad + PavementWidth + 6;
        for (float z = MainZ0 + 10; z < MainZ1 - 10; z += 28)
        {
            if (MathF.Abs(z - CrossZ) < 30) continue;
            foreach (int s in new[] { -1, 1 })
            {
                float depth = 12 + rng.NextSingle() * 6, width = 16 + rng.NextSingle() * 6, h = 6 + rng.Next(6) * 3.2f;
                Scenery.Building(Scenery.Piece(m), new(s * (setback + depth / 2), z), new(depth, width), h, walls[rng.Next(walls.Length)]);
            }
        }
        for (float x = CrossX0 + 15; x < CrossX1 - 10; x += 30)
        {
            if (MathF.Abs(x) < 30) continue;
            foreach (int s in new[] { -1, 1 })
            {
                float depth = 12 + rng.NextSingle() * 6, width = 18 + rng.NextSingle() * 6, h = 6 + rng.Next(5) * 3.2f;
                Scenery.Building(Scenery.Piece(m), new(x, CrossZ + s * (setback + depth / 2)), new(width, depth), h, walls[rng.Next(walls.Length)]);
            }
        }
        return m;
    }
}
