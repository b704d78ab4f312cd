using Exam3D.Engine.Logging;

namespace Exam3D.Engine.Assets;

/// <summary>
/// Finds scene objects of the instance being built, so that component references by node name bind to this
/// instance and not to the template or another instance.
/// </summary>
public sealed class NodeResolver
{
    readonly SceneObject root;
    readonly Dictionary<string, SceneObject> byName = new(StringComparer.Ordinal);
    readonly List<Action> deferred = new();

    internal NodeResolver(SceneObject root, IEnumerable<SceneObject> nodesInOrder, Action<LogLevel, string> report)
    {
        this.root = root;
        Report = report;
        // First in node order wins when names repeat.
        foreach (var o in nodesInOrder) byName.TryAdd(o.Name, o);
    }

    /// <summary>The instance's root object.</summary>
    public SceneObject Root => root;

    /// <summary>Where the problems met while building the instance go: the log, unless the instancing said otherwise.</summary>
    public Action<LogLevel, string> Report { get; }

    /// <summary>The first node of this instance with that name, or a path "A/B" below the root; null if none.</summary>
    public SceneObject? Find(string nameOrPath)
    {
        if (nameOrPath.Contains('/')) return root.FindPath(nameOrPath);
        return byName.TryGetValue(nameOrPath, out var o) ? o : null;
    }

    /// <summary>Runs once every component of the instance exists (for references to other components).</summary>
    public void Later(Action action) => deferred.Add(action);

    internal void RunDeferred()
    {
        // A deferred step may defer again; run until none is left.
        for (int i = 0; i < deferred.Count; i++)
        {
            // One failing reference must not leave the instance half-built.
            try { deferred[i](); }
            catch (Exception e) { Report(LogLevel.Error, $"a reference in model {root.Name} could not be bound: {e.Message}"); }
        }
        deferred.Clear();
    }
}
