using Exam3D.Engine.Rendering;

namespace Exam3D.Engine.Assets;

/// <summary>
/// A model ready to be instanced: the converted node tree with shared meshes and materials and the components
/// to create. Each instance is a fresh set of scene objects and behaviours; meshes and materials are shared.
/// </summary>
public sealed class ModelTemplate
{
    readonly List<SceneObject> instances = new();

    public ModelTemplate(string name, TemplateNode root)
    {
        Name = name;
        Root = root;
    }

    /// <summary>The model's name in its archive.</summary>
    public string Name { get; }
    public TemplateNode Root { get; }

    /// <summary>What importing the model said about it (cameras and lamps left out, the root's placement applied,
    /// problems met), in order.</summary>
    public IReadOnlyList<ImportNote> ImportNotes { get; internal set; } = [];

    /// <summary>The degrees <c>exam3d pack --turn</c> turned the model by (0 when it did not).</summary>
    public int PackedTurn { get; internal set; }

    /// <summary>Every distinct mesh of the model.</summary>
    public IEnumerable<Mesh> Meshes => Root.Subtree().SelectMany(n => n.Parts).Select(p => p.Mesh).Distinct();

    public int TriangleCount => Meshes.Sum(m => m.Indices.Length / 3);

    /// <summary>
    /// Builds a new instance under <paramref name="parent"/> (its local placement is the template root's).
    /// Components are created after the whole tree exists, in node order; their creation callbacks run when
    /// the finished instance becomes active. The problems met on the way (unknown components, fields that do not
    /// bind) go to <paramref name="report"/>, else to the log.
    /// </summary>
    public SceneObject Instantiate(Scene scene, SceneObject? parent = null, ComponentRegistry? registry = null,
        Action<Logging.LogLevel, string>? report = null)
    {
        registry ??= ComponentRegistry.Of(scene);
        var root = scene.CreateObject(Root.Name);
        // Inactive while building, so no behaviour starts before its fields and references are set.
        root.SetActive(false);
        var built = new List<(TemplateNode Node, SceneObject Obj)>();
        Build(Root, root, built);
        var resolver = new NodeResolver(root, built.Select(b => b.Obj), report ?? Logging.Log.Write);
        foreach (var (node, obj) in built)
            foreach (var entry in node.Components)
                registry.Create(entry, obj, resolver);
        resolver.RunDeferred();
        if (parent != null) root.SetParent(parent);
        instances.RemoveAll(o => !SceneObject.Exists(o));
        instances.Add(root);
        root.SetActive(Root.Active);
        return root;
    }

    static void Build(TemplateNode node, SceneObject obj, List<(TemplateNode, SceneObject)> built)
    {
        built.Add((node, obj));
        obj.LocalPosition = node.LocalPosition;
        obj.LocalRotation = node.LocalRotation;
        obj.LocalScale = node.LocalScale;
        if (node.Parts.Count == 1) AddRenderer(obj, node.Parts[0]);
        else
            for (int i = 0; i < node.Parts.Count; i++)
                AddRenderer(obj.Scene.CreateObject($"{node.Name}_part{i}", obj), node.Parts[i]);
        foreach (var c in node.Children)
        {
            var child = obj.Scene.CreateObject(c.Name, obj);
            if (!c.Active) child.SetActive(false);
            Build(c, child, built);
        }
    }

    static void AddRenderer(SceneObject obj, MeshPart part) =>
        obj.AddBehaviour(new MeshRenderer { Mesh = part.Mesh, Material = part.Material });

    /// <summary>Destroys every instance still in the scene (the archive was closed with its objects).</summary>
    internal void DestroyInstances()
    {
        foreach (var o in instances)
            if (SceneObject.Exists(o)) o.Destroy();
        instances.Clear();
    }
}
