using System.Numerics;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Exam3D.Engine.Assets;

namespace Exam3D.Viewer.Vehicle;

/// <summary>
/// Which way a car model faces, judged from the template before it is loaded: the viewer drives a car along its
/// +z, so its headlamps lie ahead of its brake lamps and its front wheels ahead of its rear wheels. Where the
/// lamps say nothing, the wheels' names (FL/FR, RL/RR, front, rear) say which pair is meant to be in front.
/// </summary>
public sealed record CarFacing(bool? Forwards, string Reason, IReadOnlyList<string> WheelsAhead)
{
    static readonly string[] HeadlampGroups = ["NearLights", "FarLights", "FogLights"];
    static readonly Regex FrontName = new(@"F[LR](?![a-z])|(?i:front)");
    static readonly Regex RearName = new(@"R[LR](?![a-z])|(?i:rear|back)");

    /// <summary>The car's facing, or null when the model carries no <see cref="CarController"/>.</summary>
    public static CarFacing? Of(ModelTemplate model)
    {
        var places = new Dictionary<string, Vector3>(StringComparer.Ordinal);
        Collect(model.Root, Matrix4x4.Identity, "", places, isRoot: true);
        var controller = Component(model, nameof(CarController));
        if (controller == null) return null;
        var lights = Component(model, nameof(CarLightControl));

        var wheels = Names(controller, nameof(CarController.TireTransforms))
            .Where(places.ContainsKey).Select(n => (Name: n, Z: places[n].Z)).ToList();
        // The car's centre along its length: midway between its foremost and hindmost wheel.
        float centre = wheels.Count == 0 ? 0 : (wheels.Min(w => w.Z) + wheels.Max(w => w.Z)) / 2;
        var ahead = wheels.Where(w => w.Z > centre + 1e-3f).Select(w => w.Name).ToList();

        float? Mean(IEnumerable<string> names)
        {
            var zs = names.Where(places.ContainsKey).Select(n => places[n].Z).ToList();
            return zs.Count == 0 ? null : zs.Average();
        }
        var head = lights == null ? null : Mean(HeadlampGroups.SelectMany(g => Names(lights, g)));
        var brake = lights == null ? null : Mean(Names(lights, nameof(CarLightControl.BrakeLights)));
        if (head is { } h)
        {
            // Against the brake lamps when there are any, else against the centre.
            float reference = brake ?? centre;
            string against = brake != null ? "brake lamps" : "car's centre";
            if (MathF.Abs(h - reference) > 1e-3f)
                return new(h > reference, $"the headlamps lie {(h > reference ? "ahead of" : "behind")} the {against}", ahead);
        }

        var front = Mean(wheels.Where(w => FrontName.IsMatch(w.Name)).Select(w => w.Name));
        var rear = Mean(wheels.Where(w => RearName.IsMatch(w.Name)).Select(w => w.Name));
        if (front is { } f && rear is { } r && MathF.Abs(f - r) > 1e-3f)
            return new(f > r, f > r ? "the wheels named front lie ahead of those named rear"
                : "the wheels named front lie behind those named rear", ahead);
        return new(null, "no headlamps and no wheels named front and rear to judge by", ahead);
    }

    /// <summary>One line for an author, whose advice for a car facing backwards depends on whether pack turned it
    /// (<paramref name="packedTurn"/> degrees) already.</summary>
    public string Describe(int packedTurn = 0)
    {
        string wheels = WheelsAhead.Count == 0 ? "" : $"; front wheels (ahead of the centre): {string.Join(", ", WheelsAhead)}";
        string mend = packedTurn == 0 ? "pack it again with --turn 180" : $"it was packed with --turn {packedTurn}: pack it again without";
        return Forwards switch
        {
            true => $"faces +z, forwards: {Reason}{wheels}",
            false => $"faces -z, BACKWARDS: {Reason}{wheels}; {mend}",
            null => $"facing unknown: {Reason}{wheels}",
        };
    }

    /// <summary>Each node's position in the root's axes, by name (first in node order) and by path below the root.</summary>
    static void Collect(TemplateNode node, Matrix4x4 toRoot, string path, Dictionary<string, Vector3> places, bool isRoot)
    {
        if (!isRoot)
        {
            toRoot = Matrix4x4.CreateScale(node.LocalScale) * Matrix4x4.CreateFromQuaternion(node.LocalRotation)
                     * Matrix4x4.CreateTranslation(node.LocalPosition) * toRoot;
            path = path.Length == 0 ? node.Name : path + "/" + node.Name;
            places.TryAdd(node.Name, toRoot.Translation);
            places.TryAdd(path, toRoot.Translation);
        }
        foreach (var c in node.Children) Collect(c, toRoot, path, places, isRoot: false);
    }

    static JsonObject? Component(ModelTemplate model, string type) => model.Root.Subtree()
        .SelectMany(n => n.Components)
        .FirstOrDefault(c => string.Equals(c.Type, type, StringComparison.OrdinalIgnoreCase))?.Fields;

    static IEnumerable<string> Names(JsonObject fields, string field)
    {
        var value = fields.FirstOrDefault(kv => string.Equals(kv.Key, field, StringComparison.OrdinalIgnoreCase)).Value;
        return value switch
        {
            JsonArray list => list.OfType<JsonValue>().Select(v => v.TryGetValue(out string? s) ? s : null).OfType<string>(),
            JsonValue v when v.TryGetValue(out string? s) => [s],
            _ => [],
        };
    }
}
