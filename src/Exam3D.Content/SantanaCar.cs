using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Exam3D.Content;

/// <summary>
/// The sample exam car: a classic boxy white saloon. Its origin is on the ground midway between the four
/// wheels and it faces +z. Lamps are separate emissive nodes named in the lamp groups; tyres pivot on their
/// centres so that turning them about local x spins them.
/// </summary>
public static class SantanaCar
{
    public const string ModelName = "桑塔纳";
    public const float TireRadius = 0.311f;
    public const float TireWidth = 0.19f;
    public const float HalfTrack = 0.75f;
    public const float HalfWheelbase = 1.274f;
    public const float HalfWidth = 0.845f;
    public const float HalfLength = 2.27f;
    public const float Height = 1.42f;

    public static readonly string[] Wheels = ["WheelFL", "WheelFR", "WheelRL", "WheelRR"];
    public static readonly string[] WheelColliders = ["ColliderFL", "ColliderFR", "ColliderRL", "ColliderRR"];

    static readonly Vector4 White = new(0.93f, 0.93f, 0.91f, 1);
    static readonly Vector4 Glass = new(0.10f, 0.13f, 0.17f, 1);
    static readonly Vector4 Black = new(0.06f, 0.06f, 0.06f, 1);
    static readonly Vector4 Trim = new(0.22f, 0.22f, 0.23f, 1);
    static readonly Vector4 Under = new(0.12f, 0.12f, 0.12f, 1);
    static readonly Vector4 Plate = new(0.95f, 0.78f, 0.10f, 1);
    static readonly Vector4 PlateText = new(0.05f, 0.05f, 0.05f, 1);
    static readonly Vector4 HeadLens = new(0.70f, 0.72f, 0.74f, 1);
    static readonly Vector4 TailLens = new(0.45f, 0.06f, 0.05f, 1);
    static readonly Vector4 AmberLens = new(0.70f, 0.42f, 0.08f, 1);

    static readonly Vector3 WhiteLight = new(1.0f, 0.97f, 0.88f);
    static readonly Vector3 RedLight = new(1.0f, 0.08f, 0.05f);
    static readonly Vector3 AmberLight = new(1.0f, 0.55f, 0.05f);

    /// <summary>Wheel centres, our space, in the order of <see cref="Wheels"/>.</summary>
    public static Vector3 WheelCentre(int i) =>
        new(i % 2 == 0 ? -HalfTrack : HalfTrack, TireRadius, i < 2 ? HalfWheelbase : -HalfWheelbase);

