using System.Numerics;

namespace Exam3D.Content;

/// <summary>
/// The subject-two exam ground, in our space (metres; venue centimetres = metres × 100 on x and z).
/// A one-way loop of 7–8 m roads runs clockwise round a grass island: north up the west road (start, then
/// the slope ramp), a right-angle turn into the north road with its S-bend, south down the east road past
/// the reversing bays and the parallel-parking box, and west along the south road back to the start.
/// </summary>
public static class K2Venue
{
    public const string ModelName = "K2Venue";

    // Apron of asphalt and the grass beyond it.
    public const float MinX = -80, MaxX = 80, MinZ = -10, MaxZ = 110;
    const float GrassMargin = 40;

    // Road centre lines and half widths.
    public const float WestX = -60, SouthZ = 0, NorthZ = 95, EastX = 68;
    public const float HalfRoad = 3.5f, HalfEast = 4f;

    // S-bend on the north road: over x from BendX0 to BendX1 the centre line swings out to one side and then
    // the other, leaving and rejoining the straight without a kink (BendAmplitude scales the swing).
    public const float BendX0 = -15, BendX1 = 35, BendAmplitude = 6;

    // Slope ramp across the west road: up, flat top, down (z in metres), RampHeight high.
    public const float RampX0 = -63, RampX1 = -57, RampUp = 25, RampTop = 37, RampTopEnd = 47, RampDown = 59;
    public const float RampHeight = 1.4f;
    /// <summary>Where the car's nose should stop on the ramp top.</summary>
    public const float RampStopLine = 44.3f;

    // Reversing bays (three, the middle one used) west of the east road, mouths on its west edge.
    public const float BayBackX = 58.5f, BayMouthX = EastX - HalfEast, BayWidth = 2.8f, BayCentreZ = 55;
    // Parallel-parking box beside the east road.
    public const float BoxInnerX = 61.5f, BoxZ0 = 25, BoxZ1 = 32.75f;

    /// <summary>The start point: position (its z is the 2 m the binding forces) and heading 0 (facing +z).</summary>
    public static readonly Vector3 CarBorn = new(WestX, 0, 2);

    public static float NorthCentreZ(float x)
    {
        if (x <= BendX0 || x >= BendX1) return NorthZ;
        float u = (x - BendX0) / (BendX1 - BendX0);
        return NorthZ + BendAmplitude * MathF.Sin(MathF.Tau * u) * MathF.Sin(MathF.PI * u);
    }

    /// <summary>Venue bounds in centimetres for the venue command text: minX, maxX, minY, maxY.</summary>
    public static (int MinX, int MaxX, int MinY, int MaxY) BoundsCm => ((int)(MinX * 100), (int)(MaxX * 100), (int)(MinZ * 100), (int)(MaxZ * 100));

    public static ContentNode Build()
    {
        var root = new ContentNode(ModelName);

        var ground = new MeshData();
        Scenery.Patch(ground, MinX, MinZ, MaxX, MaxZ, 0, Scenery.Asphalt, 10, 0.25f);
        root.Child("Ground").With(ground, Scenery.AsphaltSurface)
            .Component(ContentNode.MeshCollider())
            .Component(ContentNode.BoxCollider(
                new(MaxX - MinX + 2 * GrassMargin, 1, MaxZ - MinZ + 2 * GrassMargin), new(0, -0.5f, (MinZ + MaxZ) / 2), false));

        root.Child("Grass").With(Grass());
        root.Child("Ramp").With(Ramp()).Component(ContentNode.MeshCollider());
        root.Child("Markings").With(Markings());
        root.Child("ExamBuilding").WithPieces("Building", Buildings());
        root.Child("LightPoles").WithPieces("LightPole", Poles());
        root.Child("Trees").WithPieces("Tree", Trees());
        root.Child("Fence").With(FenceMesh());

        // Slope triggers: volumes over the two ramps and over the flat top, reaching well above the surface.
        float midX = (RampX0 + RampX1) / 2, width = RampX1 - RampX0;
        var podao = root.Child("PodaoTrigger");
        podao.Child("PodaoUp", new(midX, 1.2f, (RampUp + RampTop) / 2))
            .Component(ContentNode.BoxCollider(new(width, 3f, RampTop - RampUp), Vector3.Zero, true));
        podao.Child("PodaoDown", new(midX, 1.2f, (RampTopEnd + RampDown) / 2))
            .Component(ContentNode.BoxCollider(new(width, 3f, RampDown - RampTopEnd), Vector3.Zero, true));
        var pomian = root.Child("PomianTrigger");
        pomian.Child("PomianTop", new(midX, RampHeight + 1.2f, (RampTop + RampTopEnd) / 2))
            .Component(ContentNode.BoxCollider(new(width, 2.4f, RampTopEnd - RampTop), Vector3.Zero, true));

        root.Child("CarBorn", CarBorn, yaw: 0);
        return root;
    }

