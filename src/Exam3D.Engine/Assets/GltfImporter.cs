using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Exam3D.Engine.Logging;
using Exam3D.Engine.Rendering;
using SharpGLTF.Schema2;
using GMaterial = SharpGLTF.Schema2.Material;
using GMesh = SharpGLTF.Schema2.Mesh;
using Material = Exam3D.Engine.Rendering.Material;
using Mesh = Exam3D.Engine.Rendering.Mesh;

namespace Exam3D.Engine.Assets;

/// <summary>
/// Turns a glTF model into a <see cref="ModelTemplate"/>: node tree, names, local placement, meshes per primitive
/// with their materials and textures, and the components in node extras under "exam3d". When the scene has one
/// top-level node, that node is the model's root; otherwise a root named after the model holds them all (and takes
/// the scene's own extras). A node that only holds a camera or a lamp is left out (<see cref="GltfLayout"/>), a
/// rotation or scale on the root is applied to its children (<see cref="RootPlacement"/>), and a texture transform
/// is applied to the texture coordinates, each with one line to <c>report</c>.
/// </summary>
public static class GltfImporter
{
    public const string ExtrasKey = "exam3d";

    /// <param name="report">Where the lines about the model go (the log when not given); the template keeps them too.</param>
    public static ModelTemplate ImportGlb(byte[] glb, string modelName, Action<LogLevel, string>? report = null) =>
        Import(ParseGlb(glb), modelName, report);

