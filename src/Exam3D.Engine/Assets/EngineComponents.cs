using Exam3D.Engine.Rendering;

namespace Exam3D.Engine.Assets;

/// <summary>The engine's own component types that model extras may name.</summary>
public static class EngineComponents
{
    public static void RegisterInto(ComponentRegistry registry)
    {
        registry.Register<Light>("Light");
        Physics.PhysicsComponents.Register((name, make) => registry.Register(name, (target, fields, _) => make(target, fields)));
    }
}