    static MeshData Grass()
    {
        var m = new MeshData();
        float gx0 = MinX - GrassMargin, gx1 = MaxX + GrassMargin, gz0 = MinZ - GrassMargin, gz1 = MaxZ + GrassMargin;
        Scenery.Patch(m, gx0, gz0, gx1, MinZ, 0, Scenery.Grass, 20);
        Scenery.Patch(m, gx0, MaxZ, gx1, gz1, 0, Scenery.Grass, 20);
        Scenery.Patch(m, gx0, MinZ, MinX, MaxZ, 0, Scenery.Grass, 20);
        Scenery.Patch(m, MaxX, MinZ, gx1, MaxZ, 0, Scenery.Grass, 20);
        // The island inside the loop, a little proud of the asphalt; its north edge follows the S-bend.
        float x0 = WestX + HalfRoad + 1, x1 = BayBackX - 1, z0 = SouthZ + HalfRoad + 1;
        const int columns = 60;
        for (int i = 0; i < columns; i++)
        {
            float ax = x0 + (x1 - x0) * i / columns, bx = x0 + (x1 - x0) * (i + 1) / columns;
            float az = NorthCentreZ(ax) - HalfRoad - 1, bz = NorthCentreZ(bx) - HalfRoad - 1;
            m.Quad(new(ax, 0.02f, z0), new(bx, 0.02f, z0), new(bx, 0.02f, bz), new(ax, 0.02f, az), Vector3.UnitY, Scenery.Grass);
        }
        return m;
    }

    static MeshData Ramp()
    {
        var m = new MeshData();
        var profile = new List<Vector2> { new(RampUp, 0), new(RampTop, RampHeight), new(RampTopEnd, RampHeight), new(RampDown, 0) };
        m.ExtrudeX(profile, RampX0, RampX1, Scenery.Concrete, Scenery.Concrete * new Vector4(0.8f, 0.8f, 0.8f, 1));
        return m;
    }

    static List<Vector2> NorthCentre(float x0, float x1)
    {
        var pts = new List<Vector2> { new(x0, NorthZ) };
        pts.AddRange(Paths.Sample(t => new Vector2(BendX0 + (BendX1 - BendX0) * t, NorthCentreZ(BendX0 + (BendX1 - BendX0) * t)), 40));
        pts.Add(new(x1, NorthZ));
        return pts;
    }