    /// <summary>The glTF model of a GLB, after checking that the importer can read every extension it needs.</summary>
    public static ModelRoot ParseGlb(byte[] glb)
    {
        GltfRequirements.CheckGlb(glb);
        var settings = new ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.TryFix };
        return ModelRoot.ParseGLB(new ArraySegment<byte>(glb), settings);
    }

    public static ModelTemplate Import(ModelRoot model, string modelName, Action<LogLevel, string>? report = null)
    {
        var notes = new List<ImportNote>();
        void Note(LogLevel level, string message)
        {
            notes.Add(new ImportNote(level, message));
            (report ?? Log.Write)(level, message);
        }
        // A file that reaches the view without having been packed gets what pack would have done.
        if (RootPlacement.Bake(model) is { } baked) Note(LogLevel.Info, baked);
        var template = new Context(model, Note).Build(modelName);
        template.ImportNotes = notes;
        template.PackedTurn = PackNote.Turn(model);
        return template;
    }

    sealed class Context(ModelRoot model, Action<LogLevel, string> note)
    {
        readonly Dictionary<MeshPrimitive, Mesh?> meshes = new();
        readonly Dictionary<GMaterial, Material> materials = new();
        readonly Dictionary<Image, Texture2D?> textures = new();
        readonly Material defaultMaterial = new() { Name = "default" };

        public ModelTemplate Build(string modelName)
        {
            var scene = GltfLayout.SceneOf(model);
            var tops = Kept(scene?.VisualChildren ?? []);
            if (tops.Count == 1) return new ModelTemplate(modelName, Node(tops[0]));
            var root = NewNode(modelName, Vector3.Zero, Quaternion.Identity, Vector3.One, scene?.Extras, modelName);
            foreach (var n in tops) root.Children.Add(Node(n));
            return new ModelTemplate(modelName, root);
        }

        /// <summary>The nodes that become objects; one line for each camera or lamp left out.</summary>
        List<Node> Kept(IEnumerable<Node> nodes)
        {
            var kept = new List<Node>();
            foreach (var n in nodes)
            {
                switch (GltfLayout.KindOf(n))
                {
                    case GltfLayout.Kind.Camera: note(LogLevel.Info, $"camera '{NameOf(n)}' left out: the view has its own cameras"); break;
                    case GltfLayout.Kind.Lamp: note(LogLevel.Info, $"lamp '{NameOf(n)}' left out: lamps shine from Light components"); break;
                    default: kept.Add(n); break;
                }
            }
            return kept;
        }

        static string NameOf(Node n) => GltfLayout.NameOf(n);

        TemplateNode Node(Node n)
        {
            string name = NameOf(n);
            if (!Matrix4x4.Decompose(n.LocalMatrix, out var s, out var r, out var t))
            {
                note(LogLevel.Warning, $"node {name}: its transform has shear; placed by its translation only");
                (s, r) = (Vector3.One, Quaternion.Identity);
            }
            var node = NewNode(name, Handedness.Point(t), Handedness.Rotation(r), s, n.Extras, name);
            if (n.Mesh != null) AddParts(node, n.Mesh);
            foreach (var c in Kept(n.VisualChildren)) node.Children.Add(Node(c));
            return node;
        }

        TemplateNode NewNode(string name, Vector3 t, Quaternion r, Vector3 s, JsonNode? extras, string where)
        {
            var ours = OurExtras(extras, where);
            bool active = Active(ours?["active"], where);
            var node = new TemplateNode { Name = name, Active = active, LocalPosition = t, LocalRotation = r, LocalScale = s };
            if (ours?["components"] is JsonArray list)
                foreach (var item in list)
                {
                    if (item is JsonObject obj && obj["type"] is JsonValue tv && tv.GetValueKind() == JsonValueKind.String)
                        node.Components.Add(new ComponentEntry(tv.GetValue<string>(), (JsonObject)obj.DeepClone()));
                    else
                        note(LogLevel.Warning, $"node {where}: a component without a \"type\" name is skipped");
                }
            return node;
        }

        /// <summary>The "active" flag: true or false (1 or 0 from a dictionary property); shown when absent or unfit.</summary>
        bool Active(JsonNode? value, string where)
        {
            if (value == null) return true;
            if (AuthoredValue.Bool(value) is { } active) return active;
            note(LogLevel.Warning, $"node {where}: \"active\" expected true or false, got {value.ToJsonString()}; the object is shown");
            return true;
        }

        /// <summary>The "exam3d" extras: an object, or a text holding one (what a string custom property exports as).</summary>
        JsonObject? OurExtras(JsonNode? extras, string where)
        {
            var value = (extras as JsonObject)?[ExtrasKey];
            if (value is JsonValue v && v.GetValueKind() == JsonValueKind.String)
            {
                try { value = JsonNode.Parse(v.GetValue<string>()); }
                catch (JsonException e)
                {
                    note(LogLevel.Warning, $"node {where}: its \"{ExtrasKey}\" text is not JSON ({e.Message}): ignored");
                    return null;
                }
            }
            if (value != null && value is not JsonObject) note(LogLevel.Warning, $"node {where}: its \"{ExtrasKey}\" value is not an object: ignored");
            return value as JsonObject;
        }

        void AddParts(TemplateNode node, GMesh mesh)
        {
            foreach (var p in mesh.Primitives)
            {
                var m = ConvertMesh(p, mesh.Name ?? node.Name);
                if (m != null) node.Parts.Add(new MeshPart(m, p.Material == null ? defaultMaterial : ConvertMaterial(p.Material)));
            }
        }

        Mesh? ConvertMesh(MeshPrimitive p, string name)
        {
            if (meshes.TryGetValue(p, out var cached)) return cached;
            Mesh? mesh = null;
            var pos = p.GetVertexAccessor("POSITION");
            bool triangles = p.DrawPrimitiveType is PrimitiveType.TRIANGLES or PrimitiveType.TRIANGLE_STRIP or PrimitiveType.TRIANGLE_FAN;
            if (pos == null || !triangles)
                note(LogLevel.Warning, $"mesh {name}: a primitive without triangles or positions is skipped");
            else
            {
                mesh = new Mesh
                {
                    Name = p.LogicalParent.Primitives.Count == 1 ? name : $"{name}_{p.LogicalIndex}",
                    Positions = pos.AsVector3Array().Select(Handedness.Point).ToArray(),
                    Normals = p.GetVertexAccessor("NORMAL")?.AsVector3Array().Select(Handedness.Direction).ToArray(),
                    Uvs = TextureCoordinates(p, name),
                    Colors = p.GetVertexAccessor("COLOR_0")?.AsColorArray(1f).ToArray(),
                    Indices = Triangles(p),
                };
            }
            meshes[p] = mesh;
            return mesh;
        }

        /// <summary>The coordinates the base-colour texture is drawn by: the set it names, through its texture
        /// transform. The mesh is the primitive's own and so is its material, so applying the transform here draws
        /// exactly what the transform asks for.</summary>
        Vector2[]? TextureCoordinates(MeshPrimitive p, string name)
        {
            var channel = p.Material?.FindChannel("BaseColor");
            var transform = channel?.Texture != null ? channel.Value.TextureTransform : null;
            int set = transform?.TextureCoordinateOverride ?? channel?.TextureCoordinate ?? 0;
            var uvs = p.GetVertexAccessor($"TEXCOORD_{set}")?.AsVector2Array().ToArray();
            if (uvs == null && set != 0)
            {
                note(LogLevel.Warning, $"mesh {name}: its texture reads TEXCOORD_{set}, which it lacks; drawn by TEXCOORD_0");
                uvs = p.GetVertexAccessor("TEXCOORD_0")?.AsVector2Array().ToArray();
            }
            if (uvs != null && transform != null) TextureTransformBake.Apply(uvs, transform.Offset, transform.Rotation, transform.Scale);
            return uvs;
        }

        static int[] Triangles(MeshPrimitive p)
        {
            var list = new List<int>();
            foreach (var (a, b, c) in p.GetTriangleIndices())
            {
                var tri = Handedness.Triangle(a, b, c);
                list.Add(tri.A); list.Add(tri.B); list.Add(tri.C);
            }
            return list.ToArray();
        }

        Material ConvertMaterial(GMaterial g)
        {
            if (materials.TryGetValue(g, out var cached)) return cached;
            var m = new Material
            {
                Name = g.Name ?? "",
                DoubleSided = g.DoubleSided,
                Transparent = g.Alpha == AlphaMode.BLEND,
            };
            if (g.FindChannel("BaseColor") is { } bc)
            {
                m.BaseColor = bc.Color;
                if (bc.Texture?.PrimaryImage is { } img) m.Texture = ConvertTexture(img);
            }
            if (g.FindChannel("Emissive") is { } em) m.Emissive = new Vector3(em.Color.X, em.Color.Y, em.Color.Z);
            materials[g] = m;
            return m;
        }

        Texture2D? ConvertTexture(Image img)
        {
            if (textures.TryGetValue(img, out var cached)) return cached;
            var t = TextureDecoder.Decode(img.Content.Content.Span, img.Name ?? $"image{img.LogicalIndex}");
            textures[img] = t;
            return t;
        }
    }
}