    /// <summary>The car, white unless <paramref name="paint"/> says otherwise.</summary>
    public static ContentNode Build(Vector4? paint = null)
    {
        var root = new ContentNode(ModelName);
        var lamps = new Dictionary<string, List<string>>
        {
            ["NearLights"] = [], ["FarLights"] = [], ["FogLights"] = [], ["LeftTurnLights"] = [],
            ["RightTurnLights"] = [], ["BrakeLights"] = [], ["SmallLights"] = [],
        };

        root.Child("Body").With(Body(paint ?? White));
        for (int i = 0; i < 4; i++)
        {
            var c = WheelCentre(i);
            var tyre = new MeshData();
            tyre.Wheel(Vector3.Zero, TireRadius, TireWidth, 0.19f, c.X < 0 ? -1 : 1, Black,
                new Vector4(0.72f, 0.73f, 0.75f, 1), new Vector4(0.38f, 0.39f, 0.41f, 1));
            root.Child(Wheels[i], c).With(tyre);
            root.Child(WheelColliders[i], c).Component(new JsonObject
            {
                ["type"] = "WheelCollider", ["radius"] = TireRadius, ["suspensionDistance"] = 0.1, ["brakeTorque"] = 0,
            });
        }
        root.Child("CarCollider").Component(ContentNode.BoxCollider(new(1.7f, 1.4f, 4.5f), new(0, 0.7f, 0), false));

        float front = HalfLength + 0.018f, rear = -HalfLength - 0.018f;
        // Signals and brake lamps carry a soft halo, so that a lit one shows from every preset view at a
        // small window; headlamps have none and light only a little of the road, or the top view would show
        // a white blob ahead of the car.
        void Lamp(string group, string name, Vector3 centre, Vector3 size, Vector3 glow, float light = 0, float range = 0, float halo = 0)
        {
            var mesh = new MeshData();
            mesh.Box(Vector3.Zero, size, Vector4.One);
            // Lamps start off: the lamp logic shows a group only when a record switches it on.
            var node = root.Child(name, centre).With(mesh, Surface.Glow(group + "Glow", glow));
            node.Active = false;
            if (light > 0)
                node.Component(new JsonObject
                {
                    ["type"] = "Light", ["Kind"] = "Point", ["Color"] = ContentNode.Vec(glow), ["Intensity"] = light, ["Range"] = range,
                });
            if (halo > 0)
            {
                var h = new MeshData();
                h.Halo(Vector3.Zero, halo);
                node.Child(name + "Halo").With(h, Surface.Halo(group + "Halo", glow));
            }
            lamps[group].Add(name);
        }
        foreach (int s in new[] { -1, 1 })
        {
            string side = s < 0 ? "L" : "R";
            // Front: main beam inboard, dipped beam outboard, one lamp housing.
            Lamp("FarLights", "FarLight" + side, new(s * 0.52f, 0.72f, front), new(0.16f, 0.12f, 0.02f), WhiteLight, 0.3f, 2.5f);
            Lamp("NearLights", "NearLight" + side, new(s * 0.69f, 0.72f, front), new(0.16f, 0.12f, 0.02f), WhiteLight, 0.3f, 2f);
            Lamp("SmallLights", "PositionLightF" + side, new(s * 0.69f, 0.645f, front), new(0.12f, 0.025f, 0.02f), WhiteLight);
            Lamp("FogLights", "FogLight" + side, new(s * 0.62f, 0.38f, HalfLength + 0.062f), new(0.14f, 0.07f, 0.02f), WhiteLight, 0.2f, 1.5f);
            var turn = s < 0 ? "LeftTurnLights" : "RightTurnLights";
            Lamp(turn, "TurnLightF" + side, new(s * 0.805f, 0.72f, front), new(0.07f, 0.12f, 0.02f), AmberLight, halo: 0.34f);
            Lamp(turn, "TurnLightR" + side, new(s * 0.765f, 0.775f, rear), new(0.15f, 0.09f, 0.02f), AmberLight, halo: 0.34f);
            Lamp(turn, "TurnLightS" + side, new(s * (HalfWidth + 0.012f), 0.70f, 1.70f), new(0.03f, 0.05f, 0.14f), AmberLight, halo: 0.2f);
            // Rear cluster: stop lamp inboard, tail lamp outboard below the indicator.
            Lamp("BrakeLights", "BrakeLight" + side, new(s * 0.58f, 0.73f, rear), new(0.20f, 0.12f, 0.02f), RedLight, 0.4f, 1.5f, halo: 0.3f);
            Lamp("SmallLights", "TailLight" + side, new(s * 0.78f, 0.69f, rear), new(0.12f, 0.08f, 0.02f), RedLight);
        }
        Lamp("BrakeLights", "BrakeLightHigh", new(0, 1.05f, -1.56f), new(0.34f, 0.04f, 0.02f), RedLight, halo: 0.24f);

        root.Component(new JsonObject { ["type"] = "Rigidbody", ["isKinematic"] = true, ["mass"] = 1200 });
        root.Component(new JsonObject
        {
            ["type"] = "CarController",
            ["TireRadius"] = TireRadius,
            ["TireTransforms"] = new JsonArray(Wheels.Select(w => (JsonNode)w).ToArray()),
            ["WheelColliders"] = new JsonArray(WheelColliders.Select(w => (JsonNode)w).ToArray()),
            ["camToTargetDistance"] = 8,
            ["topCamH"] = 12,
        });
        var lightControl = new JsonObject { ["type"] = "CarLightControl", ["TurnLightGapTime"] = 0.5 };
        foreach (var (group, names) in lamps) lightControl[group] = new JsonArray(names.Select(n => (JsonNode)n).ToArray());
        root.Component(lightControl);
        return root;
    }

