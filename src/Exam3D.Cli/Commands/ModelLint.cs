/*
 * Inspects a model for authoring slips and returns them as text; nothing in the model is changed.
 * Check is the entry: it looks at the glTF file for scenes, extensions and custom properties, then
 * at the imported template for components, and passes the template on to CheckCar, CheckVenue or
 * both. These add to the warning list they are given, and only the venue check adds a note. The
 * small lookups match component types and field names without regard to case, while object names
 * must match exactly.
 */
using System.Text.Json.Nodes;
using Exam3D.Engine.Assets;
using Exam3D.Viewer.Vehicle;
using SharpGLTF.Schema2;

namespace Exam3D.Cli.Commands;

/// <summary>
/// What pack warns an author of: the slips that make a model load without a word and look or drive wrong. Each
/// warning names what is wrong and the Blender step that mends it.
/// </summary>
public static class ModelLint
{
    /// <summary>What an archive is for, from its extension: ".cm" a car, ".cd" a venue, else either.</summary>
    public enum Use { Car, Venue, Either }

    /// <summary>
    /// Case does not matter: "x.CM" is a car. With Either, which an unknown or missing extension
    /// gives, Check decides from the model's content.
    /// </summary>
    public static Use UseOf(string archivePath) => Path.GetExtension(archivePath).ToLowerInvariant() switch
    {
        ".cm" => Use.Car,
        ".cd" => Use.Venue,
        _ => Use.Either,
    };

    const string CustomProperties = "Blender: File → Export → glTF 2.0 → Include → Custom Properties";

    /// <summary>Extensions that change how a model looks and that the viewer does not draw.</summary>
    static readonly Dictionary<string, string> NotDrawn = new(StringComparer.Ordinal)
    {
        ["KHR_materials_transmission"] = "Transmission", ["KHR_materials_volume"] = "Transmission",
        ["KHR_materials_clearcoat"] = "Coat", ["KHR_materials_sheen"] = "Sheen",
        ["KHR_materials_iridescence"] = "Thin Film", ["KHR_materials_anisotropy"] = "Anisotropic",
        ["KHR_materials_emissive_strength"] = "Emission Strength above 1",
        ["KHR_materials_unlit"] = "a Background or unlit shader",
        ["KHR_materials_variants"] = "material variants",
        ["EXT_mesh_gpu_instancing"] = "GPU instancing (gltfpack -mi)",
    };

    /// <summary>The warnings for one model, read from its glTF file and its imported template, and the notes that
    /// are worth a line but no warning.</summary>
    public static (List<string> Warnings, List<string> Notes) Check(ModelRoot file, ModelTemplate model, Use use)
    {
        var warnings = new List<string>();
        var notes = new List<string>();
        if (file.LogicalScenes.Count > 1)
        {
            var read = GltfLayout.SceneOf(file);
            warnings.Add($"the file has {file.LogicalScenes.Count} scenes ({string.Join(", ", file.LogicalScenes.Select(s => $"'{s.Name}'"))}); " +
                         $"the default one, '{read?.Name}', was read — Blender: make the model's scene active and tick Export → Include → Active Scene");
        }
        // Only extensions in the table are reported; one that is missing from it passes without a
        // warning.
        foreach (var ext in file.ExtensionsUsed.Where(NotDrawn.ContainsKey))
            warnings.Add($"it uses {ext}, which the viewer does not draw, so it looks other than in Blender — " +
                         $"Blender: leave out {NotDrawn[ext]} (a plain Principled BSDF draws as shown)");

        var nodes = model.Root.Subtree().ToList();
        // Both tests must fail: the template has no component, and no node of the file, in
        // whichever scene, carries the property. If the property is there but gave no component,
        // the checks go on.
        if (!nodes.Any(n => n.Components.Count > 0) && !HasOurExtras(file))
        {
            // Everything else follows from this one: say it alone.
            string mend = file.Asset?.Generator?.Contains("gltfpack", StringComparison.OrdinalIgnoreCase) == true
                ? "gltfpack drops them unless given -ke -kn" : CustomProperties;
            warnings.Add($"no object carries the \"{GltfImporter.ExtrasKey}\" property, so nothing has a component — {mend}");
            return (warnings, notes);
        }
        // A CarController anywhere makes the model a car, even when it is on the wrong object, so
        // that CheckCar can say so.
        bool car = use == Use.Car || nodes.Any(n => Has(n, nameof(CarController)));
        if (car) CheckCar(model, nodes, warnings);
        // Binds as Venue, or (not a car and has a marker). A ".cd" model with a CarController thus
        // gets both checks, while one of use Either with a CarController gets the car check alone.
        if (use == Use.Venue || !car && nodes.Any(n => VenueMarkers.Contains(n.Name))) CheckVenue(model, warnings, notes);
        return (warnings, notes);
    }

    static bool HasOurExtras(ModelRoot file) =>
        file.LogicalNodes.Any(n => n.Extras is JsonObject o && o.ContainsKey(GltfImporter.ExtrasKey));