    static MeshData Markings()
    {
        var m = new MeshData();
        const float y = 0.012f, line = 0.15f, wide = 0.2f;
        var white = Scenery.White;
        var yellow = Scenery.Yellow;
        float wo = WestX - HalfRoad, wi = WestX + HalfRoad, so = SouthZ - HalfRoad, si = SouthZ + HalfRoad;
        float eo = EastX + HalfEast, ei = EastX - HalfEast;

        // Outer edge: west, north (with the bend), east, south.
        m.Band(Paths.Line(wo, so, wo, NorthZ + HalfRoad), line, y, white);
        m.Band(Paths.Offset(NorthCentre(wo, eo), -HalfRoad), line, y, white);
        m.Band(Paths.Line(eo, NorthZ + HalfRoad, eo, so), line, y, white);
        m.Band(Paths.Line(eo, so, wo, so), line, y, white);
        // Inner edge, open at the bays' and the box's mouths.
        m.Band(Paths.Line(wi, si, wi, NorthZ - HalfRoad), line, y, white);
        m.Band(Paths.Offset(NorthCentre(wi, ei), HalfRoad), line, y, white);
        float bay0 = BayCentreZ - 1.5f * BayWidth, bay1 = BayCentreZ + 1.5f * BayWidth;
        m.Band(Paths.Line(ei, NorthZ - HalfRoad, ei, bay1), line, y, white);
        m.Band(Paths.Line(ei, bay0, ei, BoxZ1), line, y, white);
        m.Band(Paths.Line(ei, BoxZ0, ei, si), line, y, white);
        m.Band(Paths.Line(ei, si, wi, si), line, y, white);

        // Centre dashes, kept off the ramp.
        m.DashedBand(Paths.Line(WestX, 6, WestX, RampUp - 3), line, y, white, 2, 4);
        m.DashedBand(Paths.Line(WestX, RampDown + 3, WestX, NorthZ - 8), line, y, white, 2, 4);
        m.DashedBand(NorthCentre(WestX + 8, EastX - 8), line, y, white, 2, 4);
        m.DashedBand(Paths.Line(EastX, NorthZ - 8, EastX, SouthZ + 8), line, y, white, 2, 4);
        m.DashedBand(Paths.Line(EastX - 8, SouthZ, WestX + 8, SouthZ), line, y, white, 2, 4);

        // Start line across the west road, just ahead of the start point.
        m.Band(Paths.Line(wo, CarBorn.Z + 2.6f, wi, CarBorn.Z + 2.6f), 0.4f, y, white);

        // Reversing bays: yellow side and back lines.
        for (int k = 0; k <= 3; k++)
        {
            float z = bay0 + k * BayWidth;
            m.Band(Paths.Line(BayBackX, z, BayMouthX, z), wide, y, yellow);
        }
        m.Band(Paths.Line(BayBackX, bay0 - wide / 2, BayBackX, bay1 + wide / 2), wide, y, yellow);

        // Parallel-parking box.
        m.Band(Paths.Line(BoxInnerX, BoxZ0 - wide / 2, BoxInnerX, BoxZ1 + wide / 2), wide, y, yellow);
        m.Band(Paths.Line(BoxInnerX, BoxZ0, ei, BoxZ0), wide, y, yellow);
        m.Band(Paths.Line(BoxInnerX, BoxZ1, ei, BoxZ1), wide, y, yellow);

        // Right-angle turn: a yellow corner line guiding the inner corner.
        m.Band([new(wi, NorthZ - HalfRoad - 6), new(wi, NorthZ - HalfRoad), new(wi + 6, NorthZ - HalfRoad)], wide, y + 0.001f, yellow);

        // Stop line on the ramp top, and a marker post beside it.
        m.Band(Paths.Line(RampX0 + 0.2f, RampStopLine, RampX1 - 0.2f, RampStopLine), 0.3f, RampHeight + 0.01f, yellow);
        for (int k = 0; k < 4; k++)
            m.Box(new Vector3(RampX0 - 0.6f, 0.25f + k * 0.5f, RampStopLine), new Vector3(0.12f, 0.5f, 0.12f), k % 2 == 0 ? yellow : new Vector4(0.1f, 0.1f, 0.1f, 1));
        return m;
    }

