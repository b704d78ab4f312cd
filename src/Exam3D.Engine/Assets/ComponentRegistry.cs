using System.Text.Json.Nodes;
using Exam3D.Engine.Logging;

namespace Exam3D.Engine.Assets;

/// <summary>
/// Makes a behaviour for a component named in a model's node extras. Return it unattached (it is added to
/// <paramref name="target"/>) or already added to <paramref name="target"/>; null adds nothing.
/// <paramref name="fields"/> is shared by every instance: read it, do not change it.
/// </summary>
public delegate Behaviour? ComponentFactory(SceneObject target, JsonObject fields, NodeResolver resolve);

/// <summary>
/// Component type names → factories. The engine registers its own types; the system and the physics layer
/// add theirs, so the engine never needs to know them.
/// </summary>
public sealed class ComponentRegistry
{
    readonly Dictionary<string, ComponentFactory> factories = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>The registry of <paramref name="scene"/>, which instancing into it uses unless given another; made
    /// on first use with the engine's own types, for the system to add its own.</summary>
    public static ComponentRegistry Of(Scene scene)
    {
        var registry = scene.GetService<ComponentRegistry>();
        if (registry == null)
        {
            registry = WithEngineComponents();
            scene.SetService(registry);
        }
        return registry;
    }

    public static ComponentRegistry WithEngineComponents()
    {
        var r = new ComponentRegistry();
        EngineComponents.RegisterInto(r);
        return r;
    }

    public IReadOnlyCollection<string> Types => factories.Keys;

    public bool IsRegistered(string type) => factories.ContainsKey(type);

    /// <summary>Registers (or replaces) a factory.</summary>
    public void Register(string type, ComponentFactory factory) => factories[type] = factory;

    /// <summary>Registers a behaviour whose public fields and properties are set from the JSON by name.</summary>
    public void Register<T>(string? type = null) where T : Behaviour, new()
    {
        string name = type ?? typeof(T).Name;
        Register(name, (target, fields, resolve) =>
        {
            var b = new T();
            JsonFieldBinder.Apply(b, name, target, fields, resolve);
            return b;
        });
    }

    /// <summary>Creates one component; an unknown type or a failing factory is logged and skipped.</summary>
    internal void Create(ComponentEntry entry, SceneObject target, NodeResolver resolve)
    {
        if (!factories.TryGetValue(entry.Type, out var factory))
        {
            resolve.Report(LogLevel.Warning, $"unknown component type \"{entry.Type}\" on {target.Name}: skipped");
            return;
        }
        try
        {
            var b = factory(target, entry.Fields, resolve);
            if (b != null && b.Owner is null) target.AddBehaviour(b);
        }
        catch (Exception e)
        {
            resolve.Report(LogLevel.Error, $"component {entry.Type} on {target.Name} could not be created: {e.Message}");
        }
    }
}