    static bool Has(TemplateNode n, string type) => n.Components.Any(c => c.Type.Equals(type, StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// Gives the fields of the first component of that type on this node, or null when there is
    /// none.
    /// </summary>
    static JsonObject? Component(TemplateNode n, string type) =>
        n.Components.FirstOrDefault(c => c.Type.Equals(type, StringComparison.OrdinalIgnoreCase))?.Fields;

    /// <summary>
    /// Lenient on purpose of reporting: null fields, an absent field or a value that is no array
    /// give an empty list, and entries that are not strings are passed over. ["FL", 3, "FR"] gives
    /// FL and FR.
    /// </summary>
    static List<string> Names(JsonObject? fields, string field)
    {
        var value = fields?.FirstOrDefault(kv => kv.Key.Equals(field, StringComparison.OrdinalIgnoreCase)).Value;
        return value is JsonArray list ? list.OfType<JsonValue>().Select(v => v.TryGetValue(out string? s) ? s : null).OfType<string>().ToList() : [];
    }

    /// <summary>
    /// Field names looked up in CarLightControl. Lamps named only in a group that is not listed
    /// here would escape the starts-lit check.
    /// </summary>
    static readonly string[] LampGroups =
        ["NearLights", "FarLights", "FogLights", "LeftTurnLights", "RightTurnLights", "BrakeLights", "SmallLights"];

    const string OnTheRoot = "Blender: Object Properties → Custom Properties of the car's top object (docs/content.md, section 2)";

    static void CheckCar(ModelTemplate model, List<TemplateNode> nodes, List<string> warnings)
    {
        var root = model.Root;
        var controller = Component(root, nameof(CarController));
        if (controller == null)
        {
            // Searched only when the root has none, to tell a misplaced controller from an absent
            // one, as the two need different mending.
            var elsewhere = nodes.FirstOrDefault(n => Has(n, nameof(CarController)));
            warnings.Add(elsewhere != null
                ? $"CarController is on '{elsewhere.Name}', not on the root '{root.Name}': the car is not found — " +
                  "Blender: make one top-level object, parent the rest to it and give it the components"
                : $"no CarController: the car stays where it is loaded — {OnTheRoot}");
        }
        else if (Names(controller, nameof(CarController.TireTransforms)).Count == 0)
            warnings.Add($"CarController names no TireTransforms: no wheel turns or steers — {OnTheRoot}");
        if (!Has(root, "Rigidbody"))
            warnings.Add($"no Rigidbody on the root '{root.Name}': the slope triggers never fire — {OnTheRoot}");
        if (!nodes.Any(n => n.Name == "CarCollider"))
            warnings.Add("no object named CarCollider: the slope triggers react to that name only — Blender: add an Empty named CarCollider with a BoxCollider");

        // The first CarLightControl found at any depth is used. Distinct matters because one lamp
        // may serve several groups and should be handled once.
        var lights = nodes.Select(n => Component(n, nameof(CarLightControl))).FirstOrDefault(c => c != null);
        var lamps = LampGroups.SelectMany(g => Names(lights, g)).Distinct().ToList();
        if (lamps.Count == 0)
        {
            warnings.Add($"no lamps: no CarLightControl naming lamp objects — {OnTheRoot}");
            // Without lamp names there is nothing to compare the nodes with, so the starts-lit
            // check is left out.
            return;
        }
        foreach (var lit in nodes.Where(n => n.Active && lamps.Contains(n.Name)).Select(n => n.Name))
            warnings.Add($"lamp '{lit}' starts lit — Blender: give it \"active\": false in its {GltfImporter.ExtrasKey} property");
    }

    const string Born = "CarBorn";
    /// <summary>
    /// The order counts: CheckVenue takes the first two as groups of trigger volumes, so CarBorn,
    /// which needs none, has to stay last.
    /// </summary>
    static readonly string[] VenueMarkers = ["PodaoTrigger", "PomianTrigger", Born];

    static void CheckVenue(ModelTemplate model, List<string> warnings, List<string> notes)
    {
        // Holds the root's direct children by name; with duplicate names TryAdd keeps the first,
        // and that one is examined below.
        var direct = new Dictionary<string, TemplateNode>(StringComparer.Ordinal);
        foreach (var c in model.Root.Children) direct.TryAdd(c.Name, c);
        var missing = VenueMarkers.Where(m => !direct.ContainsKey(m)).ToList();
        // A marker anywhere in the tree shows that a subject-two venue was meant. With
        // PodaoTrigger nested too deep and the others absent, this is false and three warnings
        // follow instead of one note.
        if (missing.Count == VenueMarkers.Length && !model.Root.Subtree().Any(n => VenueMarkers.Contains(n.Name)))
        {
            notes.Add("no PodaoTrigger, PomianTrigger or CarBorn: a venue for subject three (subject two needs all three)");
            return;
        }
        foreach (var name in missing)
        {
            var deeper = model.Root.Subtree().Skip(1).FirstOrDefault(n => n.Name == name);
            warnings.Add(deeper != null
                ? $"{name} is not a direct child of the root '{model.Root.Name}', so a subject-two exam does not find it — Blender: parent it to the top object"
                : $"no {name}: a subject-two exam cannot use this venue (a subject-three one can) — Blender: add it as a child of the top object");
        }
        // Only groups that are direct children are examined; a missing or nested one has had its
        // warning above.
        foreach (var group in VenueMarkers[..2].Where(direct.ContainsKey).Select(g => direct[g]))
        {
            if (group.Children.Count == 0)
                warnings.Add($"{group.Name} has no volumes: give it children, each a trigger box");
            // The collider has to be on the volume itself; one on an object further down does not
            // count.
            foreach (var volume in group.Children.Where(v => !v.Components.Any(IsTriggerCollider)))
                warnings.Add($"{group.Name}/{volume.Name} has no trigger collider: give it a BoxCollider with \"isTrigger\": true");
        }
    }

    /// <summary>
    /// A collider without an isTrigger field, or with one that AuthoredValue.Bool does not read as
    /// true, is no trigger.
    /// </summary>
    static bool IsTriggerCollider(ComponentEntry c) =>
        (c.Type.Equals("BoxCollider", StringComparison.OrdinalIgnoreCase) || c.Type.Equals("MeshCollider", StringComparison.OrdinalIgnoreCase))
        && c.Fields.FirstOrDefault(kv => kv.Key.Equals("isTrigger", StringComparison.OrdinalIgnoreCase)).Value is { } v
        && AuthoredValue.Bool(v) == true;
}