    static List<MeshData> Buildings()
    {
        var pieces = new List<MeshData>();
        // Exam hall on the island, and the control tower beside it with a glass cab.
        Scenery.Building(Scenery.Piece(pieces), new(-14, 45), new(30, 12), 8, new Vector4(0.86f, 0.82f, 0.72f, 1));
        var m = Scenery.Piece(pieces);
        Scenery.Building(m, new(8, 45), new(6, 6), 16, new Vector4(0.80f, 0.80f, 0.82f, 1));
        m.Box(new Vector3(8, 17.5f, 45), new Vector3(8, 3, 8), Scenery.Glass);
        m.Box(new Vector3(8, 19.2f, 45), new Vector3(9, 0.4f, 9), new Vector4(0.7f, 0.7f, 0.72f, 1));
        m.Box(new Vector3(8, 20.4f, 45), new Vector3(0.1f, 2, 0.1f), Scenery.Metal);
        // A shelter for waiting candidates by the start.
        m = Scenery.Piece(pieces);
        m.Box(new Vector3(-70, 2.6f, 6), new Vector3(6, 0.2f, 4), new Vector4(0.25f, 0.45f, 0.70f, 1));
        foreach (var (x, z) in new[] { (-72.8f, 4.2f), (-67.2f, 4.2f), (-72.8f, 7.8f), (-67.2f, 7.8f) })
            m.Box(new Vector3(x, 1.25f, z), new Vector3(0.1f, 2.5f, 0.1f), Scenery.Metal);
        return pieces;
    }

    static List<MeshData> Poles()
    {
        var m = new List<MeshData>();
        for (float z = 10; z <= 90; z += 20) Scenery.LightPole(Scenery.Piece(m), new(WestX - HalfRoad - 1.2f, z), 90);
        for (float z = 10; z <= 90; z += 20) Scenery.LightPole(Scenery.Piece(m), new(EastX + HalfEast + 1.2f, z), -90);
        for (float x = -40; x <= 50; x += 30) Scenery.LightPole(Scenery.Piece(m), new(x, SouthZ - HalfRoad - 1.2f), 0);
        for (float x = -40; x <= 50; x += 30) Scenery.LightPole(Scenery.Piece(m), new(x, NorthZ + HalfRoad + BendAmplitude + 1.5f), 180);
        return m;
    }

    static List<MeshData> Trees()
    {
        var m = new List<MeshData>();
        var rng = new Random(7);
        // Rows along the fence outside the apron.
        for (float x = MinX + 2; x <= MaxX - 2; x += 8)
        {
            Scenery.Tree(Scenery.Piece(m), new(x + rng.NextSingle(), MinZ - 6 - rng.NextSingle() * 2), 6 + rng.NextSingle() * 3);
            Scenery.Tree(Scenery.Piece(m), new(x + rng.NextSingle(), MaxZ + 6 + rng.NextSingle() * 2), 6 + rng.NextSingle() * 3);
        }
        for (float z = MinZ + 4; z <= MaxZ - 4; z += 8)
        {
            Scenery.Tree(Scenery.Piece(m), new(MinX - 6 - rng.NextSingle() * 2, z + rng.NextSingle()), 6 + rng.NextSingle() * 3);
            Scenery.Tree(Scenery.Piece(m), new(MaxX + 6 + rng.NextSingle() * 2, z + rng.NextSingle()), 6 + rng.NextSingle() * 3);
        }
        // A few on the island, clear of the buildings.
        foreach (var (x, z) in new[] { (-45f, 15f), (-35f, 20f), (-45f, 75f), (-30f, 72f), (25f, 15f), (40f, 20f), (30f, 70f), (45f, 65f), (50f, 40f), (-50f, 45f) })
            Scenery.Tree(Scenery.Piece(m), new(x, z), 5 + rng.NextSingle() * 2);
        return m;
    }

    static MeshData FenceMesh()
    {
        var m = new MeshData();
        float x0 = MinX - 2, x1 = MaxX + 2, z0 = MinZ - 2, z1 = MaxZ + 2;
        Scenery.Fence(m, [new(x0, z0), new(x1, z0), new(x1, z1), new(x0, z1), new(x0, z0)]);
        return m;
    }
}