    static MeshData Body(Vector4 paint)
    {
        var m = new MeshData();
        float w = HalfWidth, l = HalfLength;
        float arch = TireRadius + 0.035f, fz = HalfWheelbase, belt = 0.88f, sill = 0.30f, wheelTop = 0.62f;
        // Main shell above the wheels: bonnet, flanks, boot.
        m.BoxBetween(new(-w, wheelTop, -l), new(w, belt, l), paint);
        // Lower flanks between and beyond the wheel arches, and a dark floor pan that hides the gap.
        m.BoxBetween(new(-w, sill, fz + arch), new(w, wheelTop, l - 0.05f), paint);
        m.BoxBetween(new(-w, sill, -fz + arch), new(w, wheelTop, fz - arch), paint);
        m.BoxBetween(new(-w, sill, -l + 0.05f), new(w, wheelTop, -fz - arch), paint);
        m.BoxBetween(new(-0.62f, 0.22f, -l + 0.1f), new(0.62f, wheelTop, l - 0.1f), Under);
        // Glasshouse: a trapezoid in side view (raked windscreen and rear window), then the roof and pillars.
        var cabin = new List<Vector2> { new(-1.25f, belt), new(1.02f, belt), new(0.50f, 1.37f), new(-0.92f, 1.37f) };
        m.ExtrudeX(cabin, -0.79f, 0.79f, Glass);
        var roof = new List<Vector2> { new(-0.96f, 1.36f), new(0.54f, 1.36f), new(0.50f, Height), new(-0.92f, Height) };
        m.ExtrudeX(roof, -0.80f, 0.80f, paint);
        foreach (int s in new[] { -1, 1 })
        {
            float x = s * 0.80f;
            m.BoxBetween(new(x - 0.02f, belt, -0.20f), new(x + 0.02f, 1.37f, -0.10f), paint); // B pillar
            m.BoxBetween(new(x - 0.02f, belt, -1.22f), new(x + 0.02f, 1.37f, -0.92f), paint); // C pillar
            // Door mirror on a short stalk.
            m.BoxBetween(new(s * 0.845f, 0.93f, 0.78f), new(s * 0.90f, 0.96f, 0.86f), Black);
            m.BoxBetween(new(s * 0.89f, 0.92f, 0.76f), new(s * 1.01f, 1.04f, 0.84f), paint);
            // Door seams and handles, dark on the white flank.
            m.BoxBetween(new(s * w - 0.004f, 0.35f, -0.15f), new(s * w + 0.004f, belt, -0.14f), Trim);
            m.BoxBetween(new(s * w - 0.004f, 0.35f, 0.95f), new(s * w + 0.004f, belt, 0.96f), Trim);
            m.BoxBetween(new(s * w - 0.006f, 0.78f, 0.60f), new(s * w + 0.006f, 0.80f, 0.72f), Trim);
            m.BoxBetween(new(s * w - 0.006f, 0.78f, -0.45f), new(s * w + 0.006f, 0.80f, -0.33f), Trim);
            // Lamp housings behind the lamp nodes, so a lamp switched off still shows its lens.
            m.BoxBetween(new(s * 0.44f, 0.63f, l - 0.01f), new(s * 0.77f, 0.79f, l + 0.006f), HeadLens);
            m.BoxBetween(new(s * 0.77f, 0.66f, l - 0.01f), new(s * 0.845f, 0.78f, l + 0.006f), AmberLens);
            m.BoxBetween(new(s * 0.48f, 0.64f, -l - 0.006f), new(s * 0.845f, 0.82f, -l + 0.01f), TailLens);
        }
        // Grille between the headlamps.
        m.BoxBetween(new(-0.42f, 0.64f, l - 0.01f), new(0.42f, 0.80f, l + 0.008f), Black);
        // Bumpers with the learner's yellow number plates.
        m.BoxBetween(new(-0.87f, 0.30f, l - 0.05f), new(0.87f, 0.52f, l + 0.05f), Trim);
        m.BoxBetween(new(-0.87f, 0.30f, -l - 0.05f), new(0.87f, 0.52f, -l + 0.05f), Trim);
        m.BoxBetween(new(-0.22f, 0.34f, l + 0.05f), new(0.22f, 0.48f, l + 0.056f), Plate);
        m.BoxBetween(new(-0.22f, 0.62f, -l - 0.006f), new(0.22f, 0.76f, -l), Plate);
        for (int k = 0; k < 5; k++)
        {
            float x = -0.17f + k * 0.085f;
            m.BoxBetween(new(x - 0.02f, 0.37f, l + 0.056f), new(x + 0.02f, 0.45f, l + 0.06f), PlateText);
            m.BoxBetween(new(x - 0.02f, 0.65f, -l - 0.01f), new(x + 0.02f, 0.73f, -l - 0.006f), PlateText);
        }
        return m;
    }

    /// <summary>
    /// The car geometry document for this car: outline and tyre points in centimetres in the car's frame
    /// (x to the right, y ahead of the reference point, which here is the centre between the wheels).
    /// Point 0 is the nose, point 12 the tail.
    /// </summary>
    public static string GeometryJson()
    {
        int L = (int)MathF.Round(HalfLength * 100), W = (int)MathF.Round(HalfWidth * 100);
        var right = new (int X, int Y)[]
        {
            (0, L), (40, L - 1), (70, L - 4), (W - 1, L - 12), (W, 180), (W, 120), (W, 40),
            (W, -40), (W, -120), (W, -180), (W - 1, -L + 12), (60, -L + 2),
        };
        var body = new List<(int X, int Y)>(right) { (0, -L) };
        for (int i = right.Length - 1; i >= 1; i--) body.Add((-right[i].X, right[i].Y));
        int tx = (int)MathF.Round(HalfTrack * 100), ty = (int)MathF.Round(HalfWheelbase * 100);
        var tire = new[] { (-tx, ty), (tx, ty), (-tx, -ty), (tx, -ty) };
        static JsonArray Points(IEnumerable<(int X, int Y)> pts) =>
            new(pts.Select(p => (JsonNode)new JsonObject { ["x"] = p.X, ["y"] = p.Y, ["z"] = 0 }).ToArray());
        var doc = new JsonObject
        {
            ["CarModelType"] = 1,
            ["CarMinx"] = -W,
            ["CarMaxY"] = L,
            ["Body"] = Points(body),
            ["Tire"] = Points(tire),
            ["CarWireHeight"] = 145,
            ["Pitch"] = 0.0,
            ["ShangPoAction"] = false,
            ["ShangpoPitch"] = null,
            ["Uuid"] = "6a3c1f2e-santana-exam3d-0001",
            ["Version"] = 1,
        };
        return doc.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }
}
